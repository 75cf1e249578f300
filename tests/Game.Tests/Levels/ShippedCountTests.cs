/*
 * Checks how the gameplay scene counts level and bonus files, and what it serves once the numbered
 * levels run out. The constructor copies the assets to a temporary folder, Ship shapes the two
 * level folders there and restarts the engine on them, and Load starts the scene at a chosen
 * level. Ship has to run before Load, because it also registers the scenes.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Levels;

/// <summary>The gameplay scene counts the level and bonus files it ships; past the last level it draws from them.</summary>
public sealed class ShippedCountTests : GameTest
{
    const float Dt = 1f / 60f;
    readonly string assets = Path.Combine(Path.GetTempPath(), "rollout-level-assets", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The files are copied so that Ship can add and delete levels without touching the assets
    /// other tests read.
    /// </summary>
    public ShippedCountTests()
    {
        foreach (var file in Directory.GetFiles(Resources.AssetsRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(assets, Path.GetRelativePath(Resources.AssetsRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    /// <summary>Fills levels/ up to <paramref name="levels"/> and levels_bonus/ up to <paramref name="bonus"/> with copies, plus a file past a gap of each.</summary>
    void Ship(int levels, int bonus)
    {
        string lv = Path.Combine(assets, "levels"), bf = Path.Combine(assets, "levels_bonus");
        // For 15 levels this fills lvl1 to lvl15, skips 16 and makes sure lvl17 exists. The count
        // must then stop at the gap and not take in the file behind it.
        for (int n = 1; n <= levels + 2; n++)
            if (n != levels + 1 && !File.Exists(Path.Combine(lv, $"lvl{n}.json"))) File.Copy(Path.Combine(lv, "lvl1.json"), Path.Combine(lv, $"lvl{n}.json"));
        // Removes a shipped file that would close the gap. Paths with an underscore are filtered
        // out first, as int.Parse would throw on a name whose tail is not a plain number.
        foreach (var f in Directory.GetFiles(lv, "lvl*.json").Where(f => !f.Contains('_') && int.Parse(Path.GetFileNameWithoutExtension(f)[3..]) == levels + 1)) File.Delete(f);
        for (int n = 1; n <= bonus + 2; n++)
        {
            string f = Path.Combine(bf, $"bonus_lvl{n}.json");
            if (n == bonus + 1) { File.Delete(f); continue; }
            if (!File.Exists(f)) File.Copy(Path.Combine(bf, "bonus_lvl1.json"), f);
        }
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, AssetsDir = assets, Headless = true });
        GameScenes.RegisterAll();
    }

    /// <summary>
    /// The level is stored before the scene loads, since the scene takes it from Prefs; the three
    /// frames let its start-up run.
    /// </summary>
    void Load(int level)
    {
        Prefs.SetInt(PrefsManager.LEVEL, level);
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
    }

    [Fact]
    public void Fifty_levels_and_eight_bonus_fields_are_counted_and_past_the_fiftieth_a_random_one_but_the_last_is_served()
    {
        Ship(50, 8);
        Prefs.SetString("BonusLevelCompleted", "True");   // no bonus field due before these levels
        Load(50);
        Assert.Equal(50, GameManager.Main!._totalLevels);
        Assert.Equal(8, BonusManager.Instance!.TotalBonusLevels);
        Assert.Equal(50, GameManager.Main.CurrentInitializedLevel);
        var drawn = new HashSet<int>();
        // A fixed seed makes the forty draws repeatable, so the count of different levels below
        // cannot vary from run to run.
        Rollout.Engine.Random.InitState(3);
        for (int i = 0; i < 40; i++)
        {
            Load(51);
            drawn.Add(GameManager.Main!.CurrentInitializedLevel);
        }
        // The upper bound is 49 because the last level, 50, was the one just played and must not
        // be drawn.
        Assert.All(drawn, n => Assert.InRange(n, GameManager.Main!._startRandomLevelFrom, 49));
        Assert.True(drawn.Count > 10, $"only {drawn.Count} different levels were drawn");
    }

    [Fact]
    public void Every_bonus_field_is_served_once_the_numbered_run_is_through()
    {
        Ship(15, 8);
        var served = new HashSet<string>();
        Rollout.Engine.Random.InitState(5);
        // Forty starts for eight fields leave room for repeats, whether the fields are served in
        // turn or drawn.
        for (int bonusLevel = 1; bonusLevel <= 40; bonusLevel++)
        {
            Prefs.SetInt("BonusLevel", bonusLevel);
            Prefs.SetString("BonusLevelInomplete", "True");   // a bonus field is due at this start
            Load(5);
            Assert.True(BonusManager.Instance!.BonusLevelActivated);
            served.Add(BonusManager.Instance.CurrentLevelAddress!);
        }
        // Equality of the sets demands all eight addresses and also rules out bonus_lvl10, which
        // Ship leaves behind the gap at 9.
        Assert.Equal(Enumerable.Range(1, 8).Select(n => $"levels_bonus/bonus_lvl{n}").ToHashSet(), served);
    }
}
