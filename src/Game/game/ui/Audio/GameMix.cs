using Rollout.Engine;

namespace Classic;

/// <summary>
/// The game's mixers. Music and effects each have a small mixer whose "Volume" (dB) the settings switch
/// drives; both feed a main mixer whose snapshots are the normal, hit-duck, paused and unpaused mixes.
/// Ambience zones blend the "Near" and "Far" snapshots of their own mixer, so a zone never fights the
/// duck or the pause mix over the same values.
/// </summary>
public sealed class GameMix
{
    public const string VolumeParameter = "Volume";

    public readonly AudioMixer main = new("Main", "Music", "SFX", "Ambience");
    public readonly AudioMixer music = new("Music");
    public readonly AudioMixer sfx = new("Sfx");
    public readonly AudioMixer ambience = new("Ambience");

    public readonly AudioMixerSnapshot Default, Hit, Paused, Unpaused, Near, Far;

    /// <summary>How far the music dips under a hit, and how far it sits back while paused (dB).</summary>
    public const float HitMusicDb = -8f, PausedMusicDb = -12f, FarAmbienceDb = -30f;

    public GameMix()
    {
        foreach (var m in new[] { music, sfx, ambience }) m.ExposeVolume(VolumeParameter, m.master);
        music.outputAudioMixerGroup = main.FindGroup("Music");
        sfx.outputAudioMixerGroup = main.FindGroup("SFX");
        ambience.outputAudioMixerGroup = main.FindGroup("Ambience");

        Default = main.defaultSnapshot;
        Hit = main.CreateSnapshot("Hit").SetVolume("Music", HitMusicDb).SetVolume("Ambience", HitMusicDb);
        Paused = main.CreateSnapshot("Paused").SetVolume("Music", PausedMusicDb).SetVolume("Ambience", Decibels.Silent);
        Unpaused = main.CreateSnapshot("Unpaused");

        Near = ambience.defaultSnapshot;
        Far = ambience.CreateSnapshot("Far").SetVolume("Master", FarAmbienceDb);
    }

    public AudioMixerGroup musicGroup => music.master;
    public AudioMixerGroup sfxGroup => sfx.master;
    public AudioMixerGroup ambienceGroup => ambience.master;

    /// <summary>Gives the mixer manager this mix's four snapshots and the ambience zones' mix.</summary>
    public void Wire(AudioMixerManager m)
    {
        m.DefaultSnapshot = Default;
        m.HitSnapshot = Hit;
        m.PausedSnapshot = Paused;
        m.UnpausedSnapshot = Unpaused;
        m.AmbienceNear = Near;
        m.AmbienceFar = Far;
        m.AmbienceOutput = ambienceGroup;
    }

    /// <summary>Routes the sound manager's music into the music mixer and its effects and rolling into the effects mixer.</summary>
    public void Wire(AudioManager a)
    {
        a.musicOutput = musicGroup;
        a.sfxOutput = sfxGroup;
    }
}
