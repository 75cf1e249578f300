/*
 * Drives the fallback facade over two sandbox networks, AppLovin first and AdMob second, and
 * checks the events, the caller's callbacks and the timing. Build sets how each network fills and
 * shows, lets the start-up loads answer and places the mark, so Logged returns just what the
 * test's own requests added. UntilClosed then runs frames until an ad has come and gone, while
 * Calls collects the callbacks in order. Timing tests stop just before and just after a limit.
 * Whatever steers start-up, such as the session number or the remote address, has to be set before
 * Build.
 */
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The facade's requests over both sandbox networks: which network serves, what is logged, which callbacks run.</summary>
public class FacadeRequestTests : FacadeRig
{
    /// <summary>
    /// Side.FailsToShow still fills: its ad loads and counts as available, and the failure comes at
    /// the show. Side.Empty fails earlier, at the load.
    /// </summary>
    static readonly Side F = Side.Filled, E = Side.Empty, X = Side.FailsToShow;

    /// <summary>
    /// Starts the expected list of each rewarded row. The middle event appears because every row
    /// makes the first request of a new window; a repeat within the window leaves it out.
    /// </summary>
    static readonly string[] RvdClick = { "Game_RVD_Online_Click", "Game_RVD_Online_Unq_Click", "rewarded_click" };
    /// <summary>
    /// Logged for the request itself, so these two appear even when no network has an ad or the
    /// cool-down drops the request.
    /// </summary>
    static readonly string[] InterCall = { "interstitial_call", "online_interstitial_call" };
    /// <summary>
    /// Flattens single names and whole arrays into one list, keeping their order. A part that is
    /// neither a string nor a string array throws on the cast.
    /// </summary>
    static string[] Seq(params object[] parts) => parts.SelectMany(p => p as string[] ?? new[] { (string)p }).ToArray();

    /// <summary>
    /// The fallback steps in when the first network has no ad, not when its show fails: with X, F
    /// the filled second network stays unused. A plain interstitial served by the first network
    /// gives the caller no callback, while the one for reward reports its close. The view-fail rows
    /// go to AdMob although AppLovin is filled, so their second Side decides the result.
    /// </summary>
    public static TheoryData<string, string, Side, Side, string[], string[]> Cases => new()
    {
        // request, case, AppLovin, AdMob, events from the request on, caller callbacks in order
        { "rewarded", "both filled: the first network serves", F, F,
            Seq(RvdClick, "rewarded_available", "online_rewarded_click", "rewarded_showed", "ad_impression"), new[] { "viewSuccess", "reward", "close" } },
        { "rewarded", "first empty: the fallback serves", E, F,
            Seq(RvdClick, "rewarded_available", "online_rewarded_click", "fallback_rewarded", "fallback_rewarded_showed", "fallback_rewarded_close"), new[] { "viewSuccess", "reward", "close" } },
        { "rewarded", "second empty", F, E,
            Seq(RvdClick, "rewarded_available", "online_rewarded_click", "rewarded_showed", "ad_impression"), new[] { "viewSuccess", "reward", "close" } },
        { "rewarded", "both empty: nothing runs", E, E,
            Seq(RvdClick, "rewarded_not_available", "online_rewarded_click", "RVD_AdNotAvailable1", "fallback_rewarded_not_available"), Array.Empty<string>() },
        { "rewarded", "the first network fails to show", X, F,
            Seq(RvdClick, "rewarded_available", "online_rewarded_click", "rewarded_failed"), new[] { "viewFail" } },
        { "rewarded", "the fallback fails to show", E, X,
            Seq(RvdClick, "rewarded_available", "online_rewarded_click", "fallback_rewarded", "fallback_rewarded_failed"), new[] { "viewFail" } },

        { "interstitial", "both filled: the first network serves, no caller callback", F, F,
            Seq(InterCall, "ad_impression"), Array.Empty<string>() },
        { "interstitial", "first empty: the fallback serves with the caller's callbacks", E, F,
            Seq(InterCall, "fallback_interstitial", "fallback_interstitial_showed", "fallback_interstitial_close"), new[] { "open", "close" } },
        { "interstitial", "both empty", E, E,
            Seq(InterCall, "fallback_interstitial_not_available"), Array.Empty<string>() },
        { "interstitial", "the first network fails to show: silent", X, F,
            InterCall, Array.Empty<string>() },
        { "interstitial", "the fallback fails to show", E, X,
            Seq(InterCall, "fallback_interstitial", "fallback_interstitial_failed"), new[] { "viewFail" } },

        { "interstitial for reward", "both filled: the close is the reward", F, F,
            Seq(InterCall, "ad_impression"), new[] { "close" } },
        { "interstitial for reward", "first empty", E, F,
            Seq(InterCall, "fallback_interstitial", "fallback_interstitial_showed", "fallback_interstitial_close"), new[] { "open", "close" } },
        { "interstitial for reward", "both empty", E, E,
            Seq(InterCall, "fallback_interstitial_not_available"), Array.Empty<string>() },

        // The second tries a caller may make from its own view-fail callback: always the second network.
        { "view-fail interstitial", "served", F, F,
            new[] { "viewfail_fallback_interstitial", "viewfail_fallback_interstitial_showed", "viewfail_fallback_interstitial_close" }, new[] { "open", "close" } },
        { "view-fail interstitial", "fails again", F, X,
            new[] { "viewfail_fallback_interstitial", "viewfail_fallback_interstitial_failed" }, new[] { "viewFail" } },
        { "view-fail rewarded", "served", F, F,
            new[] { "viewfail_fallback_rewarded", "viewfail_fallback_rewarded_showed", "viewfail_fallback_rewarded_close" }, new[] { "viewSuccess", "reward", "close" } },
        { "view-fail rewarded", "fails again", F, X,
            new[] { "viewfail_fallback_rewarded", "viewfail_fallback_rewarded_failed" }, new[] { "viewFail" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRequestLogsItsSequenceAndRunsItsCallbacks(string request, string @case, Side appLovin, Side adMob, string[] events, string[] calls)
    {
        Build(appLovin, adMob);
        // Request names are matched as text; "interstitial for reward" has no case of its own and
        // is served by the default branch.
        switch (request)
        {
            case "rewarded": Facade.ShowRewarded(Note("viewSuccess"), Note("close"), Note("viewFail"), Note("reward")); break;
            case "interstitial": Facade.ShowInterstitial(Note("open"), Note("close"), Note("viewFail")); break;
            case "view-fail interstitial": Facade.ViewFailFallbackInterstitial(Note("open"), Note("close"), Note("viewFail")); break;
            case "view-fail rewarded": Facade.FallBackRewardedOnViewFail(Note("viewSuccess"), Note("close"), Note("viewFail"), Note("reward")); break;
            default: Facade.show_intersetial_for_reward(Note("open"), Note("close"), Note("viewFail")); break;
        }
        // Also returns when no ad ever appears: the wait for one is limited to 200 frames and its
        // outcome is ignored, so the empty and failing rows pass through here too.
        UntilClosed();
        Frames(150, Dt);   // the overlay's routine and any reload settle
        // Comparing by hand lets the failure message name the row and print what was really
        // logged.
        Assert.True(events.SequenceEqual(Logged()), $"{request}, {@case}: logged {string.Join(", ", Logged())}");
        Assert.True(calls.SequenceEqual(Calls), $"{request}, {@case}: called {string.Join(", ", Calls)}");
        // Holds for the failing and empty rows as well: no outcome may leave an ad or the loading
        // overlay up.
        Assert.False(AdPresenter.IsShowing);
        Assert.False(Ui.AdLoading.activeSelf);
    }

    [Theory]
    [InlineData(true, "Ads are loading..")]
    [InlineData(false, "No Internet! :(")]
    public void ThePopupSaysWhyAndGoesAfterAMoment(bool online, string text)
    {
        Build(E, E);
        // The flag is read through the detector, which needs frames to notice the change before
        // the popup picks its text.
        if (!online) { Reachable = false; Frames(2, Dt); }
        Facade.OnAdNotAvailable();
        // The popup is created within the call, as a child of the facade. Single throws if there
        // is none or more than one.
        var popup = Facade.transform.Cast<Transform>().Single().gameObject;
        Assert.Equal(text, popup.GetComponentInChildren<Rollout.Engine.UI.Text>()!.text);
        Frames(62, Dt);                    // 1.24 s
        Assert.True(popup.Exists());
        // 64 frames are 1.28 s, so the popup has to go between 1.24 s and 1.28 s.
        Frames(2, Dt);
        Assert.False(popup.Exists());
    }

    /// <summary>
    /// The setting works in reverse: a fetched false lets the preload run and a fetched true
    /// prevents it. The rig's default is True, so a load in the false case proves that the fetched
    /// value was used and not the default.
    /// </summary>
    [Theory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void TheSecondNetworksAppOpenPreloadWaitsForTheFetchedValues(string yAppOpen, bool loads)
    {
        using var remote = new LocalHttpServer { Body = "{\"YAppOpen\": " + yAppOpen + "}" };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", remote.Url);
        try
        {
            // Listening starts before Build, so the lines of the start-up loads are in the list
            // too; the counts taken after Build are subtracted from later ones.
            var lines = Lines();
            Build(F, F);
            int Loads(string index) => lines.Count(l => l.StartsWith("Loading App Open Ad at Index : " + index));
            int one = Loads("1"), zero = Loads("0");
            // The request may come before the values have arrived; the wait for dataLoaded below
            // gives it the time to go on.
            Facade.LoadAdmobAppOpen();
            Assert.True(FramesUntil(() => Store.dataLoaded, 500, Dt));
            Frames(2, Dt);
            // Where loading is allowed, index 1 gets exactly one more load as soon as the values
            // are in.
            Assert.Equal(loads ? one + 1 : one, Loads("1"));
            Frames(60, Dt);                // 1 game second later the rotation load (its line names the rotation's next unit)
            // Counts both indexes together because the rotation load may name either: one preload
            // and one rotation load make 2.
            Assert.Equal(loads ? 2 : 0, Loads("1") + Loads("0") - one - zero);
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    [Fact]
    public void WithoutFetchedValuesTheAppOpenPreloadNeverStarts()
    {
        var lines = Lines();
        // False is the value that permits the preload, so what holds it back here is the missing
        // fetch and not the setting.
        Build(F, F, remote: new() { ["YAppOpen"] = "False" });
        int before = lines.Count(l => l.StartsWith("Loading App Open Ad at Index"));
        Facade.LoadAdmobAppOpen();
        // 300 frames are 6 s, in which neither the preload nor a rotation load may appear.
        Frames(300, Dt);
        Assert.False(Store.dataLoaded);
        Assert.Equal(before, lines.Count(l => l.StartsWith("Loading App Open Ad at Index")));
    }

    [Fact]
    public void TheFirstNetworksImpressionCarriesItsSixParametersInOrder()
    {
        Build(F, F);
        Facade.ShowRewarded();
        UntilClosed();
        var line = File.ReadLines(Path.Combine(DataDir, "analytics", "events.jsonl")).Last(l => l.Contains("\"ad_impression\""));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        // EnumerateObject keeps the order in the file, which makes the order testable. GetString
        // throws on a JSON number, so the value too has to be logged as text.
        var ps = doc.RootElement.GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToArray();
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, ps.Select(p => p.Name));
        Assert.Equal("AppLovin", ps[0].Item2);
        Assert.Equal("sandbox/applovin/rewarded/0", ps[2].Item2);
        Assert.Equal("0.022", ps[4].Item2);   // 22000 micros
        Assert.Equal("USD", ps[5].Item2);
    }

    [Fact]
    public void TheOverlayIsUpForTheWaitThenTheAdThenTwoMoreSecondsOfRealTime()
    {
        Build(F, F);
        // The ad is due at 0.5 s and the overlay goes 2 s later, at 2.5 s. The checks at 0.48,
        // 0.52, 2.48 and 2.52 s enclose both moments.
        Facade.adLoadingWait = 0.5f;
        Facade.ShowInterstitial();
        Assert.True(Ui.AdLoading.activeSelf);
        Frames(24, Dt);                    // 0.48 s
        Assert.False(AdPresenter.IsShowing);
        Frames(2, Dt);                     // 0.52 s: the network shows
        Assert.True(AdPresenter.IsShowing);
        Assert.True(Ui.AdLoading.activeSelf);
        Frames(98, Dt);                    // 2.48 s
        Assert.True(Ui.AdLoading.activeSelf);
        Frames(2, Dt);
        Assert.False(Ui.AdLoading.activeSelf);
    }

    [Fact]
    public void TheCoolDownDropsASecondInterstitialUntilItsGameSecondsHavePassed()
    {
        Build(F, F);
        Facade.ShowInterstitial();
        // Game time at which the cool-down began; the rig sets its length to 30 s through
        // intersetial_time.
        double committed = Time.timeAsDouble;
        UntilClosed();
        Frames(50, Dt);                    // the network has reloaded
        // Shows that an ad is ready, so the refusal below can come from nothing but the cool-down.
        Assert.True(AppLovin.IsInterstitialAvailable(-1));
        Mark();
        Facade.ShowInterstitial();
        Frames(60, Dt);
        // The dropped request still logs its two call events, but no impression follows.
        Assert.Equal(InterCall, Logged());
        Assert.False(Ui.AdLoading.activeSelf);
        Assert.False(AdPresenter.IsShowing);
        // 30 game seconds after the first commit (time the ad was up does not count) it may show again.
        while (Time.timeAsDouble + Dt < committed + 30 - 1e-6) Frames(1, Dt);
        // The loop stops on the last frame before 30 s. The flag is true while the cool-down runs
        // and false once an interstitial may show again.
        Assert.True(Facade.show_inter_now);
        Frames(2, Dt);
        Assert.False(Facade.show_inter_now);
        Mark();
        Facade.ShowInterstitial();
        UntilClosed();
        Assert.Equal(Seq(InterCall, "ad_impression"), Logged());
    }

    [Fact]
    public void MissesInARowAreCountedAndARequestThatFindsAnAdResetsTheCountSilently()
    {
        // The second network will fill, but its rewarded load takes 6 s instead of 0.1 s. It is
        // therefore still loading when Build returns, and the first requests miss.
        Build(E, F, extra: new() { ["ad_admob_rewarded_load_latency"] = "6" });
        Assert.False(AdMob.IsRewardedAvailable(0));
        for (int i = 0; i < 3; i++) Facade.ShowRewarded();
        // The number in the event name is the running count of misses, so three misses give 1, 2
        // and 3.
        Assert.Equal(new[] { "RVD_AdNotAvailable1", "RVD_AdNotAvailable2", "RVD_AdNotAvailable3" }, Logged().Where(e => e.StartsWith("RVD_")));
        Assert.Equal(3, Facade.AdNotAvailable);
        Assert.True(FramesUntil(() => AdMob.IsRewardedAvailable(0), 600, Dt));
        Mark();
        Facade.ShowRewarded();
        // Read with no frame in between: the count is reset within the request, before the ad
        // shows.
        Assert.Equal(0, Facade.AdNotAvailable);
        Assert.DoesNotContain(Logged(), e => e.StartsWith("RVD_"));
        Assert.Contains("rewarded_available", Logged());
        UntilClosed();
    }

    [Fact]
    public void OneUniqueClickIsLoggedPerWindowOfGameTime()
    {
        const float dt = 0.03125f;          // exact in binary: 96 frames are 3 s
        Build(E, E);
        // Reads the stream again at each call, so it can be asked between the steps.
        int Unique() => Logged().Count(e => e == "Game_RVD_Online_Unq_Click");
        Facade.ShowRewarded();
        Frames(32, dt);                    // 1 s later
        Facade.ShowRewarded();
        Assert.Equal(1, Unique());
        Frames(63, dt);                    // 2.97 s after the first: still open
        Facade.ShowRewarded();
        Assert.Equal(1, Unique());
        Frames(1, dt);                     // 3 s: closed
        // This flag is false when the window is closed, and the next request then counts as unique
        // again.
        Assert.False(Facade.IsEventTimerDeactive);
        Facade.ShowRewarded();
        Assert.Equal(2, Unique());
        // Requests at 0, 1, 2.97 and 3 s log four clicks but two unique ones, the first and the
        // last. With both networks empty, each also adds to the count of misses.
        Assert.Equal(4, Logged().Count(e => e == "Game_RVD_Online_Click"));
        Assert.Equal(new[] { "RVD_AdNotAvailable1", "RVD_AdNotAvailable2", "RVD_AdNotAvailable3", "RVD_AdNotAvailable4" }, Logged().Where(e => e.StartsWith("RVD_")));
    }

    /// <summary>
    /// An ad is due from the second session on, or in the first one if the old setting is on. Only
    /// AppLovin is asked: the last row shows nothing although AdMob is filled.
    /// </summary>
    public static TheoryData<string, int, bool, Side, Side, bool, string[]> StartUps => new()
    {
        // case, Session, "Old_AppOpen_Ad_Setting", AppLovin, AdMob, app-open shown, events
        { "a later launch shows the first network's app-open ad", 2, false, F, F, true, new[] { "ad_impression" } },
        { "the first launch shows none", 1, false, F, F, false, Array.Empty<string>() },
        { "the first launch with the old setting on shows it and logs the splash impression", 1, true, F, F, true, new[] { "Splash_ad_impression", "ad_impression" } },
        { "the first network has none: the second is not asked", 2, false, E, F, false, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void TheStartUpWindowShowsTheAppOpenAdWhenOneIsDue(string @case, int session, bool oldSetting, Side appLovin, Side adMob, bool shown, string[] events)
    {
        // Stored before Build, because the facade is created there and the session must already be
        // in place.
        Prefs.SetInt(PrefsManager.SESSION, session);
        Build(appLovin, adMob, new() { ["Old_AppOpen_Ad_Setting"] = oldSetting ? "True" : "False" });
        var window = Facade.StartCoroutine(Facade.WaitForAdLoading())!;
        Frames(49, Dt);
        Assert.False(AdPresenter.IsShowing, @case);
        Frames(2, Dt);                     // 1 game second in
        // After 51 frames (1.02 s) the routine has to be finished in every row, whether or not an
        // ad is due.
        Assert.False(window.IsRunning, @case);
        Frames(3, Dt);
        // With no ad up, Current is null, the pattern gives false, and the rows that expect none
        // pass.
        Assert.Equal(shown, AdPresenter.Current is { Format: AdFormat.AppOpen });
        UntilClosed();
        Assert.True(events.SequenceEqual(Logged()), $"{@case}: logged {string.Join(", ", Logged())}");
    }

    [Fact]
    public void AfterFifteenRealSecondsTheWindowIsOverForGood()
    {
        Prefs.SetInt(PrefsManager.SESSION, 2);
        Build(F, F);
        Facade.StartCoroutine(Facade.WaitForAdLoading());
        Frames(5, Dt);
        AdPresenter.Close();
        UntilClosed();
        Assert.False(Facade.timeFinished);
        // The first ad has already closed and timeFinished was still false, so it is the elapsed
        // time that ends the window and not the ad.
        Frames(750, Dt);                   // 15 s of real time since the window opened
        Assert.True(Facade.timeFinished);
        Mark();
        var again = Facade.StartCoroutine(Facade.WaitForAdLoading())!;
        // 1.2 s is longer than the 1 s wait before an ad, so a window that was still open would
        // have shown one by now.
        Frames(60, Dt);
        Assert.False(again.IsRunning);
        Assert.False(AdPresenter.IsShowing);
        Assert.Empty(Logged());
    }
}
