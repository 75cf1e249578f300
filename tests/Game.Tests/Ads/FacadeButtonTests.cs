/*
 * Tests the ad buttons against the second network by building the button objects in code and
 * pressing them through onClick. FacadeRig supplies both networks, and Make adds a button with its
 * loading type and unit index. Listeners on the button's events record what happened, and their
 * order is part of what is checked.
 */
using Rollout.Engine;
using Rollout.Engine.Ads;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The self-contained ad buttons on the second network, with the overlay's wait indicator wired as the game scene wires it.</summary>
public class FacadeButtonTests : FacadeRig
{
    /// <summary>
    /// Adds Image and Button before the ad button, which works with the Button on its own object.
    /// With active set to false the object is switched off before the component is added, so its
    /// enabling waits until the test turns it on.
    /// </summary>
    T Make<T>(LoadingTypes type, int index, bool active = true) where T : AdButton, new()
    {
        var go = new GameObject("Ad Button");
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        if (!active) go.SetActive(false);
        return go.AddComponent<T>(b => { b._loadingType = type; b._adIndex = index; });
    }

    [Fact]
    public void AButtonCanBePressedOnlyWhileTheNetworkCanShowAds()
    {
        Build(Side.Filled, Side.Filled);
        var b = Make<RewardedAdButton>(LoadingTypes.Custom, 0);
        Frames(1, Dt);
        Assert.True(b._button!.interactable);
        // Cutting the network must disable the button within two frames; coming back may take
        // longer, hence the wait of up to 500 frames.
        Reachable = false;
        Frames(2, Dt);
        Assert.False(AdMob.CanShowAd);
        Assert.False(b._button.interactable);
        Reachable = true;
        Assert.True(FramesUntil(() => b._button.interactable, 500, Dt));
    }

    [Fact]
    public void AnEnableButtonShownThreeTimesAsksForThreeLoads()
    {
        Build(Side.Filled, Side.Empty);
        // Starts inactive so that the listener is attached before the first enabling; otherwise
        // the first request could go uncounted.
        var b = Make<InterstitialAdButton>(LoadingTypes.Enable, 1, active: false);
        int requested = 0;
        b._onAdRequested.AddListener(() => requested++);
        for (int i = 0; i < 3; i++)
        {
            b.gameObject.SetActive(true);
            Frames(3, Dt);
            b.gameObject.SetActive(false);
        }
        Frames(5, Dt);
        Assert.Equal(3, requested);
    }

    [Fact]
    public void AnInstantPressShowsTheWaitIndicatorLoadsShowsAndPays()
    {
        Build(Side.Empty, Side.Filled);
        Ui.Listen(AdMob._onInstantAdLoading, Ui.Loading.DisplayWait);
        Ui.Listen(AdMob._onInstantAdFinished, Ui.Loading.HideWait);
        var b = Make<RewardedAdButton>(LoadingTypes.Instant, 1);
        var got = new List<string>();
        b._onLoadSuccess.AddListener(() => got.Add("loaded"));
        b._onViewSuccess.AddListener(() => got.Add("shown"));
        b._onRewardGranted.AddListener(() => got.Add("reward"));
        b._onAdClose.AddListener(() => got.Add("close"));
        Frames(1, Dt);
        b._button!.onClick.Invoke();
        // No frame has run since the press, so the indicator has to appear within the click
        // itself.
        Assert.True(Ui.Loading._wait!.activeInHierarchy);
        UntilClosed();
        // The reward is reported before the close, so a close handler may rely on it.
        Assert.Equal(new[] { "loaded", "shown", "reward", "close" }, got);
        Assert.False(Ui.Loading._wait.activeInHierarchy);
    }

    [Fact]
    public void ThePreloadedAdIsShownOnAPressWithTheButtonsIndex()
    {
        Build(Side.Empty, Side.Filled);
        Assert.False(AdMob.IsInterstitialAvailable(1));   // the start-up rotation loaded unit 0 only
        // OnCreate loads without a press, and the unit becoming available below proves that the
        // button's own index was used.
        var b = Make<InterstitialAdButton>(LoadingTypes.OnCreate, 1);
        int closed = 0;
        b._onAdClose.AddListener(() => closed++);
        Frames(30, Dt);
        Assert.True(AdMob.IsInterstitialAvailable(1));
        b._button!.onClick.Invoke();
        UntilClosed();
        Assert.Equal(1, closed);
        // Showing uses up the preloaded ad, and unit 1 is not available again by the time the ad
        // has closed.
        Assert.False(AdMob.IsInterstitialAvailable(1));
    }
}
