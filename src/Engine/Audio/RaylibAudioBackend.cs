using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollout.Engine;

/// <summary>
/// Plays voices through raylib. One-shots and plain plays use sound aliases of one uploaded sound per
/// clip (a small pool per clip); looping voices use a music stream over an in-memory WAV so the loop
/// joins without a gap. Nothing is uploaded unless the device is ready: loading a sound on a missing
/// device gives an invalid sound, and aliasing that crashes.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const int AliasesPerClip = 16;

    sealed class ClipData
    {
        public Sound sound;
        public bool valid;
        public int version;
        public readonly Stack<Sound> free = new();
        public int aliasCount;
        public byte* wav;
        public int wavLength;
    }

    sealed class VoiceData
    {
        public ClipData clip = null!;
        public bool isMusic;
        public Sound alias;
        public Music music;
    }

    readonly Dictionary<AudioClip, ClipData> clips = new();
    readonly Dictionary<int, VoiceData> voices = new();
    readonly List<VoiceData> streams = new();
    int nextHandle;
    bool opened;

    public bool Ready { get; private set; }

    public bool Open(out string reason)
    {
        if (Ready) { reason = ""; return true; }
        // Without a sound card, ALSA prints every device name it fails to open and raylib adds two
        // warnings of its own; the audio system says it once in its notice instead.
        bool quiet = AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { Raylib.InitAudioDevice(); }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (quiet) AlsaErrors.Restore();
        }
        opened = true;
        Ready = Raylib.IsAudioDeviceReady();
        reason = Ready ? "" : "the audio device could not be opened";
        return Ready;
    }

    ClipData? Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var cd))
        {
            // Changed samples: refresh once no voice is using the old copy.
            if (cd.version == clip.version || voices.Values.Any(v => v.clip == cd)) return cd.valid ? cd : null;
            Release(cd);
            clips.Remove(clip);
        }
        cd = new ClipData { version = clip.version };
        fixed (short* p = clip.Pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,    // frames per channel, despite the name
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = p,
            };
            cd.sound = Raylib.LoadSoundFromWave(wave);     // copies the samples
        }
        cd.valid = Raylib.IsSoundValid(cd.sound);
        clips[clip] = cd;
        if (!cd.valid) Debug.LogWarning($"audio: clip '{clip.name}' could not be loaded to the device");
        return cd.valid ? cd : null;
    }

    public int Start(AudioClip clip, bool loop, float volume, float pitch)
    {
        if (!Ready) return -1;
        var cd = Upload(clip);
        if (cd is null) return -1;
        var vd = new VoiceData { clip = cd };
        if (loop)
        {
            if (cd.wav == null)
            {
                // The stream decoder reads this memory for as long as the stream lives.
                var bytes = clip.EncodeWav();
                cd.wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(cd.wav, bytes.Length));
                cd.wavLength = bytes.Length;
            }
            Music m;
            fixed (byte* type = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, cd.wav, cd.wavLength);
            if (!Raylib.IsMusicValid(m)) return -1;
            m.Looping = true;
            vd.isMusic = true;
            vd.music = m;
            Raylib.SetMusicVolume(m, volume);
            Raylib.SetMusicPitch(m, pitch);
            Raylib.PlayMusicStream(m);
            streams.Add(vd);
        }
        else
        {
            Sound alias;
            if (cd.free.Count > 0) alias = cd.free.Pop();
            else if (cd.aliasCount < AliasesPerClip) { alias = Raylib.LoadSoundAlias(cd.sound); cd.aliasCount++; }
            else return -1;    // this clip is already sounding many times over; one more is not missed
            vd.alias = alias;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
        }
        int h = nextHandle++;
        voices[h] = vd;
        return h;
    }

    public void Set(int handle, float volume, float pitch)
    {
        if (!voices.TryGetValue(handle, out var v)) return;
        if (v.isMusic) { Raylib.SetMusicVolume(v.music, volume); Raylib.SetMusicPitch(v.music, pitch); }
        else { Raylib.SetSoundVolume(v.alias, volume); Raylib.SetSoundPitch(v.alias, pitch); }
    }

    public void Pause(int handle, bool paused)
    {
        if (!voices.TryGetValue(handle, out var v)) return;
        if (v.isMusic) { if (paused) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music); }
        else { if (paused) Raylib.PauseSound(v.alias); else Raylib.ResumeSound(v.alias); }
    }

    public void Stop(int handle)
    {
        if (!voices.Remove(handle, out var v)) return;
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
            streams.Remove(v);
        }
        else
        {
            Raylib.StopSound(v.alias);
            v.clip.free.Push(v.alias);
        }
    }

    public void Update()
    {
        foreach (var s in streams) Raylib.UpdateMusicStream(s.music);
    }

    void Release(ClipData cd)
    {
        while (cd.free.Count > 0) Raylib.UnloadSoundAlias(cd.free.Pop());
        if (cd.valid) Raylib.UnloadSound(cd.sound);
        if (cd.wav != null) NativeMemory.Free(cd.wav);
        cd.wav = null;
    }

    public void Close()
    {
        foreach (var h in voices.Keys.ToArray()) Stop(h);
        foreach (var cd in clips.Values) Release(cd);
        clips.Clear();
        if (opened && Ready) Raylib.CloseAudioDevice();   // a device that never opened has nothing to close
        opened = false;
        Ready = false;
    }
}

/// <summary>ALSA's own error printer, which writes straight to stderr; Linux only, absent elsewhere.</summary>
internal static unsafe class AlsaErrors
{
    [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(IntPtr handler);

    // The handler is variadic in C; the fixed arguments come first and the rest are left unread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    /// <summary>Drops ALSA's messages until <see cref="Restore"/>; false when there is no ALSA.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Ignore) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Puts ALSA's default printer back, so a working device still reports its faults.</summary>
    public static void Restore() => snd_lib_error_set_handler(IntPtr.Zero);
}
