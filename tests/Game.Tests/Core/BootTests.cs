/*
 * Runs the game without a window and checks what a launch leaves behind: the last scene, the
 * logged events, the stored preferences and the built level. Launch resets and initialises the
 * engine on the test's DataDir, loads scene 0, steps frames until a final scene is ready, then
 * shuts the engine down. Preferences persist in DataDir, so a second Launch in the same test plays
 * as a returning player. Tests that read Prefs after a launch initialise the engine again first.
 * The last two tests load the ClassicMode scene directly instead of going through scene 0.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Whole launches of the game, headless, as the app runs them.</summary>
public class BootTests : GameTest
{
    const float Dt = 1f / 60f;

    /// <summary>Boots the app as it starts; answers the name of the level object the game built.</summary>
    string? Launch(int frames = 400)
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        // Stops early in either final scene: ClassicMode once a level exists and more than 10
        // frames have passed, or Tutorial once its manager exists. Running out of frames raises
        // nothing here; the callers' asserts on the scene or level name show it.
        for (int i = 0; i < frames && !(SceneManager.GetActiveScene().name == GameScenes.ClassicMode && Time.frameCount > 10 && GameManager.Main?.CurrentLevel is not null)
            && !(SceneManager.GetActiveScene().name == GameScenes.Tutorial && TutorialManager.Main is not null); i++)
        {
            AwaitServices();
            EngineLoop.RunFrame(Dt);
        }
        Frames(5, Dt);
        // Read before Shutdown, while the scene still stands; null when there is no GameManager or
        // no current level.
        string? built = GameManager.Main?.CurrentLevel?.name;
        EngineLoop.Shutdown();
        return built;
    }

    [Fact]
    public void FirstAndSecondLaunchCountSessionsLogOnceAndEndInTheTutorialThenTheGameWithTheLevelBuilt()
    {
        Launch();
        Assert.Equal(GameScenes.Tutorial, EngineLoop.LastSceneName);
        var first = Events();
        Assert.Equal("first_loading_screen", first[0]);
        Assert.Contains(first, e => e is "Online_Session" or "Offline_Session");
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        Assert.Equal(1, Prefs.GetInt(PrefsManager.SESSION));

        Launch();
        Assert.Equal(GameScenes.ClassicMode, EngineLoop.LastSceneName);
        var both = Events();
        // Events() spans both launches, so one first_loading_screen beside two session events
        // means that only the first launch logged it.
        Assert.Single(both, e => e == "first_loading_screen");
        Assert.Equal(2, both.Count(e => e is "Online_Session" or "Offline_Session"));
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        Assert.Equal(2, Prefs.GetInt(PrefsManager.SESSION));
    }

    [Fact]
    public void TheStoredLevelIsTheOneBuiltAndLevelThreeMarksLevelsWin()
    {
        Prefs.SetInt(PrefsManager.LEVEL, 3);
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);   // a player on level 3 has played the tutorial
        // Launch resets the engine, so the values must be saved to DataDir first to be read back.
        Prefs.Save();
        Assert.Equal("lvl3(Clone)", Launch());
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        Assert.Equal(1, Prefs.GetInt(PrefsManager.LEVEL_WIN));
    }

    [Fact]
    public void TheMainSceneOpensInItsMenuStateWithTheLevelAndBall()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
        var gm = GameManager.Main!;
        Assert.Equal(1, gm.CurrentInitializedLevel);
        Assert.Equal("lvl1(Clone)", gm.CurrentLevel!.name);
        Assert.Same(gm.PlayerReferences!.PlayerGFX, gm.CurrentBall!.parent);
        Assert.True(GameObject.Find("HUD/Menu")!.activeInHierarchy);
        Assert.Equal(gm.TotalLife, gm.LifeLeft);
        Assert.Equal(1f, Time.timeScale);
        Assert.Same(TagManager.Instance, gm.TagManager);
    }

    [Fact]
    public void TheLevelCountIsTheNumberOfShippedLevelFiles()
    {
        // A copy of the shipped assets with one level more (and a file past a gap, which does not count).
        string assets = Path.Combine(DataDir, "assets");
        foreach (var file in Directory.GetFiles(Resources.AssetsRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(assets, Path.GetRelativePath(Resources.AssetsRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string levels = Path.Combine(assets, "levels");
        int shipped = Directory.GetFiles(levels, "lvl*.json").Count(f => !f.Contains('_'));
        File.Copy(Path.Combine(levels, $"lvl{shipped}.json"), Path.Combine(levels, $"lvl{shipped + 1}.json"));
        // Leaves number shipped + 2 missing. With 50 shipped files the folder gets lvl51 and
        // lvl53, and the expected count is 51, because counting ends at the gap.
        File.Copy(Path.Combine(levels, "lvl1.json"), Path.Combine(levels, $"lvl{shipped + 3}.json"));
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, AssetsDir = assets, Headless = true });
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(2, Dt);
        Assert.Equal(shipped + 1, GameManager.Main!._totalLevels);
    }
}
