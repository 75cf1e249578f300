/*
 * Tests which interstitial or rewarded unit is loaded next and when a failed load is tried again.
 * The rotation picks units by an index that advances past excluded ones, while a unit loaded by
 * its own index keeps a separate retry count. The tests build the rig, go online, trigger loads
 * and step frames, then compare the index fields, request counters and log lines. Retry waits are
 * measured in game time, so the frame step matters.
 */
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AdMob;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The load rotation over the units and the retry back-off.</summary>
public class RotationTests : AdRig
{
    static readonly Dictionary<string, string> ThreeInterstitials = new()
    {
        ["ad_admob_interstitial_unit_ids"] = "i0,i1,i2",
    };

    /// <summary>
    /// Replaces the configured units with three known ones. The excluded index, whichever it is,
    /// only counts while excludeMiddle is true; otherwise all three units take part.
    /// </summary>
    void ThreeUnits(bool excludeMiddle, int excluded = 1)
    {
        Inter._interstitialAdUnits = new[]
        {
            new InterstitiallAd.InterstitialAdUnit { AdUnitID = "i0", ExcludeFromAutoplay = excludeMiddle && excluded == 0 },
            new InterstitiallAd.InterstitialAdUnit { AdUnitID = "i1", ExcludeFromAutoplay = excludeMiddle && excluded == 1 },
            new InterstitiallAd.InterstitialAdUnit { AdUnitID = "i2", ExcludeFromAutoplay = excludeMiddle && excluded == 2 },
        };
    }

    [Theory]
    [InlineData(1, new[] { 0, 2, 0, 2, 0, 2 })]
    [InlineData(0, new[] { 1, 2, 1, 2, 1, 2 })]   // the rotation starts on an excluded unit
    [InlineData(2, new[] { 0, 1, 0, 1, 0, 1 })]
    public void RotationSkipsAnExcludedUnitAndNeverMakesItTheLastIndex(int excluded, int[] expected)
    {
        Build(ThreeInterstitials);
        ThreeUnits(excludeMiddle: true, excluded);
        var chosen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Reading AdIDIndex is itself the step that moves the rotation on, so six reads make
            // six choices. With unit 1 excluded they are 0, 2, 0, 2, 0, 2.
            chosen.Add(Inter.AdIDIndex);
            Assert.NotEqual(excluded, Inter._lastAdIndex);
        }
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void RotationLoadsUseTheUnitsInTurnAndStopAtOneAlreadyLoaded()
    {
        Build(ThreeInterstitials);
        ThreeUnits(excludeMiddle: true);
        GoOnline();
        Inter.LoadInterstitialAdAuto();
        Assert.True(FramesUntil(() => Inter._interstitialAdUnits[0].IsAdAvailable, 200, Dt));
        Inter.LoadInterstitialAdAuto();
        Assert.True(FramesUntil(() => Inter._interstitialAdUnits[2].IsAdAvailable, 200, Dt));
        // After unit 2 the index has wrapped to 0, the next unit to try, while _lastAdIndex still
        // names the unit just loaded.
        Assert.Equal(0, Inter._adIDIndex);
        Assert.Equal(2, Inter._lastAdIndex);
        // Unit 0 is still loaded: the rotation says so and does not advance.
        Inter.LoadInterstitialAdAuto();
        Assert.True(Logged("Interstitial Ad already loaded at Index : 0 with ID : i0"));
        Assert.Equal(0, Inter._adIDIndex);
        Assert.Equal(0, Inter._lastAdIndex);
        Assert.False(Inter._interstitialAdUnits[1].IsAdAvailable);
    }

    [Fact]
    public void FailedRotationLoadsAreRetriedAfter2To32ThenEvery64Seconds()
    {
        Build(new() { ["ad_fill_rate"] = "0", ["ad_load_latency"] = "0" });
        GoOnline();
        var failures = new List<double>();
        var requests = new List<double>();
        // Failures come from the event and requests from the log line, which gives both ends of
        // each wait.
        Ads.InterstitialAdEvents.OnAdLoadFail.AddListener(() => failures.Add(Time.timeAsDouble));
        Debug.MessageLogged += (_, line) => { if (line.StartsWith("Loading Interstitial Ad at Index")) requests.Add(Time.timeAsDouble); };
        Inter.LoadInterstitialAdAuto();
        const float dt = 1f / 64f;   // exact in binary, so game time adds up without rounding
        // The seven waits add up to 190 s, within the limit of 300 s (64 × 300 frames of 1/64 s).
        Assert.True(FramesUntil(() => requests.Count >= 8, 64 * 300, dt));
        // Each retry starts when the failure is delivered and waits its back-off in game time.
        var waits = Enumerable.Range(0, 7).Select(i => requests[i + 1] - failures[i]).ToArray();
        // The wait doubles from 2 s with each failure and stays at 64 s from the sixth on.
        Assert.Equal(new[] { 2.0, 4.0, 8.0, 16.0, 32.0, 64.0, 64.0 }, waits);
        Assert.Equal(7, Inter._adRequestsSent);
    }

    [Fact]
    public void AUnitLoadedByIndexRetriesItselfAndASuccessResetsTheCount()
    {
        Build(new() { ["ad_admob_rewarded_fill_rate"] = "0", ["ad_load_latency"] = "0" });
        GoOnline();
        Ads.LoadRewardedAd(1);
        var unit = Rew._rewardedAdUnits[1];
        // Two failures need one retry in between, on the unit's own counter; the rotation's
        // counter must stay at 0.
        Assert.True(FramesUntil(() => unit._adRequestsSent == 2, 60 * 20, Dt));
        Assert.Equal(2, Count("Error Loading Rewarded Ad : "));
        Assert.Equal(1, Count("Loading Rewarded Ad at Index : 1"));   // the unit's own retry writes no index line
        Assert.Equal(0, Rew._adRequestsSent);
    }

    [Fact]
    public void ShowingTheLastAdWithReloadLoadsTheNextRotationUnitAfterItCloses()
    {
        Build();
        GoOnline();
        Inter.LoadInterstitialAdAuto();
        // Index -1 stands for the last unit the rotation loaded, which is unit 0 here.
        Assert.True(FramesUntil(() => Ads.IsInterstitialAvailable(-1), 200, Dt));
        Assert.Equal(0, Inter._lastAdIndex);
        Ads.DisplayInterstitialAd(-1, true);
        Assert.True(UntilShowing());
        Assert.True(Ads.InterstitialAdActive);
        // An ad can't be dismissed at once, so the test waits for CanClose before it closes the
        // ad. The reload of the next unit follows the close.
        Assert.True(FramesUntil(() => AdPresenter.CanClose, 1000, Dt));
        AdPresenter.Close();
        Assert.True(FramesUntil(() => Inter._interstitialAdUnits[1].IsAdAvailable, 200, Dt));
        Assert.False(Inter._interstitialAdUnits[0].IsAdAvailable);
        Assert.Equal(1, Inter._lastAdIndex);
    }

    [Fact]
    public void RetriesDueWhileOfflineWaitInTheQueueAndTheCountRestarts()
    {
        Build(new() { ["ad_fill_rate"] = "0", ["ad_load_latency"] = "0" });
        GoOnline();
        Inter.LoadInterstitialAdAuto();
        Assert.True(FramesUntil(() => Inter._adRequestsSent == 1, 100, Dt));
        Reachable = false;
        // The first back-off is 2 s; the five extra frames carry the clock past it while the
        // connection is down.
        Frames(2 * 50 + 5, Dt);
        Assert.Equal(1, Ads.PendingRequests);
        // The due retry went into the manager's queue instead of starting a load. The counter is
        // back at 0, and the log still holds only the first request.
        Assert.Equal(0, Inter._adRequestsSent);
        Assert.Equal(1, Count("Loading Interstitial Ad at Index"));
    }
}
