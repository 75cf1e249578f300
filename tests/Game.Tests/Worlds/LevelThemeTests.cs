/*
 * Each test copies the shipped assets to a temporary folder with level 14 rewritten to a chosen
 * theme, restarts the engine on that folder, and checks what the game makes of it. Themed has to
 * run before StartLevel or LevelLoader.Read, because it resets the engine and gives it the new
 * asset root. Two tests then open the scene and compare the applied look with
 * NatureLooks.ThemeModes; the last reads a layer file without a scene.
 */
using Classic;
using Classic.Content;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Worlds;

/// <summary>A level's theme in the real gameplay scene: its sky and fog, its decor, and a night level's night.</summary>
public sealed class LevelThemeTests : WorldsRig
{
    /// <summary>Level 14 has street lamps (a day-night spot) at its start.</summary>
    const int LampLevel = 14;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and cannot
    /// see another case's rewritten level.
    /// </summary>
    readonly string assets = Path.Combine(Path.GetTempPath(), "rollout-level-assets", Guid.NewGuid().ToString("N"));

    /// <summary>The shipped assets with level 14 (and its layers' base) in <paramref name="theme"/>.</summary>
    void Themed(string theme)
    {
        foreach (var file in Directory.GetFiles(Resources.AssetsRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(assets, Path.GetRelativePath(Resources.AssetsRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        // Only the base file changes. The lvl14_mid layer is copied as it stands, so a theme found
        // on it in the last test came from its base.
        string path = Path.Combine(assets, "levels", $"lvl{LampLevel}.json");
        var level = LevelFile.Parse(File.ReadAllText(path), out _)!;
        level.Theme = theme;
        File.WriteAllText(path, level.ToJson());
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, AssetsDir = assets, Headless = true });
    }

    public override void Dispose()
    {
        base.Dispose();
        // A missing folder also raises an IOException, so a test that failed before copying
        // anything still disposes quietly.
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    Day_Night_Manager Nature => Gm.Day_Night_Manager!;

    [Fact]
    public void A_night_level_is_night_from_its_start_whatever_day_mode_is_stored_and_the_choice_is_kept()
    {
        Themed("night");
        StartLevel(LampLevel, store: false);
        Frames(2, Dt);
        var lamps = TagManager.Instance!.CurrentDayNight!;
        var modes = NatureLooks.ThemeModes("night");
        foreach (int stored in new[] { 0, 1 })
        {
            Assert.Equal(stored, Nature.CurrentNatureMode);
            // A night level applies the mode two places on from the stored one: stored 0 gives
            // modes[2], stored 1 gives modes[3].
            Assert.Same(modes[stored + 2], Nature.Applied);
            Assert.True(Nature.Volume!.activeSelf, $"no night grade with mode {stored} stored");
            Assert.All(lamps.nightMode, l => Assert.True(l.activeSelf, $"a lamp is dark with mode {stored} stored"));
            Nature.ChangenatureMode();
            Frames(2, Dt);
        }
        // The loop pressed twice, 0 to 1 to 2, so the stored value counts the player's own choices
        // and not the shifted index. The default of -1 makes a missing key fail.
        Assert.Equal(2, Prefs.GetInt(PrefsManager.NATURE_MODE, -1));
    }

    [Theory]
    [InlineData("canyon", "Rock", "Tower")]
    [InlineData("harbor", "Quay", "Tower")]
    [InlineData("frost", "Snow", "Rock")]
    [InlineData("meadow", "Tower", "Rock")]
    public void A_theme_brings_its_sky_fog_and_decor(string theme, string decorPart, string notPart)
    {
        Themed(theme);
        StartLevel(LampLevel, store: false);
        Frames(2, Dt);
        var day = NatureLooks.ThemeModes(theme)[0];
        Assert.Same(day, Nature.Applied);
        Assert.Equal(day.fogColor, RenderSettings.fogColor);
        Assert.Equal(day.fogEnd, RenderSettings.fogEndDistance);
        // Passing true includes inactive objects, so decor that is switched off still counts, for
        // the forbidden part too.
        var parts = Gm.CurrentLevel!.GetComponentsInChildren<Transform>(true).Select(t => t.name).ToHashSet();
        Assert.Contains(decorPart, parts);
        Assert.DoesNotContain(notPart, parts);
        Assert.Equal(theme, LevelTheme.Of(Gm.CurrentLevel));
    }

    [Fact]
    public void A_detail_layer_is_built_in_its_base_levels_theme()
    {
        Themed("frost");
        var layer = LevelLoader.Read(Resources.FindFile($"levels/lvl{LampLevel}_mid")!, out var problems);
        Assert.True(layer is not null, string.Join("; ", problems));
        Assert.Equal("frost", layer!.Theme);
    }
}
