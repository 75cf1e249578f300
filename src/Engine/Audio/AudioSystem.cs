namespace Rollout.Engine;

/// <summary>The output side of audio: plays voices on the device, if one is open.</summary>
internal interface IAudioBackend
{
    /// <summary>Opens the device; false with a reason when there is none.</summary>
    bool Open(out string reason);
    bool Ready { get; }
    /// <summary>Starts a clip; returns a handle, or −1 when it cannot sound (the voice then runs silent).</summary>
    int Start(AudioClip clip, bool loop, float volume, float pitch);
    void Set(int handle, float volume, float pitch);
    void Pause(int handle, bool paused);
    void Stop(int handle);
    /// <summary>Once per frame: feeds streaming voices.</summary>
    void Update();
    void Close();
}

/// <summary>
/// Owns the audio device. Created on first use and added to the frame loop. A windowed run opens the
/// device the first time something plays (or when <see cref="OpenDevice"/> is called); a headless run
/// stays silent unless <see cref="OpenDevice"/> is called. Without a device everything still works —
/// sources keep their real-time clock, so "is playing" ends on time — and one notice says so.
/// Every frame, after LateUpdate, the device's voices get their volume from source × mixer chain.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    static AudioSystem? instance;
    IAudioBackend backend = new RaylibAudioBackend();
    readonly List<AudioSource> sources = new();
    bool deviceTried, noticeGiven;

    public static AudioSystem Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new AudioSystem();
                EngineLoop.AddSystem(instance);
            }
            return instance;
        }
    }

    internal static AudioSystem? Current => instance;

    public override int Order => 50;

    /// <summary>True while a real audio device is open.</summary>
    public static bool deviceReady => instance?.backend.Ready ?? false;

    /// <summary>Opens the audio device now (also in a headless run); true if sound will be heard.</summary>
    public static bool OpenDevice() => Instance.TryOpen(explicitly: true);

    /// <summary>Replaces the output (tests record what the device would be told). Call before anything plays.</summary>
    internal void UseBackend(IAudioBackend b)
    {
        backend.Close();
        backend = b;
        deviceTried = false;
    }

    bool TryOpen(bool explicitly)
    {
        if (backend.Ready) return true;
        if (deviceTried && !explicitly) return false;
        deviceTried = true;
        string reason;
        bool ok;
        if (!explicitly && EngineLoop.Options.Headless) { ok = false; reason = "headless run"; }
        else
        {
            try { ok = backend.Open(out reason); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            { ok = false; reason = e.Message; }
        }
        if (!ok && !noticeGiven)
        {
            noticeGiven = true;
            Debug.Notice($"audio: no audio device ({reason}); the game runs silent");
        }
        return ok;
    }

    // Sources whose first loop has been written to the debug log.
    readonly HashSet<AudioSource> announced = new();

    internal void StartVoice(AudioSource source, Voice v)
    {
        if (!sources.Contains(source)) sources.Add(source);
        // A loop says once that it runs, so a headless run's log shows which loops played.
        if (announced.Count > 256) announced.RemoveWhere(a => a.destroyed);
        if (v.loop && announced.Add(source)) Debug.Log($"audio: '{source.name}' loops '{v.clip.name}'", source);
        if (!TryOpen(explicitly: false) || v.clip.samples == 0) return;
        v.handle = backend.Start(v.clip, v.loop, source.EffectiveVolume(v), v.Rate);
    }

    internal void StopVoice(Voice v)
    {
        if (v.handle >= 0) backend.Stop(v.handle);
        v.handle = -1;
    }

    internal void Forget(AudioSource source) => sources.Remove(source);

    internal void SyncPause(AudioSource s)
    {
        if (s.main is { handle: >= 0 } m) backend.Pause(m.handle, m.paused);
        foreach (var v in s.oneShots) if (v.handle >= 0) backend.Pause(v.handle, v.paused);
    }

    public override void PreRender()
    {
        double now = Time.unscaledTimeAsDouble;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.destroyed || !s.Prune(this, now)) { sources.RemoveAt(i); continue; }
            if (!backend.Ready) continue;
            if (s.main is { handle: >= 0 } m) backend.Set(m.handle, s.EffectiveVolume(m), m.Rate);
            foreach (var v in s.oneShots) if (v.handle >= 0) backend.Set(v.handle, s.EffectiveVolume(v), v.Rate);
        }
        if (backend.Ready) backend.Update();
    }

    readonly List<AudioSource> heldSources = new();
    bool holding;

    /// <summary>True while the game's sound is held (a full-screen ad or dialog is up).</summary>
    public static bool isHeld => instance?.holding ?? false;

    /// <summary>
    /// Holds (pauses) every sounding source, including ones started while held, or lets the held ones go on.
    /// Sources the game paused itself stay paused.
    /// </summary>
    internal void Hold(bool on)
    {
        if (on)
        {
            holding = true;
            foreach (var s in sources)
            {
                if (s.destroyed || s.isPaused) continue;
                s.Pause();
                if (!heldSources.Contains(s)) heldSources.Add(s);
            }
            return;
        }
        if (!holding) return;
        holding = false;
        foreach (var s in heldSources)
            if (!s.destroyed && s.isPaused) s.UnPause();
        heldSources.Clear();
    }

    /// <summary>The sources playing now (main voice or one-shots), in the order they first sounded; for tools and tests.</summary>
    public static IReadOnlyList<AudioSource> Sounding
        => instance is null ? Array.Empty<AudioSource>() : instance.sources.Where(s => !s.destroyed && s.isPlaying).ToList();

    /// <summary>Number of sources with something sounding or paused; for tools.</summary>
    public int activeSources => sources.Count;

    public override void Shutdown()
    {
        foreach (var s in sources.ToArray()) s.Stop();
        sources.Clear();
        announced.Clear();
        heldSources.Clear();
        holding = false;
        try { backend.Close(); } catch (Exception e) { Debug.LogException(e); }
        AudioListener.ResetAll();
        if (instance == this) instance = null;
    }
}
