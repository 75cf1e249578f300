namespace Classic;

/// <summary>
/// The persisted key strings. They are the stored format: an existing install keeps its progress only if
/// these exact strings (spaces and capitals included) are used.
/// </summary>
public static class PrefsManager
{
    public static readonly string SFX = "Sfx";
    public static readonly string MUSIC = "Music";
    public static readonly string LEVEL = "Level";
    public static readonly string COINS = "Coins";
    public static readonly string SESSION = "Session";
    public static readonly string VIBRATION = "Vibration";
    public static readonly string TRYBALL_AD = "TryBallAd";
    public static readonly string BONUS_LEVEL = "BonusLevel";
    public static readonly string SELECTED_BALL = "SelectedBall";
    public static readonly string CLASSIC_TUTORIAL = "Classic Tutorial";
    public static readonly string IDLE_AD_RECEIVED = "Idle Ad Received";
    public static readonly string JETPACK_RECEIVED = "Jetpack Received";
    public static readonly string INVINCIBLE_RECEIVED = "Invincible Received";
    public static readonly string MEGNET_RECEIVED = "Magnet Received";
    public static readonly string TRYBALL_GP_RECEIVED = "Gameplay Tryball Received";
    /// <summary>The level number the try-ball panel last opened for (0: never).</summary>
    public static readonly string TRYBALL_OFFERED_LEVEL = "TryBallOfferedLevel";
    public static readonly string TORNADO_RECEIVED = "Tornado Received";
    public static readonly string LEVEL_WIN = "LevelsWin";

    // Keys owned by other components, listed so no new key collides with them.
    public static readonly string SNOWMAN = "SnowMan";
    public static readonly string PINBALL_REWARD = "PinballReward";
    public static readonly string NATURE_MODE = "NatureMode";
    public static readonly string PORTAL_LEVEL = "PortalLevel";
    public static readonly string IN_APP_REVIEW = "InAppReview";
}
