using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// Plays the game's sounds by name from the clip table: one-shots (each asks the mixer for a hit duck
/// and may buzz the device), a guard against stacking one sound, and two kinds of sequences. Also owns
/// the background music and the ball's rolling loop. The first one to wake is <see cref="Manager"/>.
/// </summary>
public class AudioManager : Behaviour
{
    public static AudioManager? Manager { get; private set; }

    public AudioSource? m_musicAudioSource;
    public AudioSource? m_sfxAudioSource;
    public AudioSource? m_rollingBallAudioSource;
    /// <summary>The clip table; the first row with a name wins. Starts as the stock table.</summary>
    public List<Audio_Clip> audio_Clips = GameSounds.DefaultTable();
    /// <summary>Mixer groups the sources feed when they have none of their own (music; effects and rolling).</summary>
    public AudioMixerGroup? musicOutput, sfxOutput;
    /// <summary>Start the background music on the first frame.</summary>
    public bool playMusicOnStart = true;

    /// <summary>Sources registered by level objects.</summary>
    public readonly List<AudioSource> TagAudioSource = new();

    string? _oldClipName;

    public AudioSource? RollingBallAudioSource => m_rollingBallAudioSource;
    public AudioSource? MusicAudioSource => m_musicAudioSource;
    public AudioSource? SfxAudioSource => m_sfxAudioSource;
    /// <summary>Raised with the name and clip each time a sound starts on the effects source.</summary>
    public event Action<string, AudioClip>? Played;

    /// <summary>The name the single-shot guard is holding, or null.</summary>
    public string? HeldClipName => _oldClipName;

    /// <summary>The stored sound-effects switch as 0 or 1 (absent: 0).</summary>
    public static int SfxFlag => Prefs.GetInt(PrefsManager.SFX, 0) != 0 ? 1 : 0;

    protected override void Awake()
    {
        if (!Manager.Exists()) Manager = this;
        audio_Clips ??= new List<Audio_Clip>();

        m_musicAudioSource ??= NewSource("Music");
        m_sfxAudioSource ??= NewSource("Sfx");
        m_rollingBallAudioSource ??= NewSource("Rolling Ball");

        if (m_musicAudioSource.clip is null)
        {
            m_musicAudioSource.clip = GameSounds.Music();
            m_musicAudioSource.loop = true;
        }
        if (m_rollingBallAudioSource.clip is null)
        {
            m_rollingBallAudioSource.clip = GameSounds.Rolling();
            m_rollingBallAudioSource.loop = true;
            m_rollingBallAudioSource.volume = 0f;
        }
        m_musicAudioSource.outputAudioMixerGroup ??= musicOutput;
        m_sfxAudioSource.outputAudioMixerGroup ??= sfxOutput;
        m_rollingBallAudioSource.outputAudioMixerGroup ??= sfxOutput;
    }

    protected override void Start()
    {
        if (playMusicOnStart && m_musicAudioSource is { clip: not null, isPlaying: false } music && music.isActiveAndEnabled)
            music.Play();
    }

    protected override void OnDestroy()
    {
        if (Manager == this) Manager = null;
    }

    AudioSource NewSource(string sourceName)
    {
        var go = new GameObject(sourceName);
        go.transform.SetParent(transform, false);
        return go.AddComponent<AudioSource>(s => s.playOnAwake = false);
    }

    Audio_Clip? Entry(string? name)
    {
        if (name is null) return null;
        foreach (var e in audio_Clips)
            if (e is not null && e.Name == name) return e;
        return null;
    }

    /// <summary>The clip of the first row named <paramref name="Name"/>; null (with a warning) when there is none.</summary>
    public AudioClip? ClipOf(string Name)
    {
        var e = Entry(Name);
        if (e is null) Debug.LogWarning($"AudioManager: no sound named '{Name}' in the clip table", this);
        return e?.Clip;
    }

    /// <summary>Ducks the mix, plays the sound over anything else and buzzes the device if it should.</summary>
    public void PlayOneShot(string Name)
    {
        AudioMixerManager.instance?.PlayerHit();
        var e = Entry(Name);
        if (e is null)
        {
            Debug.LogWarning($"AudioManager: no sound named '{Name}' in the clip table", this);
            return;
        }
        Sound(Name, e.Clip);
        if (Prefs.GetInt(PrefsManager.VIBRATION, 0) != 0 && e.AllowHaptic)
            Vibration.Vibrate(Math.Max(0L, e.Haptic));
    }

    public void ButtonClick() => PlayOneShot(AUDIO.CLICK);

    /// <summary>Plays the sound unless the same one is still sounding from an earlier call.</summary>
    public void PlaySingelShotOnly(string Name)
    {
        if (Name == _oldClipName && m_sfxAudioSource is { isPlaying: true }) return;
        StartCoroutine(SingleShot(Name));
    }

    IEnumerator SingleShot(string name)
    {
        _oldClipName = name;
        PlayOneShot(name);
        yield return new WaitWhile(SfxPlaying);
        _oldClipName = null;
    }

    /// <summary>Plays each name in turn, waiting its delay (game time) after it. No duck, no vibration.</summary>
    public void PlaySequence(string[] Name, float[] Delay)
    {
        if (Name is null || Delay is null)
        {
            Debug.LogWarning("AudioManager: PlaySequence needs names and delays", this);
            return;
        }
        if (Delay.Length != Name.Length)
            Debug.LogWarning($"AudioManager: PlaySequence got {Name.Length} names and {Delay.Length} delays; a missing delay counts as 0", this);
        // A single name (the ball's giggle at each respawn) plays now and has nothing to wait for: no routine.
        if (Name.Length == 1 && this.Exists() && gameObject.activeInHierarchy)
        {
            PlayQuiet(Name[0]);
            return;
        }
        StartCoroutine(TimedSequence((string[])Name.Clone(), (float[])Delay.Clone()));
    }

    IEnumerator TimedSequence(string[] names, float[] delays)
    {
        for (int i = 0; i < names.Length; i++)
        {
            PlayQuiet(names[i]);
            float wait = i < delays.Length && float.IsFinite(delays[i]) ? delays[i] : 0f;
            yield return new WaitForSeconds(wait);
        }
    }

    /// <summary>Plays each name in turn, each once the effects source has fallen silent. No duck, no vibration.</summary>
    public void PlaySequence(string[] Name)
    {
        if (Name is null)
        {
            Debug.LogWarning("AudioManager: PlaySequence needs names", this);
            return;
        }
        StartCoroutine(WaitingSequence((string[])Name.Clone()));
    }

    IEnumerator WaitingSequence(string[] names)
    {
        foreach (var name in names)
        {
            yield return new WaitWhile(SfxPlaying);
            PlayQuiet(name);
        }
    }

    // A sequence step: a name missing from the table is skipped with a warning, keeping the steps' timing.
    void PlayQuiet(string name)
    {
        var clip = ClipOf(name);
        if (clip is not null) Sound(name, clip);
    }

    void Sound(string name, AudioClip? clip)
    {
        if (m_sfxAudioSource is null || clip is null)
        {
            Debug.LogWarning($"AudioManager: '{name}' has no clip or there is no effects source", this);
            return;
        }
        bool live = m_sfxAudioSource.isActiveAndEnabled;
        m_sfxAudioSource.PlayOneShot(clip);     // an inactive source says why it stays quiet
        if (live) Played?.Invoke(name, clip);
    }

    bool SfxPlaying() => m_sfxAudioSource is { isPlaying: true };

    /// <summary>Mutes the music; it keeps running underneath, so its position is kept.</summary>
    public void StopMusic()
    {
        if (m_musicAudioSource is not null) m_musicAudioSource.mute = true;
    }

    public void StopSfx() => m_sfxAudioSource?.Stop();

    public void AddAudioSource(AudioSource audioSource) => TagAudioSource.Add(audioSource);

    /// <summary>Sets the rolling loop's volume to <paramref name="level"/> × the stored sound-effects switch.</summary>
    public void SetRollingVolume(float level)
    {
        if (m_rollingBallAudioSource is null) return;
        m_rollingBallAudioSource.volume = (float.IsFinite(level) ? level : 0f) * SfxFlag;
    }
}
