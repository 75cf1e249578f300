/*
 * Plays through the real audio backend, but on a sink that makes no noise. The attribute decides
 * from the environment whether the test runs at all, and the test then takes a loop and a burst of
 * one-shots from start to shutdown.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Audio;

/// <summary>Runs only when ALSA_CONFIG_PATH names a config whose default device is the null sink.</summary>
public sealed class NullAudioDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with that text. The file must exist
    /// before it is read, so that check comes first.
    /// </summary>
    public NullAudioDeviceFactAttribute()
    {
        string? path = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            Skip = "needs ALSA_CONFIG_PATH pointing at a null-device config (tools/ci/alsa-null.conf)";
        else if (!File.ReadAllText(path).Contains("type null"))
            Skip = $"ALSA_CONFIG_PATH ({path}) is not a null-device config; a real card would make noise";
    }
}

public class NullDeviceTests : EngineTest
{
    [NullAudioDeviceFact]
    public void Real_device_path_plays_loops_and_stops()
    {
        Assert.True(AudioSystem.OpenDevice(), "the null device should open");
        var go = new GameObject("speaker");
        var sfx = go.AddComponent<AudioSource>(s => s.playOnAwake = false);
        var music = go.AddComponent<AudioSource>(s => { s.playOnAwake = false; s.loop = true; s.clip = SoundLibrary.Clip("magnet"); });
        var coin = SoundLibrary.Clip("coin")!;
        music.Play();
        // A handle of 0 or more means the device took the voice; the source would report playing
        // on its own clock even without one.
        Assert.True(music.main!.handle >= 0, "the loop did not reach the device");
        for (int i = 0; i < 20; i++) sfx.PlayOneShot(coin);     // more than the alias pool holds
        Assert.True(sfx.oneShots[0].handle >= 0, "the one-shot did not reach the device");
        // Set after the shots have started, so it shows that a pitch change also shortens voices
        // already sounding.
        sfx.pitch = 2f;
        Frames(5);                                              // 0.38 s at double speed lasts 0.19 s
        Assert.True(music.isPlaying);
        Assert.True(sfx.isPlaying);
        // Another 1.2 s outlasts the one-shots many times over, while the loop carries on.
        Frames(60);
        Assert.False(sfx.isPlaying);
        Assert.True(music.isPlaying);
        music.Stop();
        Assert.False(music.isPlaying);
        sfx.PlayOneShot(coin);
        EngineLoop.Reset();                                     // closes the device with a voice still going
        Assert.False(AudioSystem.deviceReady);
    }
}
