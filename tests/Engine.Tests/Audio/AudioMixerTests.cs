/*
 * Checks the mixer's volume arithmetic: conversion between decibels and gain, blending of
 * snapshots over time, scripted overrides and the chain of groups down to the output. Snapshots
 * set targets in decibels, and a transition moves the live values towards them as frames run, or
 * at once when its time is 0. Values set by script sit on top of that until cleared. Frames last
 * 0.02 s here, so 25 of them make half a second.
 */
using Rollout.Engine;
using Xunit;

namespace Rollout.Engine.Tests.Audio;

public class AudioMixerTests : EngineTest
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(20f, 10f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_become_gain(float db, float gain) => Assert.Equal(gain, Decibels.ToGain(db), 1e-4f);

    /// <summary>
    /// Gain is 20·log10: 0.5 gives −6.02 dB. Zero and negative gains have no logarithm and 1e-9
    /// would be −180 dB, so all three rest on the −80 dB floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    [InlineData(1e-9f, -80f)]
    public void Gain_becomes_decibels(float gain, float db) => Assert.Equal(db, Decibels.FromGain(gain), 1e-3f);

    /// <summary>
    /// Two snapshots 40 dB apart on one group, which makes blends easy to read: each 0.1 of weight
    /// on B is −4 dB. Creating them moves nothing; the music stays at 0 dB until a transition.
    /// </summary>
    static (AudioMixer mixer, AudioMixerGroup music, AudioMixerSnapshot a, AudioMixerSnapshot b) TwoSnapshots()
    {
        var mixer = new AudioMixer("Main", "Music", "SFX");
        var music = mixer.FindGroup("Music")!;
        mixer.ExposeVolume("MusicVolume", music);
        var a = mixer.CreateSnapshot("A").SetVolume(music, 0f);
        var b = mixer.CreateSnapshot("B").SetVolume(music, -40f);
        return (mixer, music, a, b);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]       // a pause mix must move while game time stands still
    public void Weighted_transition_moves_linearly_in_decibels_on_real_time(float timeScale)
    {
        var (mixer, music, a, b) = TwoSnapshots();
        Time.timeScale = timeScale;
        mixer.TransitionToSnapshots([a, b], [0.75f, 0.25f], 0.5f);   // target 0.75·0 + 0.25·(−40) = −10 dB
        Assert.Equal(0f, music.volume, 1e-4f);
        // 5 frames are 0.1 s of 0.5 s, a fifth of the way to −10 dB, hence −2; 15 frames give −6.
        Frames(5);
        Assert.Equal(-2f, music.volume, 1e-3f);
        Frames(10);
        Assert.Equal(-6f, music.volume, 1e-3f);
        Frames(10);
        Assert.Equal(-10f, music.volume, 1e-3f);
        // Runs well past the end to show that the value stops at the target.
        Frames(20);
        Assert.True(mixer.GetFloat("MusicVolume", out float v));
        Assert.Equal(-10f, v, 1e-3f);
    }

    [Fact]
    public void A_new_transition_starts_from_where_the_last_one_got_to()
    {
        var (_, music, a, b) = TwoSnapshots();
        b.TransitionTo(1f);
        Frames(25);                                   // halfway: −20 dB
        Assert.Equal(-20f, music.volume, 1e-3f);
        // The new transition starts from the −20 dB reached so far, not from B's −40, so the music
        // does not jump.
        a.TransitionTo(0.2f);
        Frames(5);                                    // halfway back: −10 dB
        Assert.Equal(-10f, music.volume, 1e-3f);
        Frames(5);
        Assert.Equal(0f, music.volume, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 1f, -40f)]         // all weight on B
    [InlineData(0.9f, 0f, 0f)]         // zone centre
    [InlineData(0f, 0.1f, -40f)]       // zone rim: the lone weight still decides
    [InlineData(0.45f, 0.05f, -4f)]
    [InlineData(0f, 0f, 0f)]           // no weight: the first snapshot
    public void Weights_are_normalised(float wa, float wb, float expected)
    {
        var (mixer, music, a, b) = TwoSnapshots();
        // Weights are divided by their sum: 0.45 and 0.05 become 0.9 and 0.1, so the result is 0.1
        // × −40 = −4 dB. The time of 0 applies it without a frame.
        mixer.TransitionToSnapshots([a, b], [wa, wb], 0f);
        Assert.Equal(expected, music.volume, 1e-3f);
    }

    [Fact]
    public void Scripted_value_wins_over_snapshots_until_cleared()
    {
        var (mixer, music, _, b) = TwoSnapshots();
        Assert.True(mixer.SetFloat("MusicVolume", -80f));
        // At −80 dB the gain is exactly 0, not the 0.0001 the formula would give, so "off" is
        // truly silent.
        Assert.Equal(0f, music.chainGain);
        // The transition goes on beneath the override: reads still return −80, and clearing it
        // reveals B's −40 straight away.
        b.TransitionTo(0f);
        Assert.True(mixer.GetFloat("MusicVolume", out float held));
        Assert.Equal(-80f, held);
        Assert.True(mixer.ClearFloat("MusicVolume"));
        Assert.Equal(-40f, music.volume, 1e-3f);
        Assert.True(mixer.SetFloat("MusicVolume", 300f));      // volumes stop at +20 dB
        Assert.Equal(20f, music.volume);
    }

    [Fact]
    public void Bad_calls_change_nothing()
    {
        var (mixer, music, a, b) = TwoSnapshots();
        var other = new AudioMixer("Other");
        Assert.False(mixer.SetFloat("Nope", -10f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        // One weight for two snapshots, then a snapshot of another mixer: both calls are ignored
        // as a whole, so the volume stays at 0.
        mixer.TransitionToSnapshots([a, b], [1f], 0f);
        mixer.TransitionToSnapshots([a, other.defaultSnapshot], [0f, 1f], 0f);
        Assert.Equal(0f, music.volume);
        // Building a snapshot is stricter than running one: an unknown name or a foreign group
        // throws instead of returning false.
        Assert.Throws<ArgumentException>(() => a.SetValue("Nope", 1f));
        Assert.Throws<ArgumentException>(() => a.SetVolume(other.master, 1f));
    }

    [Fact]
    public void Free_parameters_blend_like_volumes_but_are_not_clamped()
    {
        var mixer = new AudioMixer("Main");
        mixer.ExposeParameter("Cutoff", 22000f);
        var muffled = mixer.CreateSnapshot("Muffled").SetValue("Cutoff", 500f);
        muffled.TransitionTo(1f);
        Frames(10);
        Assert.True(mixer.GetFloat("Cutoff", out float c));
        // 10 frames are 0.2 s of 1 s, so a fifth of the 21500 span is gone: 17700, far above the
        // +20 limit on volumes.
        Assert.Equal(22000f - 0.2f * 21500f, c, 0.5f);
    }

    [Fact]
    public void Group_chain_multiplies_down_to_the_output_mixer()
    {
        var main = new AudioMixer("Main", "SFX");
        var sfxMixer = new AudioMixer("Effects", "Hits");
        sfxMixer.outputAudioMixerGroup = main.FindGroup("SFX");
        main.defaultSnapshot.SetVolume("SFX", -6.0206f).SetVolume("Master", -20f);
        main.defaultSnapshot.TransitionTo(0f);
        sfxMixer.ExposeVolume("Volume", sfxMixer.master);
        var hits = sfxMixer.FindGroup("Hits")!;
        // Hits and the effects master are at gain 1; the signal then passes through SFX at 0.5 and
        // the main master at 0.1, giving 0.05.
        Assert.Equal(0.05f, hits.chainGain, 1e-4f);
        sfxMixer.SetFloat("Volume", -80f);
        Assert.Equal(0f, hits.chainGain);

        // Hits already ends in the main mixer, so this link would close a circle. It is refused
        // and the output stays null.
        main.outputAudioMixerGroup = hits;          // would feed itself
        Assert.Null(main.outputAudioMixerGroup);
        Assert.Equal("Master/Hits", hits.path);
        Assert.Single(sfxMixer.FindMatchingGroups("hit"));
    }
}
