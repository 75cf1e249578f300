using System.Globalization;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The session manager's ad placements and rewarded offers: when a pause, win or lose interstitial may
/// show (remote switches and level exclusion lists), and each offer's analytics funnel and reward.
/// </summary>
public partial class GameManager
{
    public CountdownTimer? _countdownTimer;
    public CountdownTimer? CountdownTimer => _countdownTimer;

    /// <summary>Raised when the ball-selection free coins are granted (the ball shop skips its leave interstitial once).</summary>
    public readonly GameEvent OnBallShopGranted = new();

    /// <summary>Coins every free-coins offer gives.</summary>
    public const int FREE_COINS = 500;

    static bool RemoteBool(string key) => Store is { } s && s.GetBool(key);
    void Send(string name) => RewardedRequest.Log(name, this);
    static string F(string format, int n) => string.Format(CultureInfo.InvariantCulture, format, n);

    // --- interstitial placements -----------------------------------------------------------------

    public bool CanShowPauseAd => RemoteBool("PauseAd") && !ExcludeLevel("PausedAdLevelExclude", PrefsManager.LEVEL, false);
    // The win check runs after the finish has advanced the level: it compares the level just won.
    public bool CanShowWinAd => RemoteBool("LevelWinAd") && !ExcludeLevel("LevelWinAdExclude", PrefsManager.LEVEL, true);
    public bool CanShowLoseAd => RemoteBool("LevelFailAd") && !ExcludeLevel("LeveFailAdExclude", PrefsManager.LEVEL, false);

    /// <summary>The pause interstitial; the game stays paused after it closes.</summary>
    public void ShowPauseAd()
    {
        if (CanShowPauseAd) FallbackAdsManager.Instance?.ShowInterstitial(onAdClose: () => Time.timeScale = 0f);
    }

    public void ShowWinAd() { if (CanShowWinAd) ShowGameplayAd(); }
    public void ShowLoseAd() { if (CanShowLoseAd) ShowGameplayAd(); }
    public void ShowGameplayAd() => FallbackAdsManager.Instance?.ShowInterstitial();

    /// <summary>
    /// Whether the stored integer <paramref name="prefsName"/> (minus one when <paramref name="Incremented"/>)
    /// is listed in the comma-separated remote string <paramref name="excludeName"/>. A piece that is not a
    /// whole number (an empty list's single empty piece too) never matches.
    /// </summary>
    public bool ExcludeLevel(string excludeName, string prefsName, bool Incremented)
    {
        string list = Store?.GetString(excludeName) ?? "";
        // Asked at a pause in play: the pieces are read in place and the notes built only when the log is on.
        if (Debug.enabled) Debug.Log("Level Exclude No's " + list, this);
        int n = Prefs.GetInt(prefsName, 0) - (Incremented ? 1 : 0);
        foreach (var range in list.AsSpan().Split(','))
        {
            var piece = list.AsSpan()[range];
            if (Incremented && Debug.enabled) Debug.Log("Level No Check: " + piece.ToString(), this);
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == n)
            {
                if (Debug.enabled) Debug.Log("Level Excluded " + piece.ToString(), this);
                return true;
            }
        }
        return false;
    }

    // --- rewarded offers -------------------------------------------------------------------------

    public void RewardedClickEvent() => RewardedRequest.ClickEvents(this);

    void Offer(string[] showed, string[] failed, string[] received, Action grant)
        => RewardedRequest.Show(this, showed, failed, received, grant);

    /// <summary>The win panel's double coins: the run's coins are paid a second time.</summary>
    public void _2xReward()
    {
        bool bonus = Bonus;
        string at = bonus ? F("Bonus_{0}_Winpanel_2X_RVD", BonusLevel - 1) : F("Level_{0}_Winpanel_2X_RVD", Level - 1);
        Send("Game_2X_RVD_Click");
        Send(at + "_Click");
        Send(RewardedRequest.OnlineOffline("Game_2X_RVD_Click"));
        RewardedClickEvent();
        Offer(new[] { at + "_Showed", "Game_2X_RVD_Click_Showed" },
            new[] { at + "_Failed", "Game_2X_RVD_Click_Failed" },
            new[] { at + "_Received", "Game_2X_RVD_Click_Received" },
            () =>
            {
                int run = PlayerReferences?.PlayerTrigger?.CoinsCollected ?? 0;
                TotalCurrency += run;
                UImanager?.UpdateWinCountText(run, run * 2);
                UImanager?.Disable2XCoinsButton();
                ItemSpawner?.ShowWin2XCash();
            });
    }

    /// <summary>Save me: every life back, play goes on from the checkpoint.</summary>
    public void RefillLife()
    {
        int l = Level;
        Send(F("Level_{0}_Lose_Saveme_RVD_Click", l));
        Send(RewardedRequest.OnlineOffline("Game_Saveme_RVD_Click"));
        Send("Game_Saveme_RVD_Click");
        RewardedClickEvent();
        Offer(new[] { F("Level_{0}_Lose_Saveme_RVD_Showed", l), "Game_Saveme_RVD_Click_Showed" },
            new[] { F("Level_{0}_Lose_Saveme_RVD_Failed", l), "Game_Saveme_RVD_Click_Failed" },
            Array.Empty<string>(), RefillLifeGranted);
    }

    /// <summary>The save-me reward: every life back, the checkpoint where it was.</summary>
    public void RefillLifeGranted()
    {
        Send(F("Level_{0}_Lose_Saveme_RVD_Received", Level));
        Send("Game_Saveme_RVD_Click_Received");
        LifeLeft = TotalLife;
        UImanager?.RefillLifeUI();
        ActionManager?.RefillLife();
    }

    /// <summary>The in-play magnet: it follows the ball and takes coins from a distance for the rest of the level.</summary>
    public void MagnetGameplay()
    {
        bool bonus = Bonus;
        int n = bonus ? BonusLevel : Level;
        Send(bonus ? F("Bonus_{0}_Magnet_RVD_Click", n) : F("Level_{0}_Magnet_RVD_Click", n));
        Send(RewardedRequest.OnlineOffline("Game_Magnet_RVD_Click"));
        RewardedClickEvent();
        Send("Game_Magnet_RVD_Click");
        Offer(new[] { F("Level_{0}_Magnet_Showed", n), "Game_Magnet_RVD_Showed" },
            new[] { F("Level_{0}_Magnet_Failed", n), "Game_Magnet_RVD_Failed" },
            new[] { F("Level_{0}_Magnet_Received", n), "Game_Magnet_RVD_Received" },
            () =>
            {
                MagnetReceived += 1;
                Send(F("Game_Magnet_{0}_RVD_Received", MagnetReceived));
                UImanager?.DisableMagnetButton();
                ActionManager?.PermanentMagnet();
                var prefab = Resources.Load(MAGNET_ADDRESS);
                if (prefab is null)
                {
                    Debug.LogError("The magnet resource \"" + MAGNET_ADDRESS + "\" is missing; no magnet is given", this);
                    return;
                }
                var magnet = Instantiate(prefab);
                if (magnet.GetComponent<Magnet>() is { } m) m.Player = PlayerReferences?.transform;
            });
    }

    /// <summary>A free-coins offer on its cooldown: nothing at all while the cooldown runs.</summary>
    void FreeCoins(string timedKey, string prefix, Action? before, Action? effect)
    {
        if (TimeManager is not { } time || !time.IsTimeCompleted(timedKey)) return;
        Send(prefix + "_Click");
        RewardedClickEvent();
        Offer(new[] { prefix + "_Showed" }, new[] { prefix + "_Failed" }, Array.Empty<string>(), () =>
        {
            before?.Invoke();
            Send(prefix + "_Received");
            TotalCurrency += FREE_COINS;
            UImanager?.UpdateCurrencyCounter();
            time.ResetTime(timedKey);
            effect?.Invoke();
        });
    }

    public void BallSelectionCoinsReward() => FreeCoins(TimeManager.BALL_SELECTION_REWARD_COIN, "Ballslct_Freecoins_RVD",
        () => OnBallShopGranted.Invoke(), () => ItemSpawner?.BallSelectionAdRewardPack());
    public void MenuCoinsReward()
    {
        if (TimeManager is { } time && time.IsTimeCompleted(TimeManager.MENU_REWARD_COIN)
            && (VelkorAssets.AppLovin.ApplovinManager.Main?.IsRewardedAvailable(0) == true || VelkorAssets.AdMob.AdManager.Main?.IsRewardedAvailable(0) == true))
            Debug.Log(RemoteBool("Old_Rewarded_Ad_Setting") ? "New Rewarded Ad" : "Old Rewarded Ad", this);
        FreeCoins(TimeManager.MENU_REWARD_COIN, "Mainmenu_Freecoins_RVD", null, () => ItemSpawner?.MenuAdRewardPack());
    }
    public void ShopCoinsReward() => FreeCoins(TimeManager.SHOP_REWARD_COIN, "Store_Freecoins_RVD", null, () => ItemSpawner?.SpecialOfferPack());

    /// <summary>The in-play skip button.</summary>
    public void GameplaySkipLevel()
    {
        int l = Level;
        Send(Bonus ? F("Bonus_{0}_Skiplevel_RVD_Click", BonusLevel) : F("Level_{0}_Skiplevel_RVD_Click", l));
        Send(RewardedRequest.OnlineOffline("Game_Skiplevel_RVD_Click"));
        Send("Game_Skiplevel_RVD_Click");
        RewardedClickEvent();
        Offer(new[] { F("Level_{0}_Skiplevel_RVD_Showed", l), "Game_Skiplevel_RVD_Showed" },
            new[] { F("Level_{0}_Skiplevel_RVD_Failed", l), "Game_Skiplevel_RVD_Failed" },
            Array.Empty<string>(), GameplaySkipLevelGranted);
    }

    /// <summary>The lose panel's skip.</summary>
    public void LosePanelskipLevel()
    {
        int l = Level;
        Send(F("Level_{0}_Lose_Skiplevel_RVD_Click", l));
        Send(RewardedRequest.OnlineOffline("Game_Skiplevel_RVD_Click"));
        Send("Game_Skiplevel_RVD_Click");
        RewardedClickEvent();
        Offer(new[] { F("Level_{0}_Lose_Skiplevel_RVD_Showed", l), "Game_Skiplevel_RVD_Showed" },
            new[] { F("Level_{0}_Lose_Skiplevel_RVD_Failed", l), "Game_Skiplevel_RVD_Failed" },
            Array.Empty<string>(), LosePanelskipLevelGranted);
    }

    public void GameplaySkipLevelGranted()
    {
        Send(F("Level_{0}_Skiplevel_RVD_Received", Level));
        Send("Game_Skiplevel_RVD_Received");
        Level += 1;
        ActionManager?.SkipLevelGameplayPanel();
    }

    public void LosePanelskipLevelGranted()
    {
        Send(F("Level_{0}_Lose_Skiplevel_RVD_Received", Level));
        Send("Game_Skiplevel_RVD_Received");
        Level += 1;
        ActionManager?.SkipLevelLosePanel();
    }

    /// <summary>A bonus level's countdown label (and the frame it sits in) is shown when the level is built.</summary>
    void ShowCountdownLabel()
    {
        if (_countdownTimer?.timerText is not { } label) return;
        label.gameObject.SetActive(true);
        if (label.transform.parent is { } frame && frame.GetComponent<Rollout.Engine.UI.Text>() is null && frame.GetComponent<Rollout.Engine.UI.Image>() is not null)
            frame.gameObject.SetActive(true);
    }
}
