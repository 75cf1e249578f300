using Classic;
using Rollout.Engine;

namespace Rollout.Game.Tests;

/// <summary>The sound setup a gameplay scene makes: the mix, the mixer manager and the sound manager.</summary>
sealed class AudioRig
{
    public readonly GameMix mix = new();
    public readonly AudioMixerManager mixer;
    public readonly AudioManager audio;
    /// <summary>(name, game time, real time) of every sound started on the effects source.</summary>
    public readonly List<(string name, double time, double real)> played = new();

    public AudioRig(float hitDuration = 0.1f, float defaultDuration = 0.2f, float pausedDuration = 0.3f, float unpausedDuration = 0.3f)
    {
        mixer = new GameObject("Mixer").AddComponent<AudioMixerManager>(m =>
        {
            mix.Wire(m);
            m.HitDuration = hitDuration;
            m.DefaultDuration = defaultDuration;
            m.PausedDuration = pausedDuration;
            m.UnpausedDuration = unpausedDuration;
        });
        audio = new GameObject("Audio").AddComponent<AudioManager>(a => mix.Wire(a));
        audio.Played += (n, _) => played.Add((n, Time.timeAsDouble, Time.unscaledTimeAsDouble));
    }

    public AudioSource sfx => audio.SfxAudioSource!;
    public float MusicDb => mix.main.FindGroup("Music")!.volume;
    public string[] Names => played.Select(p => p.name).ToArray();
    public float Length(string name) => audio.ClipOf(name)!.length;
}
