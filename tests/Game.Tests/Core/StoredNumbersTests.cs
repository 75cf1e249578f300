/*
 * Checks that stored levels, bonus levels and coins are kept within limits, whatever number the
 * preferences hold. Tests write raw values to Prefs and read them through GameManager or
 * StoredProgress; the last one also goes through the setters, which must store the limited value
 * under the same keys.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class StoredNumbersTests : GameTest
{
    /// <summary>
    /// Zero and negative numbers become 1, the lowest level; numbers above MaxLevel become
    /// MaxLevel.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(int.MaxValue, StoredProgress.MaxLevel)]
    [InlineData(42, 42)]
    public void AStoredLevelIsPlayedWithinBounds(int stored, int played)
    {
        Prefs.SetInt(PrefsManager.LEVEL, stored);
        Prefs.SetInt(PrefsManager.BONUS_LEVEL, stored);
        var gm = new GameObject("GM").AddComponent<GameManager>();
        Assert.Equal(played, gm.Level);
        Assert.Equal(played, StoredProgress.BonusLevel);
    }

    [Theory]
    [InlineData(-500, 0)]
    [InlineData(int.MaxValue, StoredProgress.MaxCoins)]
    [InlineData(120, 120)]
    public void StoredCoinsAreReadWithinBounds(int stored, int read)
    {
        Prefs.SetInt(PrefsManager.COINS, stored);
        Assert.Equal(read, new GameObject("GM").AddComponent<GameManager>().TotalCurrency);
    }

    [Fact]
    public void AddingAtTheTopStaysAtTheTopAndIsStoredUnderTheSameKeys()
    {
        var gm = new GameObject("GM").AddComponent<GameManager>();
        gm.TotalCurrency = StoredProgress.MaxCoins - 10;
        gm.TotalCurrency += 500;                 // a run's coins
        gm.TotalCurrency += int.MaxValue / 2;    // whatever else might be added
        Assert.Equal(StoredProgress.MaxCoins, gm.TotalCurrency);
        Assert.Equal(StoredProgress.MaxCoins, Prefs.GetInt(PrefsManager.COINS));
        Prefs.SetInt(PrefsManager.LEVEL, int.MaxValue);
        // The getter limits the stored int.MaxValue before 1 is added, so the sum cannot wrap to a
        // negative number; the setter then brings it back to MaxLevel.
        gm.Level += 1;                           // a win
        Assert.Equal(StoredProgress.MaxLevel, gm.Level);
        Assert.Equal(StoredProgress.MaxLevel, Prefs.GetInt(PrefsManager.LEVEL));
    }
}
