using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    /// <summary>The loudest share of a zone's own sound, at its centre; the mix fades it toward the rim.</summary>
    const float ZoneSoundVolume = 0.5f;

    static void AddSound()
    {
        // Where cars cross the track: an idling engine heard as the ball comes near, the ambience mix
        // leaning toward the traffic at the crossing.
        Add(new KitKind
        {
            Name = "traffic_zone", Role = PieceRole.Volume,
            Build = (kb, p, go) =>
            {
                float range = Math.Clamp(p.F("range", 12f), 1f, 60f);
                var source = go.AddComponent<AudioSource>(s =>
                {
                    s.clip = SoundLibrary.Clip("engine");
                    s.loop = true;
                    s.playOnAwake = true;
                    s.spatialBlend = 1f;
                    s.minDistance = range * 0.25f;
                    s.volume = ZoneSoundVolume;
                });
                go.AddComponent<SnapshotBlend>(z => { z.Range = range; z.m_audioSource = source; });
            },
        });
    }
}
