/*
 * Checks how the player's nature mode, a number from 0 to 3 kept in Prefs, reaches the sky, light,
 * fog, colour grade, lamps and button caption. Two tests run level 14 in the gameplay scene, press
 * the menu button and hand the expected index to AssertLook, one of them across an engine restart.
 * The bonus test builds just the objects the manager needs by hand, so that it can force
 * BonusLevelActive to true.
 */
using Classic;
using Classic.Content;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Worlds;

/// <summary>The player's nature mode in the real gameplay scene: the button, the stored mode and the look it gives.</summary>
public sealed class NatureModeTests : WorldsRig
{
    /// <summary>Level 14 has street lamps (a day-night spot) at its start.</summary>
    const int LampLevel = 14;

    /// <summary>
    /// Looked up on each use, so after a restart it yields the new scene's manager and not one from
    /// the scene before.
    /// </summary>
    Day_Night_Manager Nature => Gm.Day_Night_Manager!;
    Day_Night Lamps => TagManager.Instance!.CurrentDayNight!;
    /// <summary>The menu's mode button, as a player finds it.</summary>
    static Rollout.Engine.UI.Button ModeButton => EngineObject.FindObjectsOfType<Rollout.Engine.UI.Button>(true).Single(b => b.gameObject.name == "Nature Button");
    static string Caption => ModeButton.transform.Find("Caption")!.GetComponent<Rollout.Engine.UI.Text>()!.text;

    /// <summary>
    /// Compares the scene with entry mode of the level theme's own list. Indexes 2 and 3 count as
    /// night: mode 1 expects the volume off, no current grade and dark lamps, while mode 2 expects
    /// all of them on. Run frames after a change before calling this.
    /// </summary>
    void AssertLook(int mode)
    {
        var m = NatureLooks.ThemeModes(Classic.Levels.LevelTheme.Of(Gm.CurrentLevel))[mode];
        bool night = mode is 2 or 3;
        Assert.Same(m, Nature.Applied);
        Assert.Same(m.skybox, RenderSettings.skybox);
        Assert.Equal(m.lightColor, Nature.DirectionalLight!.color);
        Assert.Equal(m.groundWater, Nature.GroundMat!.color);
        Assert.Equal(m.fogColor, RenderSettings.fogColor);
        Assert.Equal(night, Nature.Volume!.activeSelf);
        Assert.Equal(night, ColorGrading.Current is not null);
        Assert.All(Lamps.nightMode, l => Assert.Equal(night, l.activeSelf));
    }

    [Fact]
    public void A_fresh_install_is_day_and_the_button_cycles_four_modes_back_to_day()
    {
        StartLevel(LampLevel, store: false);
        Frames(2, Dt);
        Assert.Equal(0, Nature.CurrentNatureMode);
        AssertLook(0);
        Assert.Equal("DAY", Caption);
        string[] captions = { "SUNSET", "NIGHT", "DEEP NIGHT", "DAY" };
        for (int press = 1; press <= 4; press++)
        {
            ModeButton.onClick.Invoke();
            Frames(2, Dt);   // the registry refreshes the level's night objects a frame later
            // The remainder wraps the cycle: press 3 stores 3, and press 4 stores 0 again.
            // Captions are indexed by press - 1 because they start with the look after the first
            // press.
            Assert.Equal(press % 4, Prefs.GetInt(PrefsManager.NATURE_MODE, -1));
            AssertLook(press % 4);
            Assert.Equal(captions[press - 1], Caption);
        }
    }

    [Fact]
    public void The_stored_mode_survives_a_restart()
    {
        StartLevel(LampLevel, store: false);
        ModeButton.onClick.Invoke();
        ModeButton.onClick.Invoke();
        Frames(2, Dt);
        AssertLook(2);

        // The process ends and a new one starts on the same data folder.
        EngineLoop.Reset();
        // The same DataDir is what carries the stored 2 over; with another folder the new run
        // would not find it.
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        StartLevel(LampLevel, store: false);
        Frames(2, Dt);
        Assert.Equal(2, Nature.CurrentNatureMode);
        AssertLook(2);
        Assert.Equal("NIGHT", Caption);
    }

    [Fact]
    public void A_bonus_level_shows_the_bonus_sky_while_the_grade_and_night_objects_follow_the_players_mode()
    {
        Prefs.SetInt(PrefsManager.NATURE_MODE, 2);
        var volume = new GameObject("Volume");
        volume.AddComponent<ColorGrading>();
        // The volume and the lamp start off and the button starts on, the opposite of what is
        // asserted at the end, so each check proves that a change took place.
        volume.SetActive(false);
        var button = new GameObject("Button");
        var lamp = new GameObject("Lamp");
        lamp.SetActive(false);
        new GameObject("Registry").AddComponent<TagManager>();
        var spot = new GameObject("Spot");
        spot.AddComponent<Day_Night>(d => d.nightMode = new[] { lamp });
        spot.AddComponent<Tags>(t => t.Tag = Tag.NATURE_MODE);
        var manager = new GameObject("Nature").AddComponent<Day_Night_Manager>(d =>
        {
            d.NatureModes = NatureLooks.PlayerModes();
            d.BonusMode = NatureLooks.BonusMode();
            d.Volume = volume;
            d.SkyboxChangeButton = button;
            d.BonusLevelActive = () => true;
        });
        Frames(3, Dt);
        // BonusMode is called a second time here and compared by reference, so its calls must
        // share one skybox material.
        Assert.Same(NatureLooks.BonusMode().skybox, RenderSettings.skybox);
        Assert.True(volume.activeSelf);
        Assert.True(lamp.activeSelf);
        Assert.False(button.activeSelf);
    }
}
