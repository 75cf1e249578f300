/*
 * Tests the loading stage: which scene the loader picks, how its bar moves, how tips alternate,
 * how the privacy notice opens and closes, and which ad events reach the log. NewLoader starts
 * Firebase with a default for Level0 and waits for it before creating the GameLoader, since the
 * scene choice depends on that value. Its callback sets loader fields, and anything the loader
 * should find, such as preferences, the ad manager or environment variables, is set up before the
 * call.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

public class LoaderTests : GameTest
{
    GameLoader NewLoader(bool level0, Action<GameLoader>? configure = null)
    {
        // The remote flag is supplied as text, "True" or "False", and typed as Bool through the
        // default value's Type.
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = new[]
        {
            new FirebaseManager.DefaultValue { Key = "Level0", Value = level0 ? "True" : "False", Type = FirebaseManager.ValueType.Bool },
        });
        WaitForStartup(fm);
        return new GameObject("Loader").AddComponent<GameLoader>(l =>
        {
            l.FakeLoading = false;         // the routine stays out of the way unless a test wants it
            configure?.Invoke(l);
        });
    }

    [Fact]
    public void TheSecondNetworksLifecycleHooksAreLoggedUnderTheirGenericNames()
    {
        var ads = new GameObject("AdMob").AddComponent<VelkorAssets.AdMob.AdManager>();
        NewLoader(level0: false);
        var r = ads.RewardedAdEvents;
        var i = ads.InterstitialAdEvents;
        // The pairs serve as both input and expectation: the hooks are raised in this order, and
        // the log must hold exactly these names in the same order.
        var hooks = new (GameEvent hook, string name)[]
        {
            (r.OnAdRequested, "rewarded_requested"), (r.OnAdLoadSuccess, "rewarded_loaded"), (r.OnAdLoadFail, "rewarded_load_failed"),
            (r.OnAdViewSuccess, "rewarded_showed"), (r.OnAdViewFail, "rewarded_failed"), (r.OnRewardGranted, "rewarded_received"),
            (r.OnAdClose, "rewarded_close"),
            (i.OnAdRequested, "interstitial_requested"), (i.OnAdLoadSuccess, "interstitial_loaded"), (i.OnAdLoadFail, "interstitial_load_failed"),
            (i.OnAdViewSuccess, "interstitial_showed"), (i.OnAdViewFail, "interstitial_failed"), (i.OnAdClose, "interstitial_close"),
        };
        foreach (var (hook, _) in hooks) hook.Invoke();
        // Hooks with no generic name stay out of the stream.
        r.OnAdCalled.Invoke();
        // Neither this hook nor OnAdCalled has a pair above, so the equality below fails if either
        // one logs anything.
        i.OnAdOpen.Invoke();
        Assert.Equal(hooks.Select(h => h.name), Events());
    }

    /// <summary>
    /// The first row meets all the conditions for the tutorial. Each later row changes just one of
    /// them, so a failing row points to the condition that was ignored.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, string> Choices => new()
    {
        // stored session before boot, Level0, tutorial done, tutorial check allowed → scene
        { 0, true, false, true, "Tutorial" },
        { 1, true, false, true, "ClassicMode" },       // second launch: never the tutorial
        { 0, false, false, true, "ClassicMode" },
        { 0, true, true, true, "ClassicMode" },
        { 0, true, false, false, "ClassicMode" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheTutorialOpensOnlyOnAFirstLaunchThatAllowsIt(int sessions, bool level0, bool tutorialDone, bool allow, string expected)
    {
        Prefs.SetInt(PrefsManager.SESSION, sessions);
        if (tutorialDone) Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 0);   // any value counts
        var loader = NewLoader(level0, l => { l.DisableEditorTutorialCheck = false; l.AllowTutorialCheck = allow; });
        // The choice is read after one frame, which gives the loader time to make it.
        Frames(1);
        Assert.Equal(expected, loader.AllowedScene);
    }

    /// <summary>
    /// The bar moves only with FillAmountOnly set and RotateOnly clear; when both are set,
    /// RotateOnly wins and the value stays 0.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    [InlineData(false, false, 0f)]
    public void TheBarFillsOnlyInFillMode(bool rotateOnly, bool fillOnly, float after)
    {
        var slider = Classic.Content.Ui.Bar(Canvas.Create("C").transform, "Bar", Vector2.zero, new Vector2(100, 20), Vector2.zero, Color.black, Color.white);
        var loader = NewLoader(false, l => { l.LoadingSlider = slider; l.RotateOnly = rotateOnly; l.FillAmountOnly = fillOnly; });
        loader.AnimateLoading(1f);
        // The fill lasts 1 s. 25 frames of 0.02 s make 0.5 s, so the bar is near the middle; 30
        // more make 1.1 s, past the end, where it must rest at 1.
        Frames(25);
        if (after > 0f) Assert.InRange(slider.value, 0.4f, 0.6f);
        Frames(30);
        Assert.Equal(after, slider.value, 3);
    }

    [Fact]
    public void TheTipsAlternateBetweenLaunches()
    {
        var seen = new List<int>();
        for (int launch = 0; launch < 3; launch++)
        {
            // Each round uses a new component and destroys it afterwards, so the alternation must
            // be remembered outside the object. With nothing stored yet, the second tip comes
            // first.
            var ev = new GameObject("Tips").AddComponent<LoadingEvent>();
            ev.SnowMan1.AddListener(() => seen.Add(1));
            ev.SnowMan2.AddListener(() => seen.Add(2));
            Frames(1);
            EngineObject.Destroy(ev.gameObject);
            Frames(1);
        }
        Assert.Equal(new[] { 2, 1, 2 }, seen);
    }

    [Fact]
    public void ThePrivacyNoticeOpensTheConfiguredAddressAndCloseResumes()
    {
        var opened = new List<Uri>();
        // Records the address instead of opening a browser, and answers true as a successful open
        // would.
        Application.UrlOpener = u => { opened.Add(u); return true; };
        Environment.SetEnvironmentVariable("ROLLOUT_PRIVACY_POLICY_URL", "https://policy.example.net/p");
        try
        {
            var panel = new GameObject("Loading Panel");
            var privacy = new GameObject("Privacy");
            var loader = NewLoader(false, l => { l.LoadingPanel = panel; l.PrivacyPolicyPanel = privacy; });
            loader.PrivacyPolicyOpen();
            Assert.Equal("https://policy.example.net/p", opened.Single().AbsoluteUri);
            // Time is stopped and the panel hidden by hand, so the asserts below show that closing
            // the notice restarts time, brings the panel back and hides the notice.
            Time.timeScale = 0f;
            panel.SetActive(false);
            loader.PrivacyPolicyClose();
            Assert.Equal(1f, Time.timeScale);
            Assert.True(panel.activeSelf);
            Assert.False(privacy.activeSelf);
        }
        finally
        {
            // The opener and the variable are shared by the whole process, so they are cleared
            // even if an assert fails.
            Application.UrlOpener = null;
            Environment.SetEnvironmentVariable("ROLLOUT_PRIVACY_POLICY_URL", null);
        }
    }
}
