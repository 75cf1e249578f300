/*
 * Tests the path from the consent check to usable ads. CheckGDPRConsent settles consent, with a
 * dialog if one is required, then AdMob initialises if the device has enough memory, and then the
 * start-up actions run. Ads.CanShowAd also needs a connection, and loads asked for without one
 * wait in a queue. The tests set the consent, memory and reachability inputs, step frames and
 * follow the progress through log lines.
 */
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AdMob;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The manager's start-up: consent in each status, initialisation, start-up actions, the memory gate and the deferred queue.</summary>
public class StartUpTests : AdRig
{
    [Theory]
    [InlineData("not_required", "NotRequired")]
    [InlineData("unknown", "Unknown")]
    [InlineData("obtained", "Obtained")]
    public void ConsentThatNeedsNoFormConcludesAtOnceAndAdsInitialise(string setting, string status)
    {
        Build(new() { ["consent_status"] = setting });
        GoOnline();
        Assert.True(Logged("GDPR Consent Status : " + status));
        Assert.False(Logged("Checking Consent Form Availability..."));
        Assert.True(Ads.GdprConcluded);
        Assert.True(Logged("AdMob Initialized Successfully!"));
        Assert.True(Logged("Adapter : SandboxMediation Initialized Successfully"));
    }

    /// <summary>
    /// Agreeing and refusing log the same line, so only the stored answer tells the two cases
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(true, "Consent Gathered Successfully!")]
    [InlineData(false, "Consent Gathered Successfully!")]
    public void RequiredConsentShowsTheDialogWithTimeStoppedAndTheAnswerIsRemembered(bool agree, string gathered)
    {
        Build(new() { ["consent_status"] = "required" });
        // Starts the consent flow directly, since it must be caught halfway, with the dialog still
        // open.
        Init.CheckGDPRConsent();
        Assert.True(FramesUntil(() => AdPresenter.CurrentConsent is not null, 200, Dt));
        Frames(2, Dt);
        // Game time stands still while the dialog is up, and initialisation must not have begun;
        // both resume once the answer is given.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Logged("Consent Form Loaded Successfully! Showing Consent Form..."));
        Assert.False(Init._gdprConcluded);
        Assert.False(Logged("Initializing Admob..."));
        AdPresenter.AnswerConsent(agree);
        Assert.True(FramesUntil(() => Ads.CanShowAd, 500, Dt));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Logged(gathered));
        Assert.Equal(agree, SandboxConsent.Instance.Answer);
    }

    [Theory]
    [InlineData("consent_update_fails", "the consent information could not be updated")]
    [InlineData("consent_form_available", "Consent Form Not Available")]
    public void AFailedUpdateOrAMissingFormIsAWarningAndAdsStillInitialise(string setting, string warning)
    {
        // The two settings break the flow with opposite values: the update fails when its switch
        // is true, the form is missing when its switch is false.
        Build(new() { ["consent_status"] = "required", [setting] = setting == "consent_update_fails" ? "true" : "false" });
        GoOnline();
        Assert.True(Logged(warning));
        Assert.True(Logged("Initializing Admob..."));
        Assert.Null(AdPresenter.CurrentConsent);
    }

    /// <summary>
    /// Each delay counts from the previous action, not from initialisation: delays of 1 s and 2 s
    /// fire at 1 s and 3 s.
    /// </summary>
    [Fact]
    public void StartUpActionDelaysAddUp()
    {
        Build();
        var fired = new List<double>();
        var first = new AdMobInitialization.OnInitializedEvent { Delay = 1f };
        first.Action.AddListener(() => fired.Add(Time.timeAsDouble));
        var second = new AdMobInitialization.OnInitializedEvent { Delay = 2f };
        second.Action.AddListener(() => fired.Add(Time.timeAsDouble));
        Init._onInitializedEvents = new[] { first, second };
        double initialised = -1;
        Debug.MessageLogged += (_, line) => { if (line == "AdMob Initialized Successfully!") initialised = Time.timeAsDouble; };
        // 1/64 is exact in binary, which lets the times below be compared without a tolerance.
        const float dt = 1f / 64f;
        Init.CheckGDPRConsent();
        Assert.True(FramesUntil(() => fired.Count == 2, 2000, dt));
        // The actions start one frame after the SDK's answer, from the main-thread executor.
        Assert.Equal(new[] { 1.0 + dt, 3.0 + dt }, fired.Select(t => t - initialised).ToArray());
    }

    [Fact]
    public void BelowTheMemoryLimitAdMobNeverInitialises()
    {
        // The variable belongs to the whole process, so the finally block clears it even when an
        // assertion fails.
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", "512");
        try
        {
            Build();
            Ads._minimumRamRequired = 1024;
            Init.CheckGDPRConsent();
            Frames(300, Dt);
            // Consent still concludes with 512 MB against a limit of 1024; the memory gate stops
            // only the initialisation after it.
            Assert.True(Init._gdprConcluded);
            Assert.False(Logged("Initializing Admob..."));
            Assert.False(Ads.CanShowAd);
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", null); }
    }

    [Fact]
    public void LoadsRequestedOfflineRunInOrderOneEveryDelayOnceTheConnectionReturns()
    {
        Build();
        GoOnline();
        Reachable = false;
        // The manager needs frames to notice the lost connection before the requests below are
        // made; they must be queued, not run.
        Frames(2, Dt);
        Assert.False(Ads.CanShowAd);
        Ads.LoadRewardedAd(1);
        Ads.LoadInterstitialAd(0);
        Ads.DisplayBannerAd(0);
        Ads.LoadAppOpenAd(1, false);
        Assert.Equal(4, Ads.PendingRequests);
        Frames(50, Dt);
        Assert.False(Logged("Loading Rewarded Ad at Index"));
        Reachable = true;
        var order = new List<(string, double)>();
        // Hooked up before the next frame is stepped, so the first queued load is caught too. The
        // split keeps the text before the index, which names the kind of ad.
        Debug.MessageLogged += (_, line) => { if (line.StartsWith("Loading ")) order.Add((line.Split(" at Index")[0], Time.timeAsDouble)); };
        Assert.True(FramesUntil(() => order.Count == 4, 3000, Dt));
        Assert.Equal(new[] { "Loading Rewarded Ad", "Loading Interstitial Ad", "Loading Banner Ad", "Loading App Open Ad" }, order.Select(o => o.Item1).ToArray());
        // The queue releases one request every 0.5 s, so the loads don't all start in one frame.
        for (int i = 1; i < 4; i++) Assert.Equal(0.5, order[i].Item2 - order[i - 1].Item2, 3);
        Assert.Equal(0, Ads.PendingRequests);
    }

    [Fact]
    public void ACollapsibleRequestAsksToCollapseToTheBottomAndOthersCarryNoExtras()
    {
        Build();
        Assert.Equal("bottom", Ads.GenerateAdRequest(true, null).Extras["collapsible"]);
        Assert.Empty(Ads.GenerateAdRequest(false, null).Extras);
    }

    [Fact]
    public void AConnectionThatComesAfterTheSdkInitialisedStillMakesAdsUsable()
    {
        // Offline before the rig is built, so the SDK initialises without a connection and ads
        // must become usable from the later change alone.
        Reachable = false;
        Build();
        Init.CheckGDPRConsent();
        Assert.True(FramesUntil(() => Logged("AdMob Initialized Successfully!"), 500, Dt));
        Frames(10, Dt);
        Reachable = true;
        Assert.True(FramesUntil(() => Ads.CanShowAd, 1000, Dt));
    }
}
