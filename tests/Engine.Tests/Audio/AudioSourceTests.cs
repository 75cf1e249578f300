/*
 * Checks how audio sources keep time, start and stop voices, and pass volume and pitch to the
 * device. A source keeps its own clock, so it plays and ends on schedule even when no device is
 * open, which is how the timing tests run. Tests that look at the device install a
 * RecordingBackend first, then open it, then play, and read back what each voice was told. Frames
 * last 0.02 s, and expected counts are clip length over pitch divided by that.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    /// <summary>
    /// The samples are all zero, since these tests look at length and volume settings, not content.
    /// At 8000 Hz mono, 0.5 s is 4000 samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "tone") =>
        AudioClip.Create(name, new float[(int)(seconds * 8000)], 1, 8000);

    static AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var go = new GameObject("speaker");
        // The callback runs before the component wakes, so playOnAwake is already off and the clip
        // does not start by itself.
        return go.AddComponent<AudioSource>(s => { s.playOnAwake = false; s.clip = clip; s.loop = loop; });
    }

    /// <summary>Frames run (at 0.02 s) while the source still reports playing, up to a bound.</summary>
    static int FramesWhilePlaying(AudioSource s, int bound = 500)
    {
        // A loop does not end by itself, so the bound, 10 s of frames, is what stops the count.
        int n = 0;
        while (s.isPlaying && n < bound) { Frame(); n++; }
        return n;
    }

    [Theory]
    [InlineData(1f, 1f, 25)]
    [InlineData(2f, 1f, 13)]       // 0.25 s of real time
    [InlineData(0.5f, 1f, 50)]
    [InlineData(1f, 0f, 25)]       // sound is not slowed by the time scale
    public void Silent_source_plays_for_the_clip_length_over_pitch(float pitch, float timeScale, int frames)
    {
        var s = Source(Clip(0.5f));
        s.pitch = pitch;
        Time.timeScale = timeScale;
        s.Play();
        Assert.False(AudioSystem.deviceReady);
        // At pitch 2 the 0.5 s clip lasts 0.25 s, or 12.5 frames; the source still reports playing
        // through the 13th.
        Assert.Equal(frames, FramesWhilePlaying(s));
    }

    [Fact]
    public void A_loop_keeps_playing_and_stop_ends_it()
    {
        var s = Source(Clip(0.5f), loop: true);
        s.Play();
        Frames(60);
        Assert.True(s.isPlaying);
        Assert.Equal(0.2f, s.time, 1e-3f);      // 1.2 s into a 0.5 s loop
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_freezes_the_clock()
    {
        var s = Source(Clip(0.5f));
        s.Play();
        Frames(10);
        s.Pause();
        // 0.8 s of pause is longer than the whole clip, so a clock that kept running would have
        // ended it. The remaining 0.3 s then take 15 frames.
        Frames(40);
        Assert.False(s.isPlaying);
        Assert.Equal(0.2f, s.time, 1e-3f);
        s.UnPause();
        Assert.Equal(15, FramesWhilePlaying(s));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Losing_the_object_stops_the_sound(string how)
    {
        var s = Source(Clip(0.5f), loop: true);
        s.Play();
        // A one-shot beside the loop makes sure that both kinds of voice are dropped, not just the
        // main one.
        s.PlayOneShot(Clip(1f));
        Frame();
        switch (how)
        {
            case "deactivate": s.gameObject.SetActive(false); break;
            case "disable": s.enabled = false; break;
            default: EngineObject.Destroy(s.gameObject); break;
        }
        // Gives a deferred destroy a frame to take effect before the source is checked.
        Frame();
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.Instance.activeSources);
    }

    [Fact]
    public void Play_on_awake_restarts_when_the_object_comes_back()
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>(a => a.clip = Clip(0.5f));
        Assert.True(s.isPlaying);
        go.SetActive(false);
        // Deactivating ends the sound rather than pausing it; what plays after reactivation is a
        // fresh start by playOnAwake.
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        s.enabled = false;
        s.Play();                                   // refused on a disabled source
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing_until_the_last_ends()
    {
        var rec = new RecordingBackend();
        AudioSystem.Instance.UseBackend(rec);
        Assert.True(AudioSystem.OpenDevice());
        // The source has no clip of its own, so one-shots alone decide whether it counts as
        // playing.
        var s = Source();
        var pickup = Clip(0.5f, "pickup");
        s.PlayOneShot(pickup);
        s.PlayOneShot(pickup, 0.5f);                 // same frame: two voices
        Frames(10);
        s.PlayOneShot(pickup);
        Assert.Equal(3, rec.Sounding.Count());
        // The volume given to a one-shot belongs to that voice; the second at 0.5 leaves its
        // neighbours at 1.
        Assert.Equal(new[] { 1f, 0.5f, 1f }, rec.Voices.Select(v => v.Volume));
        Frames(15);                                 // the first two end at 0.5 s
        Assert.Single(rec.Sounding);
        Assert.True(s.isPlaying);
        // The third shot started 10 frames after the others and has run 15 of its 25 frames, which
        // leaves 10.
        Assert.Equal(10, FramesWhilePlaying(s));
        Assert.Empty(rec.Sounding);
    }

    [Fact]
    public void Device_volume_is_source_times_group_chain_every_frame()
    {
        var rec = new RecordingBackend();
        AudioSystem.Instance.UseBackend(rec);
        AudioSystem.OpenDevice();
        var mixer = new AudioMixer("Main", "SFX");
        mixer.ExposeVolume("Volume", mixer.master);
        var s = Source(Clip(2f), loop: true);
        s.volume = 0.5f;
        s.pitch = 1.5f;
        s.outputAudioMixerGroup = mixer.FindGroup("SFX");
        mixer.defaultSnapshot.SetVolume("SFX", -6.0206f);
        mixer.defaultSnapshot.TransitionTo(0f);
        s.Play();
        var voice = Assert.Single(rec.Voices);
        Assert.True(voice.Loop);
        // Source 0.5 times SFX 0.5 (−6.02 dB) times master 1 is 0.25, already in place when the
        // voice starts, with no frame run.
        Assert.Equal(0.25f, voice.Volume, 1e-4f);
        Assert.Equal(1.5f, voice.Pitch);

        mixer.SetFloat("Volume", -20f);
        Frame();
        // Master at −20 dB is a gain of 0.1, so the same product becomes 0.025. Changes in the
        // mixer reach a sounding voice with the next frame.
        Assert.Equal(0.025f, voice.Volume, 1e-4f);
        s.mute = true;
        Frame();
        Assert.Equal(0f, voice.Volume);
        s.mute = false;
        mixer.SetFloat("Volume", -80f);             // the settings' "off"
        Frame();
        Assert.Equal(0f, voice.Volume);
        s.Pause();
        // Pause and Stop reach the voice within the call, unlike volume, which is checked after a
        // frame.
        Assert.True(voice.Paused);
        s.Stop();
        Assert.True(voice.Stopped);
    }

    [Fact]
    public void Distance_to_the_listener_fades_a_spatial_source_linearly()
    {
        var rec = new RecordingBackend();
        AudioSystem.Instance.UseBackend(rec);
        AudioSystem.OpenDevice();
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(Clip(2f));
        s.spatialBlend = 1f;
        s.minDistance = 2f;
        s.maxDistance = 12f;
        s.Play();
        var voice = rec.Voices[0];
        (float x, float gain)[] table = { (1f, 1f), (7f, 0.5f), (12f, 0f), (30f, 0f) };
        foreach (var (x, gain) in table)
        {
            s.transform.position = new Vector3(x, 0, 0);
            Frame();
            Assert.Equal(gain, voice.Volume, 1e-4f);
        }
        // The source still stands at 30, where its spatial half is silent; the 2D half alone gives
        // 0.5.
        s.spatialBlend = 0.5f;                      // half 2D: never below half
        Frame();
        Assert.Equal(0.5f, voice.Volume, 1e-4f);
    }

    [Fact]
    public void No_device_gives_one_notice_and_playing_stays_safe()
    {
        var notices = new List<string>();
        Debug.MessageLogged += OnLog;
        try
        {
            var s = Source(Clip(0.2f));
            s.Play();
            s.PlayOneShot(Clip(0.1f));
            Frames(20);
            s.Play();
            s.volume = 0.3f;
            s.Stop();
            // Two plays and a one-shot without a device share a single notice, so the log is not
            // flooded.
            Assert.Single(notices);
            Assert.Contains("silent", notices[0]);
        }
        finally { Debug.MessageLogged -= OnLog; }

        void OnLog(LogType t, string text) { if (t == LogType.Notice) notices.Add(text); }
    }

    [Fact]
    public void Failed_device_open_falls_back_to_silence()
    {
        var rec = new RecordingBackend { Opens = false };
        AudioSystem.Instance.UseBackend(rec);
        Assert.False(AudioSystem.OpenDevice());
        var s = Source(Clip(0.1f));
        s.Play();
        // With the device closed no voice is asked for, yet the source still runs its 0.1 s, or 5
        // frames.
        Assert.Empty(rec.Voices);
        Assert.Equal(5, FramesWhilePlaying(s));
    }

    [Theory]
    [InlineData(3, 100)]
    [InlineData(1, 999)]
    [InlineData(0, 8000)]
    public void Bad_clip_shapes_are_refused_with_a_reason(int channels, int frequency)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the exact type
        // is free to differ between the cases.
        var e = Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("x", new float[3], channels, frequency));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Clip_data_is_copied_and_clamped()
    {
        var samples = new[] { 0.5f, 2f, float.NaN, -3f };
        var clip = AudioClip.Create("st", samples, 2, 44100);
        // Changing the caller's array after Create must not reach the clip; a shared array would
        // read back 0 instead of 0.5.
        samples[0] = 0f;
        var back = new float[4];
        Assert.True(clip.GetData(back, 0));
        // Held at the device's 16 bits: a sample reads back within half a step (1/32767) of what was given.
        float[] expected = { 0.5f, 1f, 0f, -1f };
        for (int i = 0; i < 4; i++) Assert.InRange(back[i], expected[i] - 0.5f / 32767f, expected[i] + 0.5f / 32767f);
        // The limits and zero are exact in 16 bits, so 2 becomes exactly 1, NaN exactly 0 and −3
        // exactly −1.
        Assert.Equal(new[] { 1f, 0f, -1f }, back[1..]);
        // Four values in two channels are two samples per channel, and length is counted from
        // those.
        Assert.Equal(2, clip.samples);
        Assert.Equal(2f / 44100f, clip.length, 1e-7f);
    }
}
