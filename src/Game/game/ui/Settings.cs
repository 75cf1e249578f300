using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// The settings panel: music, sound-effects and vibration switches kept as 0/1 in prefs (created as 1 when
/// absent), the two mixers' "Volume", and the version label. On the desktop it also switches full screen
/// (kept by the window host) and picks the frame-rate cap (kept under <see cref="FRAME_RATE_CAP"/>).
/// </summary>
public class Settings : Behaviour
{
    public AudioMixer? musicMixer;
    public AudioMixer? sfxMixer;
    public Slider[] MusicSlider = [], SfxSlider = [], HapticSlider = [];
    public Text? _gameVersion;
    public Image[] MusicImage = [], SfxImage = [], HapticImage = [];
    /// <summary>Index 0: off, index 1: on.</summary>
    public Sprite?[] EnableDisable = new Sprite?[2];

    public const string VolumeParameter = "Volume";
    /// <summary>Volume of a switched-off mixer (dB).</summary>
    public const float OffDb = -80f;

    // --- desktop additions ---------------------------------------------------------------------------
    public const string FRAME_RATE_CAP = "Frame Rate Cap";
    /// <summary>The caps offered, in the order the button cycles them.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 120, 144, 240];
    public Slider[] FullscreenSlider = [];
    public Image[] FullscreenImage = [];
    public Text? FrameRateLabel;
    bool shownFullscreen;

    protected override void Start()
    {
        UpdateSettings();
        ApplyStoredFrameRate();
        ShowDesktop();
    }

    protected override void Update()
    {
        // F11 and Alt+Enter switch full screen outside the panel: keep its switch in step.
        if (Screen.fullScreen != shownFullscreen) ShowDesktop();
    }

    public void MusicButton() => SaveValues(PrefsManager.MUSIC, MusicSlider, musicMixer, MusicImage);
    public void SfxButton() => SaveValues(PrefsManager.SFX, SfxSlider, sfxMixer, SfxImage);
    public void HapticButton() => SaveValues(PrefsManager.VIBRATION, HapticSlider, null, HapticImage);

    public void UpdateSettings()
    {
        foreach (var key in new[] { PrefsManager.MUSIC, PrefsManager.SFX, PrefsManager.VIBRATION })
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
        RecallValues(PrefsManager.SFX, SfxSlider, sfxMixer, SfxImage);
        RecallValues(PrefsManager.MUSIC, MusicSlider, musicMixer, MusicImage);
        RecallValues(PrefsManager.VIBRATION, HapticSlider, null, HapticImage);
        if (_gameVersion is not null) _gameVersion.text = "v " + Application.version;
    }

    public void SaveValues(string TargetName, Slider[] slider, AudioMixer? mixer, Image[] TargetImage)
    {
        bool on = Prefs.GetInt(TargetName, 0) == 0;
        Prefs.SetInt(TargetName, on ? 1 : 0);
        RecallValues(TargetName, slider, mixer, TargetImage);
    }

    public void RecallValues(string TargetName, Slider[] slider, AudioMixer? mixer, Image[] TargetImage)
    {
        bool on = Prefs.GetInt(TargetName, 0) != 0;
        foreach (var s in slider) s?.SetValueWithoutNotify(on ? 1f : 0f);
        if (mixer is not null)
        {
            float v = slider.Length > 0 && slider[0] is { } first ? first.value : on ? 1f : 0f;
            mixer.SetFloat(VolumeParameter, (1f - v) * OffDb);
        }
        SetSprites(TargetImage, on);
    }

    public void SetSprites(Image[] TargetImage, bool isEnable)
    {
        var sprite = EnableDisable.Length > 1 ? EnableDisable[isEnable ? 1 : 0] : null;
        foreach (var image in TargetImage)
            if (image is not null) image.sprite = sprite;
    }

    /// <summary>Switches the window between full screen and its remembered size.</summary>
    public void FullscreenButton()
    {
        Screen.fullScreen = !Screen.fullScreen;
        ShowDesktop();
    }

    /// <summary>Moves to the next frame-rate cap, keeps it, and applies it.</summary>
    public void FrameRateButton()
    {
        int i = Array.IndexOf(FrameRateCaps, StoredFrameRate);
        int next = FrameRateCaps[(i + 1) % FrameRateCaps.Length];
        Prefs.SetInt(FRAME_RATE_CAP, next);
        ApplyStoredFrameRate();
        ShowDesktop();
    }

    /// <summary>The stored cap, or the host's own when none (or one not offered) is stored.</summary>
    public static int StoredFrameRate
    {
        get
        {
            int stored = Prefs.GetInt(FRAME_RATE_CAP, 0);
            return Array.IndexOf(FrameRateCaps, stored) >= 0 ? stored : 60;
        }
    }

    /// <summary>
    /// Gives the host the player's cap. A cap given on the command line still wins for that launch (the host's
    /// rule); with none stored the game's own target stands.
    /// </summary>
    public static void ApplyStoredFrameRate()
    {
        if (!Prefs.HasKey(FRAME_RATE_CAP)) return;
        Application.targetFrameRate = StoredFrameRate;
    }

    void ShowDesktop()
    {
        shownFullscreen = Screen.fullScreen;
        foreach (var s in FullscreenSlider) s?.SetValueWithoutNotify(shownFullscreen ? 1f : 0f);
        SetSprites(FullscreenImage, shownFullscreen);
        if (FrameRateLabel is not null) FrameRateLabel.text = StoredFrameRate + " FPS";
    }
}
