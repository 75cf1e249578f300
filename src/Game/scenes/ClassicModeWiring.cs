using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.AdMob;

namespace Classic.Scenes;

/// <summary>
/// What the gameplay scene's buttons and moments do, wired as a designer would wire them: the flow
/// events open and close the panels, the buttons raise the flow events and the analytics hooks.
/// </summary>
public static partial class ClassicModeWiring
{
    /// <summary>Seconds between losing the last life and the lose panel, so the fall is seen.</summary>
    public const float LosePanelDelay = 0.8f;

    public static void Wire(ClassicModeHud hud, GameManager gm, ActionManager actions, PlayerController controller,
        BonusManager bonus, BallsManager balls, TimeManager time, FallbackAdsManager ads)
    {
        var ui = hud.Manager;
        var t = hud.Transition;
        var click = () => AudioManager.Manager?.ButtonClick();

        // --- the flow's moments ----------------------------------------------------------------
        actions.OnMenu.AddListener(() => { t.Activate_Menu(); gm.MenuEvent(); });
        actions.OnPlay.AddListener(() => { t.Deactivate_Menu(); t.Activate_Gameplay(); gm.CurrentLevelStartEvent(); });
        actions.OnPause.AddListener(() =>
        {
            t.Activate_Pause();
            gm.SetTimeScale = 0;
            if (AudioMixerManager.instance is { } mix) mix.Paused = true;
        });
        actions.OnResume.AddListener(() =>
        {
            t.Deactivate_Pause();
            gm.SetTimeScale = 1;
            if (AudioMixerManager.instance is { } mix) mix.Paused = false;
        });
        actions.OnWin.AddListener(() =>
        {
            controller.playerState = PlayerController.PlayerState.Stall;   // the ending takes the ball from here
            gm.WinEvent();
            hud.WinTitle.text = bonus.BonusLevelActivated ? "BONUS COMPLETE!" : "LEVEL COMPLETE!";
            t.Deactivate_Gameplay();
            ui.ShowWinPanelDelay();
            if (gm.QueueManager is { } queues) { queues.SetWinQueue(); queues.ShowWinNextQueue(); }   // the win's popups, in turn
        });
        hud.Win.AddComponent<OnShown>().Shown.AddListener(ui.UpdateWinCountText);
        hud.Spawner.WinCashItem!.OnComplete.AddListener(ui.UpdateCurrencyCounter);
        actions.OnLose.AddListener(() =>
        {
            controller.playerState = PlayerController.PlayerState.Stall;   // the run is over
            gm.StartCoroutine(OpenAfter(LosePanelDelay, () => { t.Deactivate_Gameplay(); t.Activate_Lose(); }));
        });
        actions.OnRefillLife.AddListener(() =>
        {
            gm.RefillTriggered = true;   // one save-me per run: the next last life goes straight to a retry
            t.Deactivate_Lose();
            t.Activate_Gameplay();
            controller.AllowMovement();
        });
        actions.OnLoseSkipLevel.AddListener(gm.ReloadScene);
        actions.OnGameplaySkipLevel.AddListener(gm.ReloadScene);
        // The AdMob banner shows in play and goes away on the menu and the result panels.
        actions.OnPlay.AddListener(() => AdManager.Main?.ShowBannerAdIfAvailable(0));
        actions.OnRefillLife.AddListener(() => AdManager.Main?.ShowBannerAdIfAvailable(0));
        actions.OnMenu.AddListener(() => AdManager.Main?.HideBannerAd(-1));
        actions.OnWin.AddListener(() => AdManager.Main?.HideBannerAd(-1));
        actions.OnLose.AddListener(() => AdManager.Main?.HideBannerAd(-1));
        actions.OnShop.AddListener(t.Activate_Shop);
        ui.OnShopBack.AddListener(t.Deactivate_Shop);
        actions.OnSetting.AddListener(t.Activate_Setting);
        ui.OnSettingBack.AddListener(t.Deactivate_Setting);
        actions.OnBallSelection.AddListener(t.Activate_BallSelection);
        actions.OnBallsSelectionBack.AddListener(t.Deactivate_BallSelection);
        ScreenReport.AttachAll(t, hud.Loading);

        // --- buttons ---------------------------------------------------------------------------
        On(hud.BallsButton, click, gm.BallSeelctionButtonEvent, actions.BallSelection);
        On(hud.BallsBackButton, click, WhileOpen(t, hud.BallSelection, ClassicModeHud.BallSelectionId, () => { gm.BallsBackEvent(); actions.BallsBack(); }));
        On(hud.StoreButton, click, gm.MenuStoreEvent, actions.Shop);
        On(hud.ShopBackButton, click, WhileOpen(t, hud.Shop, ClassicModeHud.ShopId, ui.ShopBack));
        On(hud.SettingsButton, click, gm.SettingButtonEvent, actions.Setting);
        On(hud.SettingsBackButton, click, WhileOpen(t, hud.Settings, ClassicModeHud.SettingId, ui.SettingBack));
        On(hud.PauseButton, click, actions.Pause);
        On(hud.ResumeButton, click, WhileOpen(t, hud.Pause, ClassicModeHud.PauseId, actions.Resume));
        On(hud.RestartButton, click, Once(() => { gm.SetTimeScale = 1; gm.ReloadScene(); }));
        On(hud.ContinueButton, click, Once(() => { gm.WinContinueEvent(); gm.ReloadScene(); }));
        On(hud.RetryButton, click, Once(() => { gm.LosePanelRetryEvent(); gm.ReloadScene(); }));
        On(hud.SaveMeButton, click, gm.RefillLife);
        On(hud.SkipButton, click, gm.LosePanelskipLevel);
        On(hud.DoubleButton, click, gm._2xReward);
        On(hud.FreeCoinsButton, click, gm.ShopCoinsReward);
        hud.Spawner.Win2XCashItem!.OnComplete.AddListener(ui.UpdateCurrencyCounter);
        hud.Spawner.SpecialOfferItem!.OnComplete.AddListener(ui.UpdateCurrencyCounter);

        // The ad layer: the facade's overlay and message card, the ad-loading overlay, the offline hold.
        {
            var adsUi = AdsUi.Build("ClassicMode", offlineHold: true);
            ads.adLoading = adsUi.AdLoading;
            ads.popupTemplate = Toast.Recipe();
            ads.PopupText = (popup, text) =>
            {
                popup.transform.SetParent(hud.ToastParent, false);   // made under the ads object, shown on the HUD
                AdsUi.SetMessage(popup, text);
            };
            ads._onAdNotShown.AddListener(adsUi.Loading.OnAdNotAvailable);
            if (VelkorAssets.AdMob.AdManager.Main is { } adMob)
            {
                adsUi.Listen(adMob._onInstantAdLoading, adsUi.Loading.DisplayWait);
                adsUi.Listen(adMob._onInstantAdFinished, adsUi.Loading.HideWait);
            }

            // Two self-contained offers under the store's card, side by side: each loads and shows its ad at a
            // press (a rewarded video, a rewarded interstitial) and pays coins at the reward.
            var video = Ui.Button(hud.Shop.transform, "Video Offer", "VIDEO  +" + VideoCoins, new Vector2(0.5f, 0f), new Vector2(430f, 130f), new Vector2(-230f, 150f), Ui.Sky, null, 52f);
            var bonusOffer = Ui.Button(hud.Shop.transform, "Bonus Offer", "BONUS  +" + BonusCoins, new Vector2(0.5f, 0f), new Vector2(430f, 130f), new Vector2(230f, 150f), Ui.Coral, null, 52f);
            // Each plays an ad, so each carries the badge; while no ad can be shown they are dimmed, and the line
            // under them says why.
            ClassicModeHud.EdgeAdBadge(video.transform);
            ClassicModeHud.EdgeAdBadge(bonusOffer.transform);
            var offline = Ui.Label(hud.Shop.transform, "Offers Offline", ClassicModeHud.AdsOfflineText, 40f, new Vector2(0.5f, 0f), new Vector2(960f, 64f), new Vector2(0f, 42f), Color.white, true, TextAnchor.MiddleCenter, 4f);
            hud.Shop.AddComponent<ShownWhileNoAds>(n => n.Target = offline.gameObject);
            // Under the card in drawing order: the card slides in from below, over them, not under them.
            foreach (var offer in new[] { video.transform, bonusOffer.transform, offline.transform }) offer.SetSiblingIndex(hud.Shop.transform.Find("Card")!.GetSiblingIndex());
            bonusOffer.gameObject.AddComponent<VelkorAssets.AdMob.RewardedInterstitialAdButton>(b =>
            {
                b._adIndex = 0;
                b._loadingType = VelkorAssets.AdMob.LoadingTypes.Instant;
                b._onRewardGranted.AddListener(() =>
                {
                    gm.TotalCurrency += BonusCoins;
                    ui.UpdateCurrencyCounter();
                });
            });
            video.gameObject.AddComponent<VelkorAssets.AdMob.RewardedAdButton>(b =>
            {
                b._adIndex = 0;
                b._loadingType = VelkorAssets.AdMob.LoadingTypes.Instant;
                b._onRewardGranted.AddListener(() =>
                {
                    gm.TotalCurrency += VideoCoins;
                    ui.UpdateCurrencyCounter();
                });
            });
            if (adsUi.Checker is { } checker && GameSettings.Get(VelkorAssets.Networking.InternetChecker.PauseWhenOfflineSetting).Equals("true", StringComparison.OrdinalIgnoreCase))
                checker.StartCoroutine(checker.CheckInternetLoop());
        }

        WireOffers(hud, gm, actions, controller, time);
        WireTryBall(hud, gm, actions, bonus);
    }

    /// <summary>Coins the store's video button pays.</summary>
    public const int VideoCoins = 50;
    /// <summary>Coins the store's rewarded-interstitial button pays.</summary>
    public const int BonusCoins = 25;

    static void On(Button button, params Action[] actions)
    {
        foreach (var a in actions) button.onClick.AddListener(() => a());
    }

    /// <summary>
    /// A panel's way back acts only while the panel is open: the second press of a double click lands on the
    /// panel on its way out (it is drawn until its tween has played back) and must not go back twice.
    /// </summary>
    static Action WhileOpen(UITransition t, GameObject panel, string id, Action action)
        => () => { if (t.IsOpen(panel, id)) action(); };

    /// <summary>A result button acts once: a second press while the reload runs does nothing.</summary>
    static Action Once(Action action)
    {
        bool done = false;
        return () =>
        {
            if (done) return;
            done = true;
            action();
        };
    }

    static System.Collections.IEnumerator OpenAfter(float seconds, Action open)
    {
        yield return new WaitForSecondsRealtime(seconds);
        open();
    }
}

/// <summary>Shows its target only while the ad network cannot show ads (the ad buttons' own rule).</summary>
public sealed class ShownWhileNoAds : Behaviour
{
    public GameObject? Target;

    protected override void Update()
    {
        if (Target is null || !Target) return;
        bool show = AdManager.Main is not { CanShowAd: true };
        if (Target.activeSelf != show) Target.SetActive(show);
    }
}

/// <summary>Raises <see cref="Shown"/> each time its object is shown.</summary>
public sealed class OnShown : Behaviour
{
    public readonly GameEvent Shown = new();
    protected override void OnEnable() => Shown.Invoke();
}

/// <summary>A short message card near the bottom of the screen.</summary>
public static class Toast
{
    public static Prefab Recipe() => new("Toast", () =>
    {
        var card = Ui.Panel(null!, "Toast", new Vector2(0.5f, 0.16f), new Vector2(760f, 130f), Vector2.zero, new Color(0.1f, 0.1f, 0.26f, 0.85f), 65f);
        card.raycastTarget = false;
        Ui.Label(card.transform, "Text", "", 58f, new Vector2(0.5f, 0.5f), new Vector2(720f, 120f), Vector2.zero, Color.white, true, TextAnchor.MiddleCenter, 3f);
        return card.gameObject;
    });
}
