/*
 * Checks the settings panel by pressing its buttons and comparing stored keys, mixer decibels,
 * sliders and sprites. `Panel` wires a Settings component by hand and runs one frame so that it
 * starts. Values a test wants stored beforehand must be written before that call, because starting
 * creates the missing keys. The last test loads the game scene instead and checks the panel with
 * the scene's own wiring.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.UI;

/// <summary>The settings panel's switches, their keys and the mixers' volume; and the panel as the game scene builds it.</summary>
public class SettingsTests : GameTest
{
    readonly AudioMixer music = new("Music"), sfx = new("Sfx");

    /// <summary>
    /// Some switches get two sliders or two images, so the tests can see that the whole array is
    /// updated and not just its first element. `configure` sets extra fields before the first frame
    /// runs.
    /// </summary>
    Settings Panel(Action<Settings>? configure = null)
    {
        music.ExposeVolume(Settings.VolumeParameter, music.master);
        sfx.ExposeVolume(Settings.VolumeParameter, sfx.master);
        Slider Slider() => new GameObject("Slider").AddComponent<Slider>(s => { s.minValue = 0f; s.maxValue = 1f; });
        Image Img() => new GameObject("Image").AddComponent<Image>();
        var off = Sprite.Create(new Texture(2, 2)); var on = Sprite.Create(new Texture(2, 2));
        var version = new GameObject("Version").AddComponent<Text>();
        var s = new GameObject("Settings").AddComponent<Settings>(st =>
        {
            st.musicMixer = music; st.sfxMixer = sfx;
            st.MusicSlider = [Slider(), Slider()]; st.SfxSlider = [Slider()]; st.HapticSlider = [Slider()];
            st.MusicImage = [Img()]; st.SfxImage = [Img()]; st.HapticImage = [Img(), Img()];
            st.EnableDisable = [off, on];
            st._gameVersion = version;
            configure?.Invoke(st);
        });
        Frames(1);
        return s;
    }

    /// <summary>
    /// Fails the test when the volume parameter is not exposed. The panel uses 0 dB for on and -80
    /// dB for off.
    /// </summary>
    static float Db(AudioMixer m) { Assert.True(m.GetFloat(Settings.VolumeParameter, out float v)); return v; }

    [Theory]
    // absent keys are created as 1; stored values are kept as they are
    [InlineData(null, null, null, 1, 1, 1)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    [InlineData(5, 0, 1, 5, 0, 1)]
    public void StartCreatesMissingKeysAsOneAndShowsEachSwitch(int? musicStored, int? sfxStored, int? hapticStored, int musicKey, int sfxKey, int hapticKey)
    {
        if (musicStored is { } m) Prefs.SetInt(PrefsManager.MUSIC, m);
        if (sfxStored is { } f) Prefs.SetInt(PrefsManager.SFX, f);
        if (hapticStored is { } h) Prefs.SetInt(PrefsManager.VIBRATION, h);
        var s = Panel();
        // The default of -1 tells a missing key from a stored 0. A stored 5 counts as on, giving 0
        // dB, yet must still read 5 afterwards.
        Assert.Equal((musicKey, sfxKey, hapticKey), (Prefs.GetInt(PrefsManager.MUSIC, -1), Prefs.GetInt(PrefsManager.SFX, -1), Prefs.GetInt(PrefsManager.VIBRATION, -1)));
        Assert.All(s.MusicSlider, x => Assert.Equal(musicKey != 0 ? 1f : 0f, x.value));
        Assert.Equal(musicKey != 0 ? 0f : -80f, Db(music));
        Assert.Equal(sfxKey != 0 ? 0f : -80f, Db(sfx));
        Assert.All(s.HapticImage, i => Assert.Same(s.EnableDisable[hapticKey != 0 ? 1 : 0], i.sprite));
        Assert.Equal("v " + Application.version, s._gameVersion!.text);
    }

    /// <summary>
    /// No keys are stored at first, so each switch starts at 1 and its first press turns it off. By
    /// the haptic press music is at 0 dB and sound at -80 dB, and both must survive it.
    /// </summary>
    [Fact]
    public void TogglingFlipsTheKeyAndTheMixerAndVibrationTouchesNoMixer()
    {
        var s = Panel();
        s.MusicButton();
        Assert.Equal(0, Prefs.GetInt(PrefsManager.MUSIC));
        Assert.Equal(-80f, Db(music));
        Assert.All(s.MusicSlider, x => Assert.Equal(0f, x.value));
        Assert.Same(s.EnableDisable[0], s.MusicImage[0].sprite);
        s.MusicButton();
        Assert.Equal(1, Prefs.GetInt(PrefsManager.MUSIC));
        Assert.Equal(0f, Db(music));

        s.SfxButton();
        Assert.Equal((0, -80f, 0f), (Prefs.GetInt(PrefsManager.SFX), Db(sfx), Db(music)));

        s.HapticButton();
        Assert.Equal(0, Prefs.GetInt(PrefsManager.VIBRATION));
        Assert.Equal((0f, -80f), (Db(music), Db(sfx)));
        Assert.Same(s.EnableDisable[0], s.HapticImage[1].sprite);
    }

    /// <summary>
    /// With no key the cap is 60, so the first press gives 120 and four more lead back to 60. The
    /// key is written by the press, not when the panel starts.
    /// </summary>
    [Fact]
    public void TheFrameRateButtonCyclesTheCapsKeepsThemAndAppliesThem()
    {
        var s = Panel(st => st.FrameRateLabel = new GameObject("Fps").AddComponent<Text>());
        Assert.False(Prefs.HasKey(Settings.FRAME_RATE_CAP));
        s.FrameRateButton();
        Assert.Equal((120, 120, "120 FPS"), (Prefs.GetInt(Settings.FRAME_RATE_CAP), Application.targetFrameRate, s.FrameRateLabel!.text));
        for (int i = 0; i < 4; i++) s.FrameRateButton();   // 144, 240, 30, 60
        Assert.Equal(60, Application.targetFrameRate);
        // A damaged value falls back to the default cap.
        Prefs.SetInt(Settings.FRAME_RATE_CAP, 7);
        Assert.Equal(60, Settings.StoredFrameRate);
    }

    /// <summary>
    /// The frames let the loaded scene start before its keys are read. Pressing the button then
    /// shows that the scene gave the panel a mixer with the volume parameter exposed.
    /// </summary>
    [Fact]
    public void AFreshInstallHasMusicSoundAndVibrationOnOnceTheGameSceneStarts()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3);
        Assert.Equal((1, 1, 1), (Prefs.GetInt(PrefsManager.MUSIC), Prefs.GetInt(PrefsManager.SFX), Prefs.GetInt(PrefsManager.VIBRATION)));
        Assert.Equal(1, AudioManager.SfxFlag);
        var settings = EngineObject.FindObjectOfType<Settings>();
        Assert.NotNull(settings);
        settings!.MusicButton();
        Assert.True(settings.musicMixer!.GetFloat(Settings.VolumeParameter, out float db));
        Assert.Equal(-80f, db);
    }
}
