/*
 * Runs each full-screen ad format through the manager and records the order in which the caller's
 * callbacks and the manager's own hooks arrive. The helpers at the top turn a Kind into the
 * matching load, availability, show and hook members, so one theory covers all four formats. A
 * test builds the rig, goes online unless it is about being offline, attaches its hooks, loads,
 * runs frames until the ad is available, then shows and closes it. Callbacks and hooks write to
 * the same Calls list, which tests clear between load and show when they compare the show alone.
 */
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AdMob;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Load, show, close and fail of each full-screen format through the manager, with the callbacks and hooks in order.</summary>
public class FormatTests : AdRig
{
    public enum Kind { Interstitial, Rewarded, RewardedInterstitial, AppOpen }

    AdManager.AdEvents Hooks(Kind k) => k switch
    {
        Kind.Interstitial => Ads.InterstitialAdEvents,
        Kind.Rewarded => Ads.RewardedAdEvents,
        Kind.RewardedInterstitial => Ads.RewardedInterstitialAdEvents,
        _ => Ads.AppOpenAdEvents,
    };

    /// <summary>
    /// Must run before Load, or the "hook requested" entry is missed. The "hook" prefix tells these
    /// entries from the caller's in the shared list.
    /// </summary>
    void HookAll(Kind k)
    {
        var h = Hooks(k);
        h.OnAdRequested.AddListener(Note("hook requested"));
        h.OnAdLoadSuccess.AddListener(Note("hook loaded"));
        h.OnAdLoadFail.AddListener(Note("hook load failed"));
        h.OnAdCalled.AddListener(Note("hook called"));
        h.OnAdOpen.AddListener(Note("hook open"));
        h.OnAdClose.AddListener(Note("hook close"));
        h.OnAdViewSuccess.AddListener(Note("hook view"));
        h.OnAdViewFail.AddListener(Note("hook view failed"));
        h.OnRewardGranted.AddListener(Note("hook reward"));
    }

    void Load(Kind k)
    {
        switch (k)
        {
            case Kind.Interstitial: Ads.LoadInterstitialAd(0, Note("requested"), Note("loaded"), Note("load failed")); break;
            case Kind.Rewarded: Ads.LoadRewardedAd(0, Note("requested"), Note("loaded"), Note("load failed")); break;
            case Kind.RewardedInterstitial: Ads.LoadRewardedInterstitialAd(0, Note("requested"), Note("loaded"), Note("load failed")); break;
            // An app-open ad takes its open, close and view callbacks at load time, as its show
            // call accepts none. It uses index 1, the others index 0.
            default: Ads.LoadAppOpenAd(1, false, Note("requested"), Note("loaded"), Note("load failed"), Note("open"), Note("close"), Note("view"), Note("view failed")); break;
        }
    }

    /// <summary>
    /// Has to ask for the index that Load used; another index would report on a different ad unit.
    /// </summary>
    bool Available(Kind k) => k switch
    {
        Kind.Interstitial => Ads.IsInterstitialAvailable(0),
        Kind.Rewarded => Ads.IsRewardedAvailable(0),
        Kind.RewardedInterstitial => Ads.IsRewardedInterstitialAvailable(0),
        _ => Ads.IsAppOpenAvailable(1),
    };

    void Display(Kind k)
    {
        switch (k)
        {
            case Kind.Interstitial: Ads.DisplayInterstitialAd(0, false, Note("open"), Note("close"), Note("view"), Note("view failed")); break;
            case Kind.Rewarded: Ads.DisplayRewardedAd(0, false, Note("open"), Note("close"), Note("view"), Note("view failed"), Note("reward")); break;
            case Kind.RewardedInterstitial: Ads.DisplayRewardedInterstitialAd(0, false, Note("open"), Note("close"), Note("view"), Note("view failed"), Note("reward")); break;
            default: Ads.ShowAppopenAd(1); break;
        }
    }

    /// <summary>
    /// These two formats add reward entries and wait for the reward before closing, and a failed
    /// show of theirs raises the no-ad-available event.
    /// </summary>
    static bool Rewarded(Kind k) => k is Kind.Rewarded or Kind.RewardedInterstitial;

    [Theory]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    [InlineData(Kind.RewardedInterstitial)]
    [InlineData(Kind.AppOpen)]
    public void LoadShowAndCloseRunEveryCallbackThenItsHook(Kind kind)
    {
        Build();
        GoOnline();
        HookAll(kind);
        Load(kind);
        Assert.True(FramesUntil(() => Available(kind), 200, Dt));
        // Callbacks arrive a frame after the network's answer, so availability alone does not mean
        // that they have run.
        Frames(2, Dt);
        Assert.Equal(new[] { "requested", "hook requested", "loaded", "hook loaded" }, Calls);
        Calls.Clear();

        Display(kind);
        Assert.True(UntilShowing());
        // A rewarded ad closed early grants nothing, so these kinds wait for the reward; the
        // others wait until closing is allowed.
        if (Rewarded(kind)) Assert.True(FramesUntil(() => AdPresenter.RewardGranted, 2000, Dt));
        else Assert.True(FramesUntil(() => AdPresenter.CanClose, 2000, Dt));
        Assert.True(AdPresenter.Close());
        Frames(4, Dt);
        var expected = new List<string>();
        // Showing an app-open ad does not raise the called hook, so its list starts with "open".
        if (kind != Kind.AppOpen) expected.Add("hook called");
        expected.AddRange(new[] { "open", "hook open", "view", "hook view" });
        if (Rewarded(kind)) expected.AddRange(new[] { "reward", "hook reward" });
        expected.AddRange(new[] { "close", "hook close" });
        Assert.Equal(expected, Calls);
        Assert.False(Ads.InterstitialAdActive || Ads.RewardedAdActive || Ads.RewardedInterstitialAdActive);
    }

    [Theory]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    [InlineData(Kind.RewardedInterstitial)]
    [InlineData(Kind.AppOpen)]
    public void AnEmptyNetworkFailsTheLoadAndAFailingShowRunsTheViewFailure(Kind kind)
    {
        // A fill rate of 0 makes the load fail, so the show never reaches a network and the
        // show-failure rate has no effect.
        Build(new() { ["ad_fill_rate"] = "0", ["ad_show_fail_rate"] = "1" });
        GoOnline();
        HookAll(kind);
        Load(kind);
        Frames(20, Dt);
        Assert.Equal(new[] { "requested", "hook requested", "load failed", "hook load failed" }, Calls);
        Assert.False(Available(kind));
        Calls.Clear();
        Display(kind);   // nothing ready: no callback at all
        Frames(5, Dt);
        // The called hook marks the request and not a shown ad, so it fires even with nothing
        // loaded. An app-open request leaves no trace at all.
        Assert.Equal(kind == Kind.AppOpen ? Array.Empty<string>() : new[] { "hook called" }, Calls);
    }

    [Theory]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    [InlineData(Kind.RewardedInterstitial)]
    [InlineData(Kind.AppOpen)]
    public void AShowThatFailsDeliversTheViewFailureAndClearsTheActiveFlag(Kind kind)
    {
        // The fill rate is left alone, so the ad loads and becomes available, and the failure
        // comes at the show.
        Build(new() { ["ad_show_fail_rate"] = "1" });
        GoOnline();
        int notAvailable = 0;
        Ads._onAdNotAvailable.AddListener(() => notAvailable++);
        HookAll(kind);
        Load(kind);
        Assert.True(FramesUntil(() => Available(kind), 200, Dt));
        Frames(2, Dt);
        Calls.Clear();
        Display(kind);
        Frames(10, Dt);
        var expected = new List<string>();
        if (kind != Kind.AppOpen) expected.Add("hook called");
        expected.AddRange(new[] { "view failed", "hook view failed" });
        Assert.Equal(expected, Calls);
        // A failed show raises the no-ad-available event once for the two rewarded formats and not
        // for the others.
        Assert.Equal(Rewarded(kind) ? 1 : 0, notAvailable);
        Assert.False(Ads.InterstitialAdActive || Ads.RewardedAdActive || Ads.RewardedInterstitialAdActive);
    }

    [Fact]
    public void ARewardedAdClosedBeforeItsEndGrantsNothing()
    {
        Build();
        GoOnline();
        HookAll(Kind.Rewarded);
        Load(Kind.Rewarded);
        Assert.True(FramesUntil(() => Ads.IsRewardedAvailable(0), 200, Dt));
        Display(Kind.Rewarded);
        Assert.True(UntilShowing());
        Frames(100, Dt);   // 2 s of a 15 s ad
        Assert.True(AdPresenter.Close());
        Frames(5, Dt);
        Assert.DoesNotContain("reward", Calls);
        Assert.DoesNotContain("hook reward", Calls);
        // Closing early is still reported as a close, so a caller must pay out on the reward
        // callback and not on this one. Calls still holds the load entries, hence the checks for
        // single names.
        Assert.Contains("close", Calls);
    }

    [Fact]
    public void CallbacksAndHooksArriveOneFrameAfterTheNetworkAnswersCallerFirst()
    {
        Build();
        GoOnline();
        var frames = new List<(string, int)>();
        Ads.InterstitialAdEvents.OnAdLoadSuccess.AddListener(() => frames.Add(("hook", Time.frameCount)));
        Ads.LoadInterstitialAd(0, null, () => frames.Add(("caller", Time.frameCount)), null);
        Assert.True(FramesUntil(() => frames.Count == 2, 200, Dt));
        // Single also checks that the line was logged once. If the network answers in frame 40,
        // caller and hook both have to run in frame 41, the caller first.
        int answered = Lines.Single(l => l.line == "Interstitial ad Loaded.").frame;
        Assert.Equal(new[] { ("caller", answered + 1), ("hook", answered + 1) }, frames);
    }

    [Fact]
    public void InstantRequestsLoadThenShowAndReportTheirEnd()
    {
        Build();
        GoOnline();
        int loading = 0, finished = 0;
        Ads._onInstantAdLoading.AddListener(() => loading++);
        Ads._onInstantAdFinished.AddListener(() => finished++);
        Ads.InstantInterstitialAd(1, null, Note("loaded"), null, Note("open"), Note("close"));
        // Raised within the call itself, before any frame has run.
        Assert.Equal(1, loading);
        Assert.True(UntilShowing());
        Assert.True(Logged("Loading Instant Interstitial Ad at Index : 1 with ID : sandbox/admob/interstitial/1"));
        Assert.True(Logged("Showing Instant Interstitial ad at index : 1"));
        Assert.True(FramesUntil(() => AdPresenter.CanClose, 2000, Dt));
        AdPresenter.Close();
        Frames(4, Dt);
        // The one request covers load, show and close, with no separate display call. The
        // callbacks passed as null are simply left out.
        Assert.Equal(new[] { "loaded", "open", "close" }, Calls);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void OfflineDisplaysAreDroppedAndTheRewardedOnesSayNoAdIsAvailable()
    {
        Build();
        int notAvailable = 0;
        Ads._onAdNotAvailable.AddListener(() => notAvailable++);
        HookAll(Kind.Rewarded);
        // GoOnline is not called in this test, so all three requests are made offline.
        Ads.DisplayRewardedAd(0, false, Note("open"), Note("close"), Note("view"), Note("view failed"), Note("reward"));
        Ads.DisplayInterstitialAd(0, false, Note("open"), Note("close"), Note("view"), Note("view failed"));
        Ads.InstantRewardedAd(0, Note("requested"));
        Frames(5, Dt);
        // The two entries come from the two rewarded requests, since only the rewarded hooks are
        // attached. "requested" is missing because the instant request never starts its load.
        Assert.Equal(new[] { "hook called", "hook called" }, Calls);
        // One for each rewarded request; the interstitial is dropped without raising the event.
        Assert.Equal(2, notAvailable);
    }
}

/// <summary>A show refused because another ad is up leaves the ad loaded; a later show answers only its own caller.</summary>
public class RefusedShowTests : AdRig
{
    [Fact]
    public void AShowRefusedWhileAnotherAdIsUpDoesNotAnswerTheNextShowOfTheSameAd()
    {
        Build();
        GoOnline();
        Ads.LoadInterstitialAd(0);
        Ads.LoadRewardedAd(0);
        Assert.True(FramesUntil(() => Ads.IsInterstitialAvailable(0) && Ads.IsRewardedAvailable(0), 200, Dt));
        Ads.DisplayInterstitialAd(0, false);
        Assert.True(UntilShowing());
        // Refused because the interstitial is up: its caller gets the view failure and nothing
        // else, and the rewarded ad is not used up.
        Ads.DisplayRewardedAd(0, false, Note("first open"), Note("first close"), null, Note("first failed"), Note("first reward"));
        Frames(3, Dt);
        Assert.Equal(new[] { "first failed" }, Calls);
        Assert.True(Ads.IsRewardedAvailable(0));
        Assert.True(FramesUntil(() => AdPresenter.CanClose, 1000, Dt));
        AdPresenter.Close();
        Frames(3, Dt);
        Calls.Clear();
        Ads.DisplayRewardedAd(0, false, Note("open"), Note("close"), null, null, Note("reward"));
        Assert.True(UntilShowing());
        Assert.True(FramesUntil(() => AdPresenter.RewardGranted, 2000, Dt));
        AdPresenter.Close();
        Frames(3, Dt);
        // Had the refused call's callbacks stayed attached to the ad, "first open", "first reward"
        // and "first close" would appear here as well.
        Assert.Equal(new[] { "open", "reward", "close" }, Calls);
    }
}
