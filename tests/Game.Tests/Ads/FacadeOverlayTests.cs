/*
 * Checks what the player sees when an ad is loading or missing and when the connection drops. The
 * constructor starts the store, then the connection detector, then the ad layer; each test calls
 * the overlay or the checker directly and steps frames of 0.02 s unless it passes its own length.
 * To go offline a test clears net.Reachable and runs frames until the detector notices. What is
 * active in the scene and the list of logged events serve as evidence.
 */
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The ad-loading overlay, its no-internet panel and the offline hold, on the scene's ad layer.</summary>
public class FacadeOverlayTests : GameTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so the probe variables are set before
    /// the game test starts up and before the detector is created.
    /// </summary>
    readonly FacadeNet net = new(probeAnswers: true);
    readonly ConnectionDetector detector;
    readonly AdsUi ui;
    AdsLoading L => ui.Loading;

    public FacadeOverlayTests()
    {
        var store = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(store);
        detector = new GameObject("Net").AddComponent<ConnectionDetector>();
        ui = AdsUi.Build("Test", offlineHold: true);
    }

    public override void Dispose() { net.Dispose(); base.Dispose(); }

    static bool Shown(GameObject? o) => o is not null && o.activeInHierarchy;

    [Fact]
    public void TheLoadingCardShowsOnceForItsDurationAndTheWaitIndicatorIsIndependent()
    {
        L._noRewardedDuration = 1f;
        L.DisplayLoading();
        L.DisplayWait();
        Frames(40);                       // 0.8 s: a second request changes nothing
        L.DisplayLoading();
        Assert.True(Shown(L._noRewarded));
        Frames(10);                       // 1 s after the first: hidden, and the second did not extend it
        Assert.False(Shown(L._noRewarded));
        Assert.False(L._isDisplayingLoading);
        Frames(10);                       // 1.2 s: shown again, its own full second
        // Asked for again after the first card has gone, the card must get a fresh timer: still up
        // after 35 frames (0.7 s), hidden after 50 (1 s).
        L.DisplayLoading();
        Frames(35);
        Assert.True(Shown(L._noRewarded));
        Frames(15);
        Assert.False(Shown(L._noRewarded));
        Assert.True(Shown(L._wait));
        Assert.True(L._isDisplayingWait);
        L.HideWait();
        Assert.False(Shown(L._wait));
        Assert.False(Shown(L._overlay));
    }

    [Fact]
    public void WithANetworkTheCardIsCopiedWithItsTextForAMomentAndNothingIsLogged()
    {
        L.OnAdNotAvailable();
        Frames(1);
        var copies = CopiesOfTheCard();
        Assert.Single(copies);
        Assert.Equal(AdsLoading.CopyText, copies[0].GetComponentInChildren<Text>()!.text);
        Assert.False(Shown(L._noInternet));
        Frames(60);                       // 1.22 s after the request
        Assert.Single(CopiesOfTheCard());
        // 63 frames have now run since the request, so the copy must disappear between 1.22 s and
        // 1.26 s.
        Frames(2);
        Assert.Empty(CopiesOfTheCard());
        Assert.DoesNotContain("no_internet_visit", Events());
    }

    /// <summary>
    /// Copies are found among the direct children of the overlay by their text. The template card
    /// is skipped by reference and destroyed objects by Exists(), so an inactive copy that still
    /// exists would count.
    /// </summary>
    List<GameObject> CopiesOfTheCard()
    {
        var list = new List<GameObject>();
        var host = L.transform;
        for (int i = 0; i < host.childCount; i++)
        {
            var c = host.GetChild(i).gameObject;
            if (!ReferenceEquals(c, L._noRewarded) && c.Exists() && c.GetComponentInChildren<Text>()?.text == AdsLoading.CopyText) list.Add(c);
        }
        return list;
    }

    [Fact]
    public void OfflineThePanelOpensEachTimeButOneWaitLogsTheReturnOnceEvenAfterItWasClosed()
    {
        net.Reachable = false;
        Frames(1);
        L.OnAdNotAvailable();
        var first = L.noInternetRoutine;
        L.OnAdNotAvailable();
        // A second miss replaces the waiting routine and stops the first. With one routine left,
        // the return is logged once although two visits are.
        Assert.NotSame(first, L.noInternetRoutine);
        Assert.False(first!.IsRunning);
        Assert.True(Shown(L._noInternet));
        // Closing hides the panel but does not end the wait, so the return is still logged below.
        ui.CloseButton.onClick.Invoke();
        Assert.False(Shown(L._noInternet));
        Frames(30);
        net.Reachable = true;
        Frames(3);
        Assert.Equal(new[] { "no_internet_visit", "no_internet_visit", "internet_connected" }, Events());
        Assert.Null(L.noInternetRoutine);
        Assert.Equal(1f, Time.timeScale);   // the overlay never holds the game
    }

    [Theory]
    [InlineData(true, InternetChecker.WifiHint)]
    [InlineData(false, InternetChecker.DataHint)]
    public void TheSettingsButtonsOpenNothingAndSayWhatToCheck(bool wifi, string hint)
    {
        (wifi ? ui.WifiButton : ui.DataButton).onClick.Invoke();
        // Each surface has its own pair of buttons and its own label: first the no-internet panel,
        // then the checker.
        Assert.Equal(hint, L._settingsHint!.text);
        (wifi ? ui.CheckerWifiButton : ui.CheckerDataButton).onClick.Invoke();
        Assert.Equal(hint, ui.Checker!.SettingsHint!.text);
        Assert.Empty(Events());
    }

    [Fact]
    public void TheOfflineHoldStopsTheGameAfterItsFirstWaitAndGivesBackThePlayersTimeScale()
    {
        var checker = ui.Checker!;
        Assert.True(FramesUntil(() => detector.Available));
        // Set before the loop starts, so that 0.5 is the player's own scale which the hold has to
        // remember and give back.
        Time.timeScale = 0.5f;
        checker.StartCoroutine(checker.CheckInternetLoop());
        net.Reachable = false;
        Frames(159, 0.0625f);             // 4.97 s of game time at half speed: still in the first wait
        Assert.False(Shown(checker.NoInternetPanel));
        // 161 frames of 0.0625 s are 10.06 s, or 5.03 s of game time at half speed, so the first
        // wait ends within these two frames.
        Frames(2, 0.0625f);
        Assert.True(Shown(checker.NoInternetPanel));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.5f, checker.UserTimeScale);
        Frames(20);                       // held: the loop keeps the game stopped every frame
        Assert.Equal(0f, Time.timeScale);
        net.Reachable = true;
        // The time scale is 0 here, so the detector has to notice the return without game time
        // moving.
        Assert.True(FramesUntil(() => detector.Available));
        Frames(2);
        Assert.False(Shown(checker.NoInternetPanel));
        // A release that simply set the scale to 1 would fail here.
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(checker.TimeScaleRegistered);
        Assert.Null(checker.noInternetRoutine);
    }
}
