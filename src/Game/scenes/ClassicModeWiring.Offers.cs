using Classic.Content;
using Rollout.Engine;

namespace Classic.Scenes;

/// <summary>
/// The offers' wiring: the interstitial placements at pause, win and lose, the in-play magnet and skip,
/// the bonus countdown with its extra time and decline, the free coins of the menu and the ball
/// selection, and the menu's special-reward actors.
/// </summary>
public static partial class ClassicModeWiring
{
    /// <summary>Where the special-reward actors stand, relative to their place, while the balls are shown.</summary>
    public static readonly Vector3 ActorsAwayWhileBalls = new(0f, 0f, -200f);

    static void WireOffers(ClassicModeHud hud, GameManager gm, ActionManager actions, PlayerController controller, TimeManager time)
    {
        var ui = hud.Manager;
        var click = () => AudioManager.Manager?.ButtonClick();

        // Interstitials: over the pause panel (the game stays paused), and as the win and lose panels open.
        actions.OnPause.AddListener(gm.ShowPauseAd);
        hud.Win.AddComponent<OnShown>().Shown.AddListener(gm.ShowWinAd);
        hud.Lose.AddComponent<OnShown>().Shown.AddListener(gm.ShowLoseAd);

        // The magnet and its prompt in every run; the skip once lives run low.
        On(hud.MagnetButton, click, gm.MagnetGameplay);
        actions.OnPlay.AddListener(ui.EnableMagnetInstruction);
        gm._skilLevelOnGameplay = hud.PlaySkipButton.gameObject;
        On(hud.PlaySkipButton, click, gm.GameplaySkipLevel);

        // The bonus countdown: runs from play; time up freezes the ball and opens its panel.
        var timer = gm.gameObject.AddComponent<CountdownTimer>(c =>
        {
            c.timerText = hud.CountdownText;
            c.losePanel = hud.TimeUp;
        });
        gm._countdownTimer = timer;
        actions.OnPlay.AddListener(timer.StartCountdown);
        hud.TimeUp.AddComponent<OnShown>().Shown.AddListener(() =>
            hud.TimeUpCoins.text = (gm.PlayerReferences?.PlayerTrigger?.CoinsCollected ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        On(hud.ExtraTimeButton, click, actions.ExtraTimeClick);
        actions.OnExtraTimeClick.AddListener(() =>
        {
            hud.TimeUp.SetActive(false);
            timer.AddSecondsOnLose();
            timer.StartCountdown();
            controller.AllowMovement();
        });
        On(hud.NoThanksButton, click, Once(() =>
        {
            hud.TimeUp.SetActive(false);
            timer.NoThanks();
        }));

        // Free coins on their cooldowns; the labels count the cooldown down.
        On(hud.MenuFreeCoinsButton, click, gm.MenuCoinsReward);
        On(hud.BallsFreeCoinsButton, click, gm.BallSelectionCoinsReward);
        foreach (var (key, label) in new[] { (TimeManager.MENU_REWARD_COIN, hud.MenuFreeCoinsLabel), (TimeManager.BALL_SELECTION_REWARD_COIN, hud.BallsFreeCoinsLabel) })
            if (time.IndexOf(key) is >= 0 and var i) time.timedItems[i]._text = label;
        hud.Spawner.MenuAdRewardItem!.OnComplete.AddListener(ui.UpdateCurrencyCounter);
        hud.Spawner.BallSelectionAdRewardItem!.OnComplete.AddListener(ui.UpdateCurrencyCounter);
        hud.Spawner.SpecialRewardItem!.OnComplete.AddListener(ui.UpdateCurrencyCounter);

        // The special reward: its actors take turns in the menu, held while a menu panel is open, gone in play.
        var rewards = gm.gameObject.AddComponent<SpecialRewards>();
        if (GameObject.Find("Main Camera") is { } cam && SpecialRewardActors.Build(cam.transform, rewards) is [var first, ..]
            && first.transform.parent is { } troupe)
        {
            // The balls' turntable needs the middle of the screen: an actor on its way across is taken out of
            // view (behind the camera, its walk and its turn go on) while the balls are shown.
            var home = troupe.localPosition;
            actions.OnBallSelection.AddListener(() => troupe.localPosition = home + ActorsAwayWhileBalls);
            actions.OnBallsSelectionBack.AddListener(() => troupe.localPosition = home);
        }
        actions.OnMenu.AddListener(rewards.ShowMenuRewardOffer);
        foreach (var e in new[] { actions.OnShop, actions.OnSetting, actions.OnBallSelection })
            e.AddListener(() => rewards.PauseRewardedAdOffer = true);
        foreach (var e in new[] { hud.Manager.OnShopBack, hud.Manager.OnSettingBack, actions.OnBallsSelectionBack })
            e.AddListener(() => rewards.PauseRewardedAdOffer = false);
        actions.OnPlay.AddListener(() =>
        {
            // Held as well as stopped: a loop inside its wait would otherwise bring one more actor into the run.
            rewards.PauseRewardedAdOffer = true;
            rewards.StopRewardedAdOffer = true;
            foreach (var a in rewards.Actors) if (a.Exists()) a.SetActive(false);
        });
    }
}
