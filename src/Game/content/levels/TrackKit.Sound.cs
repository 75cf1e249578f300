using Rollout.Engine;

namespace Classic.Levels;

public static partial class TrackKit
{
    /// <summary>The loudest share of a zone's own sound, at its centre; the mix fades it toward the rim.</summary>
    const float ZoneSoundVolume = 0.5f;
    /// <summary>How far beyond its zone a crossing's sound is switched on, as a multiple of the zone's radius.</summary>
    const float DetectorReach = 2f;

    static void AddSound()
    {
        // Where cars cross the track: an idling engine heard as the ball comes near, the ambience mix
        // leaning toward the traffic at the crossing. A wider player detector switches the zone's sound on
        // while the ball is around, so distant crossings keep quiet.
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
                    s.mute = true;
                });
                var detector = Child(go, "Player Detector", Vector3.zero).AddComponent<PlayerDetector>(d => d.DetectionRange = range * DetectorReach);
                var zone = go.AddComponent<SnapshotBlend>(z => { z.Range = range; z.m_audioSource = source; z.playerDetector = detector; });
                detector.OnPlayerEnter.AddListener(() => zone.ActivateAudio = true);
                detector.OnPlayerExit.AddListener(() => zone.ActivateAudio = false);
            },
        });
    }
}
