/*
 * Checks what the ad facade, the connection detector and the interstitial gate do when there is
 * nothing to show or no network. The facade tests start a settings store with chosen defaults,
 * wait for it, then add both ad layers and the facade; results are read from the logged event
 * names and a callback counter. The connectivity tests use a local HTTP server as the probe target
 * and replace the reachability check by a delegate. Those delegates and the probe address are
 * shared by the whole process, so they are put back in finally blocks.
 */
using Classic;
using Rollout.Engine;
using VelkorAssets.AdMob;
using VelkorAssets.AppLovin;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The facade with both network layers present but nothing ready, as on a machine with no ad network.</summary>
public class AdFacadeTests : GameTest
{
    readonly FallbackAdsManager facade;
    readonly FirebaseManager store;
    /// <summary>
    /// Count is passed for all the callbacks of a request, so a zero here means that none of them
    /// ran.
    /// </summary>
    int callbacks;

    public AdFacadeTests()
    {
        // The defaults are assigned in the set-up callback, so the store has them before it
        // starts; WaitForStartup then makes sure the toggles can be read before the ad components
        // exist.
        store = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = new[]
        {
            D("AllAds", "True"), D("Rewarded_Ad_Toggle", "True"), D("Old_Intersetial_Ad_Setting", "False"),
            D("Old_AppOpen_Ad_Setting", "False"), new FirebaseManager.DefaultValue { Key = "intersetial_time", Value = "30", Type = FirebaseManager.ValueType.Long },
        });
        WaitForStartup(store);
        new GameObject("AdMob").AddComponent<AdManager>();
        new GameObject("AppLovin").AddComponent<ApplovinManager>();
        facade = new GameObject("Ads").AddComponent<FallbackAdsManager>();
    }

    /// <summary>
    /// Builds a boolean entry only, which is why the interstitial time, a Long, is written out in
    /// full.
    /// </summary>
    static FirebaseManager.DefaultValue D(string key, string value) => new() { Key = key, Value = value, Type = FirebaseManager.ValueType.Bool };

    void Count() => callbacks++;

    [Fact]
    public void RewardedRequestsOfflineLogTheClickAndRunNoCallback()
    {
        facade.ShowRewarded(Count, Count, Count, Count);
        facade.show_intersetial_for_reward(Count, Count, Count);
        Frames(100);
        // The first three names come from the rewarded request and the last two from the
        // interstitial one, in call order. The miss counter stays at 0 because the offline path
        // does not touch it.
        Assert.Equal(new[] { "Game_RVD_Offline_Click", "rewarded_click", "offline_rewarded_click", "interstitial_call", "offline_interstitial_call" }, Events());
        Assert.Equal(0, callbacks);
        Assert.Equal(0, facade.AdNotAvailable);
    }

    [Fact]
    public void TheOnlineAppLovinPathCountsMissesInARow()
    {
        // Marking the layer as initialized is enough to move the facade to its online path,
        // although no ad is loaded. Each request then raises the miss count, which is written into
        // the event name.
        ApplovinManager.Main!._initialized = true;
        for (int i = 0; i < 3; i++) facade.ShowRewarded(Count, Count, Count, Count);
        var names = Events();
        Assert.Equal(new[] { "RVD_AdNotAvailable1", "RVD_AdNotAvailable2", "RVD_AdNotAvailable3" }, names.Where(n => n.StartsWith("RVD_")).ToArray());
        Assert.Equal(3, names.Count(n => n == "rewarded_not_available"));
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void TheRewardedMasterSwitchDropsEverything()
    {
        var off = new GameObject("F2");
        // The first store is destroyed at once, before the second is added, so the facade reads
        // its toggles from the new one.
        EngineObject.DestroyImmediate(store.gameObject);
        var quiet = off.AddComponent<FirebaseManager>(f => f._defaultValues = new[] { D("Rewarded_Ad_Toggle", "False") });
        WaitForStartup(quiet);
        facade.ShowRewarded(Count, Count, Count, Count);
        facade.show_intersetial_for_reward(Count, Count, Count);
        // Not even the click is logged, so the switch is consulted before any event is sent.
        Assert.Empty(Events());
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void OfflineStartUpWindowTakesStoreStartPlusTwoSecondsAndShowsNothing()
    {
        ConnectionDetector.ReachabilityOverride = () => false;
        try
        {
            new GameObject("Net").AddComponent<ConnectionDetector>();
            var host = new GameObject("Host").AddComponent<Host>();
            // The facade's wait is a routine that needs some component to run it; Host is an empty
            // one made for this.
            var routine = host.StartCoroutine(facade.WaitForAdLoading())!;
            // 99 frames are 1.98 s and the wait is still on; two more make 2.02 s and it has
            // ended.
            Frames(99);
            Assert.True(routine.IsRunning);
            Frames(2);
            Assert.False(routine.IsRunning);
            Assert.True(facade.timeFinished);
        }
        finally { ConnectionDetector.ReachabilityOverride = null; }
    }

    public class Host : Behaviour { }
}

public class ConnectivityTests : GameTest
{
    [Fact]
    public void AvailableTurnsTrueOnlyAfterASuccessfulProbeAndFalseAtOnceWhenTheNetworkGoes()
    {
        using var server = new LocalHttpServer();
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", server.Url);
        bool reachable = true;
        ConnectionDetector.ReachabilityOverride = () => reachable;
        try
        {
            var cd = new GameObject("Net").AddComponent<ConnectionDetector>();
            Assert.False(cd.Available);
            // The network counts as reachable from the start, but Available has to wait for the
            // server's answer, which takes an unknown number of frames.
            Assert.True(FramesUntil(() => cd.Available));
            reachable = false;
            // Losing the network needs no probe, so one frame is enough; coming back needs a new
            // successful one.
            Frames(1);
            Assert.False(cd.Available);
            reachable = true;
            Assert.True(FramesUntil(() => cd.Available));
        }
        finally
        {
            ConnectionDetector.ReachabilityOverride = null;
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", null);
        }
    }

    [Fact]
    public void TheOsIsAskedOnItsOwnTimerAndALostNetworkStillClearsAvailableWithinIt()
    {
        using var server = new LocalHttpServer();
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", server.Url);
        // This replaces the timed question to the system, not the override that is read at once in
        // the test above. The real delegate is kept so it can be restored.
        var os = ConnectionDetector.OsReachability;
        int asked = 0;
        bool reachable = true;
        ConnectionDetector.OsReachability = () => { asked++; return reachable; };
        try
        {
            var cd = new GameObject("Net").AddComponent<ConnectionDetector>();
            Assert.True(FramesUntil(() => cd.Available));
            // The questions asked while starting up are dropped. Three seconds should then hold 3
            // or 4, depending on where in the interval the count begins.
            asked = 0;
            Frames(150);   // 3 s at 0.02 s a frame
            Assert.InRange(asked, 3, 4);
            reachable = false;
            // The limit is one interval in frames: 1 s would give 50, plus 1 for the part that the
            // cast cuts off.
            Assert.True(FramesUntil(() => !cd.Available, (int)(ConnectionDetector.ReachabilityInterval / 0.02f) + 1));
        }
        finally
        {
            ConnectionDetector.OsReachability = os;
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", null);
        }
    }
}

/// <summary>The interstitial's level gate, with the old setting off and on.</summary>
public class InterstitialGateTests : GameTest
{
    [Theory]
    [InlineData("False", 0, false)]    // before the third level: nothing
    [InlineData("False", 1, true)]
    [InlineData("True", 0, true)]      // the old setting lifts the gate
    public void InterstitialsWaitForTheThirdLevelUnlessTheOldSettingIsOn(string oldSetting, int levelsWin, bool asked)
    {
        var store = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = new[]
        {
            new FirebaseManager.DefaultValue { Key = "AllAds", Value = "True", Type = FirebaseManager.ValueType.Bool },
            new FirebaseManager.DefaultValue { Key = "Old_Intersetial_Ad_Setting", Value = oldSetting, Type = FirebaseManager.ValueType.Bool },
            new FirebaseManager.DefaultValue { Key = "intersetial_time", Value = "30", Type = FirebaseManager.ValueType.Long },
        });
        WaitForStartup(store);
        new GameObject("AdMob").AddComponent<AdManager>();
        new GameObject("AppLovin").AddComponent<ApplovinManager>();
        var facade = new GameObject("Ads").AddComponent<FallbackAdsManager>();
        // The win count is stored before the request, since the gate looks it up when asked. A
        // count of 0 is held back and 1 passes.
        Prefs.SetInt(PrefsManager.LEVEL_WIN, levelsWin);
        int callbacks = 0;
        facade.ShowInterstitial(() => callbacks++, () => callbacks++, () => callbacks++);
        Frames(200);
        // An interstitial that passes the gate still ends offline here, so two events show that it
        // was asked for, and an empty list that it was stopped.
        Assert.Equal(asked ? new[] { "interstitial_call", "offline_interstitial_call" } : Array.Empty<string>(), Events());
        Assert.Equal(0, callbacks);              // nothing to show: no callback
        Assert.False(facade.show_inter_now);     // nothing was chosen, so no cool-down
    }
}
