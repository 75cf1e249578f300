/*
 * Drives the ad presenter through whole shows by stepping the engine loop by hand, a quarter
 * second of real time per frame. A test loads a sandbox ad, records its events as strings, calls
 * Show, runs a counted number of frames and compares the log with the presenter's static state.
 * Show and Close return at once but their events arrive in a later frame: the first frame opens
 * the ad, and watched time counts from the one after. Tests that need the ad to stay up set
 * AutoCloseHeadless to false before Show. The later tests check what is held back from the game
 * meanwhile: time, input and sound.
 */
using Rollout.Engine.Ads;
using Xunit;

namespace Rollout.Engine.Tests.Ads;

using Input = Rollout.Engine.Input;

public sealed class PresenterTests : AdTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs ahead of every one, and
    /// simulated keys and clicks find the input system in place.
    /// </summary>
    public PresenterTests() => InputSystem.EnsureInstalled();

    /// <summary>Shows <paramref name="ad"/> and runs frames until it closes (at most <paramref name="max"/>); frames run.</summary>
    static int RunUntilClosed(SandboxAd ad, int max = 200)
    {
        bool closed = false;
        // Subscribing after Show has returned is early enough, because the ad's events wait for a
        // frame to run.
        ad.Closed += () => closed = true;
        int n = 0;
        // The cap turns an ad that stays open into a wrong frame count instead of an endless loop.
        while (!closed && n < max) { Frame(Dt); n++; }
        return n;
    }

    [Theory]
    // format, paid micros, frames until the headless presenter closes it by itself (opened one frame after Show, then its length at 0.25 s a frame, closed the frame after)
    [InlineData(AdFormat.Interstitial, 8000, 2 + 8, false)]
    [InlineData(AdFormat.AppOpen, 6000, 2 + 4, false)]
    [InlineData(AdFormat.Rewarded, 20000, 2 + 12, true)]
    [InlineData(AdFormat.RewardedInterstitial, 15000, 2 + 8, true)]
    public void Every_format_shows_pays_and_closes_in_order(AdFormat format, long micros, int frames, bool rewarded)
    {
        var ad = LoadNow(format)!;
        var log = Record(ad);
        ad.Show();
        Assert.Empty(log);                          // nothing inside the call
        // The ad occupies the presenter as soon as Show returns, before any event, and CanShow
        // drops so that it cannot be shown a second time.
        Assert.Same(ad, AdPresenter.Current);
        Assert.False(ad.CanShow);
        // For the interstitial that is 1 frame to open, 8 frames of 0.25 s for its 2 s, and 1
        // frame to report the close: 10 in all.
        Assert.Equal(frames, RunUntilClosed(ad));
        var expected = new List<string> { "opened", "impression", $"paid {micros} USD" };
        if (rewarded) expected.Add("reward coins 1");
        expected.Add("closed");
        // Comparing the whole list catches a missing, repeated or swapped event as well as a wrong
        // amount.
        Assert.Equal(expected, log);
        Assert.Null(AdPresenter.Current);
        Assert.False(AdPresenter.IsShowing);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, 2f)]
    [InlineData(AdFormat.AppOpen, 1f)]
    public void The_close_control_enables_after_its_wait(AdFormat format, float closeAfter)
    {
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(format)!;
        var log = Record(ad);
        ad.Show();
        Frame(Dt);                                  // opened
        // The opening frame adds no watched time, which is why the frame counts in these tests are
        // written as 1 + n.
        Assert.Equal(0f, AdPresenter.SecondsShown);
        // A 2 s wait gives 8 steps. The loop runs 7 of them, up to 1.75 s, which leaves exactly
        // one Dt. Quarter seconds are exact in binary, so the float comparisons need no tolerance.
        int steps = (int)(closeAfter / Dt);
        for (int i = 1; i < steps; i++)
        {
            Frame(Dt);
            Assert.False(AdPresenter.CanClose, $"closable after {AdPresenter.SecondsShown} s");
            // A refused Close returns false and leaves the ad and its countdown as they were, so
            // it can be tried in each frame.
            Assert.False(AdPresenter.Close());
        }
        Assert.Equal(Dt, AdPresenter.SecondsLeft);
        Frame(Dt);
        Assert.Equal(closeAfter, AdPresenter.SecondsShown);
        Assert.True(AdPresenter.CanClose);
        Frames(20, Dt);                             // held: nothing closes it but the control
        Assert.Same(ad, AdPresenter.Current);
        Assert.True(AdPresenter.Close());
        // Close has been accepted, but listeners hear of it in the next frame, just as they do
        // after Show.
        Assert.DoesNotContain("closed", log);
        Frame(Dt);
        Assert.Equal("closed", log[^1]);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, 0)]
    [InlineData(AdFormat.Rewarded, 11)]          // a quarter second short of the end
    [InlineData(AdFormat.RewardedInterstitial, 1)]
    public void A_rewarded_ad_closed_early_gives_nothing(AdFormat format, int framesWatched)
    {
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(format)!;
        var log = Record(ad);
        ad.Show();
        // One frame opens the ad; 11 more make 2.75 s of the 3 s a rewarded ad needs.
        Frames(1 + framesWatched, Dt);
        // Rewarded formats have no wait on the close control: even with 0 frames watched it is
        // enabled.
        Assert.True(AdPresenter.CanClose);          // leaving is allowed, at a price
        Assert.False(AdPresenter.RewardGranted);
        Assert.True(AdPresenter.Close());
        // More frames than the close needs, so a reward arriving late would still be caught.
        Frames(3, Dt);
        Assert.DoesNotContain(log, e => e.StartsWith("reward"));
        Assert.Equal("closed", log[^1]);
    }

    [Fact]
    public void A_rewarded_ad_grants_at_the_end_and_then_waits_for_its_close()
    {
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(AdFormat.Rewarded)!;
        var log = Record(ad);
        ad.Show();
        Frames(1 + 11, Dt);
        Assert.False(AdPresenter.RewardGranted);
        Frame(Dt);                                  // 3 s watched
        Assert.True(AdPresenter.RewardGranted);
        Assert.Equal("reward coins 1", log[^1]);
        // Five frames past the end show that the reward is not given again and that reaching the
        // end does not close the ad.
        Frames(5, Dt);
        Assert.True(AdPresenter.Close());
        Frame(Dt);
        Assert.Equal(new[] { "opened", "impression", "paid 20000 USD", "reward coins 1", "closed" }, log);
    }

    [Fact]
    public void A_close_right_after_show_still_reports_the_open_first()
    {
        var ad = LoadNow(AdFormat.Rewarded)!;
        var log = Record(ad);
        ad.Show();
        // Close is accepted before the ad has opened. The next frame then delivers the full
        // sequence at once, so a listener that pauses on opened and resumes on closed stays
        // balanced. No reward appears, as nothing was watched.
        Assert.True(AdPresenter.Close());
        Frame(Dt);
        Assert.Equal(new[] { "opened", "impression", "paid 20000 USD", "closed" }, log);
    }

    [Fact]
    public void Show_failures_by_rate_and_by_misuse()
    {
        // A rate of 1 makes the show fail for certain, so the outcome does not hang on chance.
        Settings["ad_alpha_interstitial_show_fail_rate"] = "1";
        var failing = LoadNow(AdFormat.Interstitial)!;
        var log = Record(failing);
        failing.Show();
        // A failed show leaves the presenter free at once, while the failure itself is reported a
        // frame later like other events.
        Assert.False(AdPresenter.IsShowing);
        Assert.Empty(log);
        Frame(Dt);
        Assert.Equal(new[] { "failed ShowFailed" }, log);
        failing.Show();                             // used up by the failed show
        Frame(Dt);
        Assert.Equal("failed AlreadyUsed", log[^1]);

        // Keeps the first ad up for the rest of the test, so the second and the destroyed ad both
        // meet a busy presenter.
        AdPresenter.AutoCloseHeadless = false;
        var first = LoadNow(AdFormat.AppOpen)!;
        var second = LoadNow(AdFormat.Rewarded)!;
        var secondLog = Record(second);
        first.Show();
        second.Show();
        Frame(Dt);
        Assert.Equal(new[] { "failed AnotherAdShowing" }, secondLog);
        Assert.Same(first, AdPresenter.Current);

        var destroyed = LoadNow(AdFormat.RewardedInterstitial)!;
        var destroyedLog = Record(destroyed);
        destroyed.Destroy();
        Assert.False(destroyed.CanShow);
        destroyed.Show();
        Frame(Dt);
        // The first ad is still up, yet the reason is NotReady and not AnotherAdShowing: the ad's
        // own state is judged before the presenter's.
        Assert.Equal(new[] { "failed NotReady" }, destroyedLog);
    }

    /// <summary>
    /// Game-side probe: counts its own updates, notes the frame in which a scaled and a real-time
    /// wait of one second end, and lists the keys the game got to see.
    /// </summary>
    sealed class Clocks : Behaviour
    {
        /// <summary>
        /// A wait that has not ended reads -1; a finished one holds a frame number, which the tests
        /// expect to be above zero.
        /// </summary>
        public int Fixed, Updates, GameWaitDone = -1, RealWaitDone = -1;
        public readonly List<KeyCode> KeysSeen = new();
        protected override void Start()
        {
            StartCoroutine(Wait(new WaitForSeconds(1f), f => GameWaitDone = f));
            StartCoroutine(Wait(new WaitForSecondsRealtime(1f), f => RealWaitDone = f));
        }
        System.Collections.IEnumerator Wait(object wait, Action<int> done) { yield return wait; done(Time.frameCount); }
        protected override void FixedUpdate() => Fixed++;
        protected override void Update()
        {
            Updates++;
            // These are the controls that can close an ad, so a press that leaks through to the
            // game shows up here.
            foreach (var k in new[] { KeyCode.Escape, KeyCode.Return, KeyCode.Space, KeyCode.Mouse0 })
                if (Input.GetKeyDown(k)) KeysSeen.Add(k);
        }
    }

    [Fact]
    public void Game_time_holds_while_an_ad_is_up_and_real_time_runs()
    {
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(AdFormat.Interstitial)!;
        // A scale other than 1 tells holding game time apart from overwriting timeScale, which the
        // game would then lose.
        Time.timeScale = 0.5f;
        var clocks = new GameObject("clocks").AddComponent<Clocks>();
        ad.Show();                                  // from the next frame on, game time holds
        float gameTime = Time.time;
        int fixedBefore = clocks.Fixed;
        Frames(12, Dt);                             // 3 s of real time
        Assert.Equal(gameTime, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(fixedBefore, clocks.Fixed);
        Assert.Equal(12, clocks.Updates);           // Update still runs
        Assert.Equal(-1, clocks.GameWaitDone);
        Assert.True(clocks.RealWaitDone > 0);
        Assert.Equal(0.5f, Time.timeScale);         // the game's own scale is left alone
        Assert.True(Time.gameTimeHeld);

        AdPresenter.Close();
        Frame(Dt);
        Assert.False(Time.gameTimeHeld);
        // The first free frame gives 0.25 × 0.5 = 0.125 s of game time, with no catching up on the
        // 3 s that were held.
        Assert.Equal(Dt * 0.5f, Time.deltaTime);
        // Eight frames add 8 × 0.125 = 1 s to the 0.125 s already run, enough for the scaled
        // one-second wait to end.
        Frames(8, Dt);                              // 1 s of game time at half speed
        Assert.True(clocks.GameWaitDone > 0);
        Assert.True(clocks.Fixed > fixedBefore);
    }

    [Fact]
    public void The_game_reads_no_input_while_an_ad_is_up_and_the_close_key_stays_with_the_ad()
    {
        AdPresenter.AutoCloseHeadless = false;
        var clocks = new GameObject("clocks").AddComponent<Clocks>();
        var ad = LoadNow(AdFormat.AppOpen)!;
        var log = Record(ad);
        ad.Show();
        Frames(2, Dt);
        InputSimulator.KeyPress(KeyCode.Space);     // too early: the close control waits 1 s
        InputSimulator.PointerDown(new Vector2(100, 100));
        Frames(2, Dt);
        InputSimulator.PointerUp(new Vector2(100, 100));
        Assert.Same(ad, AdPresenter.Current);
        Assert.True(Input.isBlocked);
        // The pointer was put at (100, 100), but the blocked game reads zero.
        Assert.Equal(Vector2.zero, Input.mousePosition);
        // Brings the watched time from 0.75 s to 1.25 s, past the 1 s wait, so the next key
        // counts.
        Frames(2, Dt);
        InputSimulator.KeyPress(KeyCode.Escape);
        Frame(Dt);
        Assert.Null(AdPresenter.Current);           // Esc closed it...
        Assert.Empty(clocks.KeysSeen);              // ...and the game never saw a key
        // The presenter is empty in the frame of the key press, but the closed event and the
        // return of input are checked a frame later. The game must not see the press that closed
        // the ad.
        Frame(Dt);
        Assert.Equal("closed", log[^1]);
        Assert.False(Input.isBlocked);
        InputSimulator.KeyPress(KeyCode.Escape);
        Frame(Dt);
        Assert.Equal(new[] { KeyCode.Escape }, clocks.KeysSeen);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Mouse0)]
    public void Each_close_control_closes_an_interstitial_once_enabled(KeyCode control)
    {
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(AdFormat.Interstitial)!;
        ad.Show();
        Frames(1 + 8, Dt);
        Assert.True(AdPresenter.CanClose);
        // Taking the button's place from the layout at the current screen size keeps the click on
        // target if the card is rearranged.
        var x = AdLayout.Card(Screen.width, Screen.height, AdFormat.Interstitial).CloseButton.center;
        if (control == KeyCode.Mouse0)
        {
            InputSimulator.Click(new Vector2(10, 10));   // off the X: nothing
            Frames(2, Dt);
            Assert.Same(ad, AdPresenter.Current);
            InputSimulator.Click(x);
        }
        else InputSimulator.KeyPress(control);
        Frame(Dt);
        Assert.Null(AdPresenter.Current);
    }

    [Fact]
    public void Leaving_a_rewarded_ad_early_asks_first_and_stops_the_countdown()
    {
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(AdFormat.Rewarded)!;
        var log = Record(ad);
        ad.Show();
        Frames(1 + 4, Dt);                         // 1 s watched
        InputSimulator.KeyPress(KeyCode.Escape);
        Frame(Dt);
        Assert.Same(ad, AdPresenter.Current);      // the prompt, not a close
        float watched = AdPresenter.SecondsShown;
        // A full second passes with the prompt open, and the watched time must not move.
        Frames(4, Dt);
        Assert.Equal(watched, AdPresenter.SecondsShown);
        // Return answers the prompt by going on with the ad, although the same key closes an
        // interstitial whose control is enabled.
        InputSimulator.KeyPress(KeyCode.Return);   // resume
        Frames(2, Dt);
        Assert.True(AdPresenter.SecondsShown > watched);
        InputSimulator.KeyPress(KeyCode.Escape);
        // The second Escape opens the prompt again, and the third one answers it by leaving.
        Frames(2, Dt);
        InputSimulator.KeyPress(KeyCode.Escape);   // leave for good
        Frames(2, Dt);
        Assert.Null(AdPresenter.Current);
        Assert.DoesNotContain(log, e => e.StartsWith("reward"));
        Assert.Equal("closed", log[^1]);
    }

    [Fact]
    public void The_countdown_stops_while_the_window_is_in_the_background()
    {
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(AdFormat.Interstitial)!;
        ad.Show();
        Frames(3, Dt);
        EngineLoop.SetPaused(true);
        // Ten frames are 2.5 s, longer than the interstitial's 2 s, so a countdown that kept
        // running would be plain to see.
        Frames(10, Dt);
        Assert.Equal(2 * Dt, AdPresenter.SecondsShown);
        EngineLoop.SetPaused(false);
        Frame(Dt);
        Assert.Equal(3 * Dt, AdPresenter.SecondsShown);
    }

    [Fact]
    public void Game_sound_pauses_while_an_ad_is_up()
    {
        // The backend has to be in place and open before the first Play. Voice numbers follow the
        // order of starting: 0 is the music, 1 the source paused by the game.
        var backend = new Audio.RecordingBackend();
        AudioSystem.Instance.UseBackend(backend);
        AudioSystem.OpenDevice();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", 44100, 1, 44100);
        source.loop = true;
        source.Play();
        var paused = new GameObject("paused").AddComponent<AudioSource>();
        paused.clip = source.clip;
        paused.Play();
        paused.Pause();                             // the game's own pause stays
        Frame(Dt);
        Assert.False(backend.Voices[0].Paused);

        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(AdFormat.Interstitial)!;
        ad.Show();
        Frame(Dt);
        Assert.True(AudioSystem.isHeld);
        Assert.True(backend.Voices[0].Paused);
        // Brings the watched time to 2.25 s, past the 2 s wait, so that Close is accepted.
        Frames(9, Dt);
        AdPresenter.Close();
        Frame(Dt);
        Assert.False(backend.Voices[0].Paused);
        Assert.True(backend.Voices[1].Paused);
    }
}
