/*
 * Runs level loading against a temporary assets folder that holds a level 2 without a finish and a
 * good level 3. The constructor writes that folder, starts the engine on it and gathers logged
 * messages in notices; the tests then go through GameManager.InitLevel or call LevelLoader
 * directly. They cover reading on load, reading ahead, a file changed in between and a folder with
 * nothing playable.
 */
using Xunit;
using Classic;
using Classic.Levels;
using Rollout.Engine;

namespace Rollout.Game.Tests.Levels;

/// <summary>A level file the validator refuses is logged with its reason and the next playable index is served.</summary>
public sealed class RefusedLevelTests : GameTest
{
    readonly string assets = Path.Combine(Path.GetTempPath(), "rollout-level-assets", Guid.NewGuid().ToString("N"));
    readonly List<string> notices = new();

    public RefusedLevelTests()
    {
        Directory.CreateDirectory(Path.Combine(assets, "levels"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets", "levels");
        // Level 2 has lost its finish; level 3 is good.
        var spoiled = LevelFile.Parse(File.ReadAllText(Path.Combine(shipped, "lvl2.json")), out _)!;
        spoiled.Pieces.RemoveAll(p => p.Kind == "finish");
        File.WriteAllText(Path.Combine(assets, "levels", "lvl2.json"), spoiled.ToJson());
        File.Copy(Path.Combine(shipped, "lvl3.json"), Path.Combine(assets, "levels", "lvl3.json"));
        // The reset lets the engine start again with AssetsDir on the temporary folder, whose
        // files are already complete at this point.
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, AssetsDir = assets, Headless = true });
        Debug.MessageLogged += (_, m) => notices.Add(m);
        LevelLoader.Register();
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file still in use raises IOException; swallowing it leaves the folder behind instead
        // of failing the test.
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// The callback sets the parent and the total while the component is being added, Level
    /// follows, and InitLevel is left to the caller. With level 2 and a total of 3, index 3 is the
    /// one left to move on to.
    /// </summary>
    GameManager Manager(int level, int total)
    {
        new GameObject("Tag Manager").AddComponent<TagManager>();
        var parent = new GameObject("Level Parent");
        var gm = new GameObject("Game Manager").AddComponent<GameManager>(g => { g.LevelParent = parent.transform; g._totalLevels = total; });
        gm.Level = level;
        return gm;
    }

    [Fact]
    public void A_refused_level_logs_the_reason_and_the_next_index_is_played()
    {
        var gm = Manager(2, 3);
        gm.InitLevel();
        Assert.Equal(3, gm.CurrentInitializedLevel);
        Assert.Contains(gm.CurrentLevel!.GetComponentsInChildren<Tags>(), t => t.Tag == Tag.END);
        Assert.Contains(notices, n => n.Contains("Level 2 cannot be played", StringComparison.Ordinal) && n.Contains("lvl2.json: level: no END", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_level_read_ahead_is_refused_or_built_as_one_read_on_load()
    {
        // No lvl9 file exists here, so the read-ahead must also get past a missing file without
        // throwing.
        await LevelLoader.Prefetch(new[] { "levels/lvl2", "levels/lvl3", "levels/lvl9" });
        var gm = Manager(2, 3);
        gm.InitLevel();
        Assert.Equal(3, gm.CurrentInitializedLevel);
        Assert.Contains(gm.CurrentLevel!.GetComponentsInChildren<Tags>(), t => t.Tag == Tag.END);
        Assert.Contains(notices, n => n.Contains("Level 2 cannot be played", StringComparison.Ordinal) && n.Contains("lvl2.json: level: no END", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_changed_after_its_read_ahead_is_read_again()
    {
        await LevelLoader.Prefetch(new[] { "levels/lvl3" });
        // Level 3 now holds the content of the spoiled level 2. A result kept from the read-ahead
        // would still build, so the null below shows that the file was read again.
        File.Copy(Path.Combine(assets, "levels", "lvl2.json"), Path.Combine(assets, "levels", "lvl3.json"), overwrite: true);
        Assert.Null(LevelLoader.Instantiate("levels/lvl3", null));
        Assert.Contains("lvl3.json: level: no END", LevelLoader.RefusalOf("levels/lvl3"), StringComparison.Ordinal);
    }

    [Fact]
    public void With_no_playable_level_nothing_is_built_and_nothing_throws()
    {
        // Only the refused level 2 remains, so moving on from it finds no file to build.
        File.Delete(Path.Combine(assets, "levels", "lvl3.json"));
        var gm = Manager(2, 3);
        gm.InitLevel();
        Assert.Null(gm.CurrentLevel);
        Assert.Contains(notices, n => n.Contains("No level can be played", StringComparison.Ordinal));
    }
}
