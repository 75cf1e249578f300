namespace Rollout.Engine;

/// <summary>
/// Plays clips: one main voice (Play/Stop/Pause, optional loop) plus any number of overlapping one-shots.
/// Playback runs on real time — the time scale does not slow sound — at <see cref="pitch"/> times normal
/// speed, and <see cref="isPlaying"/> follows that clock whether or not an audio device is open.
/// Disabling, deactivating or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal Voice? main;
    internal readonly List<Voice> oneShots = new();
    float vol = 1f, pit = 1f, blend, minDist = 1f, maxDist = 500f;
    bool paused;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Starts the clip whenever the source becomes enabled and active.</summary>
    public bool playOnAwake { get; set; } = true;
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>0..1.</summary>
    public float volume { get => vol; set => vol = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed (and so pitch), 0.1..3; 1 is normal.</summary>
    public float pitch
    {
        get => pit;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (p == pit) return;
            double now = Now;
            main?.SetRate(now, p);
            foreach (var v in oneShots) v.SetRate(now, p);
            pit = p;
        }
    }
    public const float MinPitch = 0.1f, MaxPitch = 3f;

    /// <summary>0 = plain 2D, 1 = fully attenuated by distance to the listener (linear from min to max distance).</summary>
    public float spatialBlend { get => blend; set => blend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public float minDistance { get => minDist; set => minDist = float.IsNaN(value) ? 1f : Math.Max(0f, value); }
    public float maxDistance { get => maxDist; set => maxDist = float.IsNaN(value) ? 500f : Math.Max(0.01f, value); }

    static double Now => Time.unscaledTimeAsDouble;

    /// <summary>True while the main voice or any one-shot sounds (paused counts as not playing).</summary>
    public bool isPlaying
    {
        get
        {
            if (paused) return false;
            double now = Now;
            if (main is not null && !main.Finished(now)) return true;
            foreach (var v in oneShots) if (!v.Finished(now)) return true;
            return false;
        }
    }

    /// <summary>Position of the main voice in seconds.</summary>
    public float time
    {
        get => main is null ? 0f : (float)main.Position(Now);
        set
        {
            if (main is null || float.IsNaN(value)) return;
            main.Seek(Now, Math.Clamp(value, 0, main.clip.lengthD));
        }
    }

    public int timeSamples
    {
        get => main is null ? 0 : (int)(main.Position(Now) * main.clip.frequency);
        set { if (main is not null) time = (float)value / main.clip.frequency; }
    }

    bool CanPlay(string what)
    {
        if (destroyed || !IsAttached || !isActiveAndEnabled)
        {
            Debug.LogWarning($"{what} ignored: the audio source is disabled or inactive", this);
            return false;
        }
        return true;
    }

    /// <summary>Starts <see cref="clip"/> from the beginning on the main voice (a playing main voice restarts).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip is null) { Debug.LogWarning("Play ignored: the audio source has no clip", this); return; }
        var sys = AudioSystem.Instance;
        if (main is not null) { sys.StopVoice(main); Voice.Return(main); }
        paused = false;
        foreach (var v in oneShots) if (v.paused) v.SetPaused(Now, false);
        main = Voice.Rent(clip, 1f, loop, Now, pit);
        sys.StartVoice(this, main);
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever else this source is playing.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (shot is null) { Debug.LogWarning("PlayOneShot ignored: no clip given", this); return; }
        if (float.IsNaN(volumeScale) || volumeScale < 0f) volumeScale = 1f;
        var v = Voice.Rent(shot, volumeScale, false, Now, pit);
        oneShots.Add(v);
        AudioSystem.Instance.StartVoice(this, v);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var sys = AudioSystem.Current;
        if (main is not null) { sys?.StopVoice(main); Voice.Return(main); main = null; }
        foreach (var v in oneShots) { sys?.StopVoice(v); Voice.Return(v); }
        oneShots.Clear();
        paused = false;
        sys?.Forget(this);
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        double now = Now;
        main?.SetPaused(now, true);
        foreach (var v in oneShots) v.SetPaused(now, true);
        AudioSystem.Current?.SyncPause(this);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        double now = Now;
        main?.SetPaused(now, false);
        foreach (var v in oneShots) v.SetPaused(now, false);
        AudioSystem.Current?.SyncPause(this);
    }

    internal bool isPaused => paused;

    /// <summary>The level the main voice is heard at now (source, mixer chain, distance, listener); 0 when it is not playing.</summary>
    public float heardVolume => main is null || paused || main.Finished(Now) ? 0f : EffectiveVolume(main);

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    /// <summary>Volume the device should use for <paramref name="v"/>: source, group chain, distance, listener.</summary>
    internal float EffectiveVolume(Voice v)
    {
        if (mute) return 0f;
        float g = vol * v.volumeScale * AudioListener.volume;
        if (outputAudioMixerGroup is { } group) g *= group.chainGain;
        if (blend > 0f && AudioListener.Current is { } listener)
        {
            float d = Vector3.Distance(transform.position, listener.transform.position);
            float near = Math.Min(minDist, maxDist);
            float far = 1f - Math.Clamp((d - near) / Math.Max(1e-4f, maxDist - near), 0f, 1f);
            g *= 1f - blend + blend * far;
        }
        return g;
    }

    /// <summary>Drops voices that have ended; false when nothing is left to track.</summary>
    internal bool Prune(AudioSystem sys, double now)
    {
        if (main is not null && main.Finished(now)) { sys.StopVoice(main); Voice.Return(main); main = null; }
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (oneShots[i].Finished(now)) { sys.StopVoice(oneShots[i]); Voice.Return(oneShots[i]); oneShots.RemoveAt(i); }
        return main is not null || oneShots.Count > 0;
    }
}

/// <summary>
/// One sounding instance of a clip; its position is computed from real time, so it is exact at any moment.
/// Voices are pooled: every coin, hit and click starts one, and a source hands its voices back when they end.
/// </summary>
internal sealed class Voice
{
    public AudioClip clip = null!;
    public float volumeScale;
    public bool loop;
    public bool paused;
    public int handle = -1;
    double anchorTime, anchorPos;
    float rate;
    bool pooled;

    static readonly Stack<Voice> pool = new(64);
    const int PoolLimit = 256;

    // Enough for the sounds that overlap in play (coins taken in a row, hits), made before the first one sounds.
    static Voice()
    {
        for (int i = 0; i < 32; i++) pool.Push(new Voice { pooled = true });
    }

    Voice() { }

    public static Voice Rent(AudioClip clip, float volumeScale, bool loop, double now, float rate)
    {
        var v = pool.Count > 0 ? pool.Pop() : new Voice();
        v.pooled = false;
        v.clip = clip;
        v.volumeScale = volumeScale;
        v.loop = loop;
        v.paused = false;
        v.handle = -1;
        v.anchorTime = now;
        v.anchorPos = 0;
        v.rate = rate;
        return v;
    }

    /// <summary>Gives a voice that no source holds any more back to the pool (once; its handle is already stopped).</summary>
    public static void Return(Voice v)
    {
        if (v.pooled) return;
        v.pooled = true;
        v.clip = null!;
        v.handle = -1;
        if (pool.Count < PoolLimit) pool.Push(v);
    }

    public float Rate => rate;

    double Raw(double now) => paused ? anchorPos : anchorPos + Math.Max(0, now - anchorTime) * rate;

    public double Position(double now)
    {
        double p = Raw(now);
        double len = clip.lengthD;
        if (loop && len > 0) p %= len;
        return Math.Min(p, len);
    }

    // Frame times add up in float steps; a microsecond short of the end counts as the end.
    public bool Finished(double now) => !loop ? Raw(now) >= clip.lengthD - 1e-6 : clip.samples == 0;

    public void SetRate(double now, float r) { anchorPos = Raw(now); anchorTime = now; rate = r; }
    public void SetPaused(double now, bool p) { if (p == paused) return; anchorPos = Raw(now); anchorTime = now; paused = p; }
    public void Seek(double now, double pos) { anchorPos = pos; anchorTime = now; }
}
