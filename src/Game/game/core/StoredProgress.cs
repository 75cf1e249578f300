using Rollout.Engine;

namespace Classic;

/// <summary>
/// The stored progress numbers (level, bonus level, coins) under their existing keys, read and written within
/// what the game can play and show. The bounds sit far below the 32-bit limit, so adding a level or a run's
/// coins to a bounded value never wraps; an edited file with a negative or huge value plays as the nearest bound.
/// </summary>
public static class StoredProgress
{
    public const int MaxLevel = 1_000_000;
    public const int MaxCoins = 999_999_999;

    public static int Level
    {
        get => Math.Clamp(Prefs.GetInt(PrefsManager.LEVEL, 1), 1, MaxLevel);
        set => Prefs.SetInt(PrefsManager.LEVEL, Math.Clamp(value, 1, MaxLevel));
    }

    public static int BonusLevel
    {
        get => Math.Clamp(Prefs.GetInt(PrefsManager.BONUS_LEVEL, 1), 1, MaxLevel);
        set => Prefs.SetInt(PrefsManager.BONUS_LEVEL, Math.Clamp(value, 1, MaxLevel));
    }

    public static int Coins
    {
        get => Math.Clamp(Prefs.GetInt(PrefsManager.COINS, 0), 0, MaxCoins);
        set => Prefs.SetInt(PrefsManager.COINS, Math.Clamp(value, 0, MaxCoins));
    }
}
