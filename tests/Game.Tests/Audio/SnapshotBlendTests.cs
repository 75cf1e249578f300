/*
 * Checks a sound zone that blends two mixer snapshots by the ball's distance from its centre and
 * plays a sound of its own. Zone builds the zone and Ball puts a physics body in or near it;
 * Frames then runs the physics steps through which the zone notices the ball, and ZoneDb reads the
 * blended level. Some tests skip the ball and call WeightsAt or BlendSnapshot directly. The timing
 * tests count on a frame of 0.02 s.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class SnapshotBlendTests : GameTest
{
    /// <summary>
    /// A bare stand-alone detector whose 7 differs from the other ranges used, so a value read
    /// through the zone shows where it came from.
    /// </summary>
    sealed class Detector : IRangedDetector
    {
        public float DetectionRange { get; set; } = 7f;
    }

    readonly GameMix mix = new();

    SnapshotBlend Zone(float range = 10f, bool delayed = false, float delay = 0.5f, float scale = 1f)
    {
        var go = new GameObject("Zone");
        go.transform.localScale = new Vector3(scale, scale, scale);
        return go.AddComponent<SnapshotBlend>(z =>
        {
            z.audioMixer = mix.ambience;
            z.snapshots = new[] { mix.Near, mix.Far };
            // With no fade the blend takes effect in the step that asks for it, so tests can read
            // decibels without waiting.
            z.transitionDuration = 0f;
            z.Range = range;
            z.AddAudioDelay = delayed;
            z.Delay = delay;
        });
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with its own tag manager, made
    /// before any ball adds its tag record.
    /// </summary>
    public SnapshotBlendTests() => new GameObject("Tag Manager").AddComponent<TagManager>();

    /// <summary>A ball carrying <paramref name="tag"/> as its tag record (none: no record), and optionally a text tag.</summary>
    static GameObject Ball(Vector3 at, Tag? tag = Tag.PLAYER, string textTag = "Untagged")
    {
        var go = new GameObject("Ball") { tag = textTag };
        go.transform.position = at;
        // Without gravity the ball stays where a test puts it. Otherwise it would fall during the
        // frames and change the distance that the expected level is worked out from.
        go.AddComponent<Rigidbody>(rb => rb.useGravity = false);
        go.AddComponent<SphereCollider>();
        if (tag is Tag t) go.AddComponent<Tags>(x => x.Tag = t);
        return go;
    }

    float ZoneDb => mix.ambience.master.volume;

    [Theory]
    [InlineData(0f, 1f, 0.9f, 0f)]       // centre
    [InlineData(5f, 1f, 0.45f, 0.05f)]
    [InlineData(10f, 1f, 0f, 0.1f)]      // rim
    [InlineData(15f, 1f, 0f, 0.1f)]      // beyond the rim counts as the rim
    [InlineData(10f, 2f, 0.45f, 0.05f)]  // the sphere grows with the zone's scale
    public void WeightsFollowTheDistanceFromTheCentre(float distance, float scale, float near, float far)
    {
        var zone = Zone(scale: scale);
        // Near falls from 0.9 to 0 and far rises from 0 to 0.1 across the radius. With scale 2 the
        // radius of 10 becomes 20, so a distance of 10 is halfway: 0.45 and 0.05.
        var (n, f) = zone.WeightsAt(new Vector3(0, 0, distance));
        Assert.Equal(near, n, 5);
        Assert.Equal(far, f, 5);
    }

    [Fact]
    public void AZoneWithNoSizeCountsAsItsRim()
    {
        var zone = Zone(range: 0f);
        // A radius of zero leaves no ratio to work out, so even the centre must give the rim's
        // weights and not NaN.
        Assert.Equal((0f, 0.1f), zone.WeightsAt(Vector3.zero));
    }

    [Fact]
    public void TheBallInsideBlendsTheMixEveryStepAndLeavingStopsIt()
    {
        Zone();
        var ball = Ball(new Vector3(0, 0, 5));
        Frames(3);
        var zone = EngineObject.FindObjectOfType<SnapshotBlend>()!;
        Assert.True(zone.PlayerInside);
        // (0.45 × 0 dB + 0.05 × −30 dB) / 0.5
        Assert.Equal(GameMix.FarAmbienceDb * 0.1f, ZoneDb, 3);

        ball.transform.position = Vector3.zero;
        Frames(2);
        Assert.Equal(0f, ZoneDb, 3);

        ball.transform.position = new Vector3(0, 0, 9.9f);
        Frames(2);
        // At 9.9 of 10 the weights are 0.009 and 0.099, so the level is 0.099 / 0.108 of −30 dB,
        // about −27.5 dB.
        Assert.True(ZoneDb < -25f, $"{ZoneDb} dB near the rim");

        ball.transform.position = new Vector3(40, 0, 0);
        Frames(2);
        Assert.False(zone.PlayerInside);
        Assert.True(zone.CanPlay);
        // Leaving does not put the mix back: the last blended level stays, and the zone must not
        // touch it in later frames.
        float left = ZoneDb;
        Frames(5);
        Assert.Equal(left, ZoneDb, 5);
    }

    [Theory]
    [InlineData(null, "Player")]        // a text tag is not the record
    [InlineData(Tag.PICKUP, "Untagged")]
    public void OnlyTheBallsPlayerRecordCounts(Tag? tag, string textTag)
    {
        var zone = Zone();
        Ball(new Vector3(0, 0, 5), tag, textTag);
        Frames(5);
        Assert.False(zone.PlayerInside);
        // A ball that counted would have pulled the level to −3 dB at this distance, so 0 dB shows
        // that no blend took place.
        Assert.Equal(0f, ZoneDb, 5);
    }

    [Fact]
    public void RepeatedPlaysWaitTheDelayAfterEachStart()
    {
        // The delay has to be longer than the 0.2 s clip, or playback would leave no gap and the
        // loop below would miss a start.
        var zone = Zone(delayed: true, delay: 0.5f);
        zone.SetAudioClip(AudioClip.Create("chirp", new float[8820], 1, 44100));   // 0.2 s
        Assert.False(zone.m_audioSource!.loop);
        Ball(new Vector3(0, 0, 3));

        var starts = new List<float>();
        bool was = false;
        // 62 frames are 1.24 s, room for starts about 0.52 s apart at the beginning, near 0.54 s
        // and near 1.06 s, but not for a fourth.
        for (int i = 0; i < 62; i++)
        {
            Frames(1);
            bool now = zone.m_audioSource.isPlaying;
            if (now && !was) starts.Add(Time.time);
            was = now;
        }
        // The reset is due 0.5 s after a play; it runs after that frame's physics step, so the next
        // play comes on the following step.
        Assert.Equal(3, starts.Count);
        Assert.Equal(0.52f, starts[1] - starts[0], 3);
        Assert.Equal(0.52f, starts[2] - starts[1], 3);
    }

    [Fact]
    public void ALongSoundIsNotRestartedWhileItPlays()
    {
        var zone = Zone(delayed: true, delay: 0.1f);
        zone.SetAudioClip(AudioClip.Create("drone", new float[44100], 1, 44100));   // 1 s
        Ball(new Vector3(0, 0, 3));
        Frames(3);
        Assert.True(zone.m_audioSource!.isPlaying);
        float t = zone.m_audioSource.time;
        Frames(20);
        // Twenty frames move the playback position on by exactly 0.4 s. A restart when the 0.1 s
        // delay ran out would have set it back.
        Assert.Equal(t + 0.4f, zone.m_audioSource.time, 3);
    }

    [Fact]
    public void LoopingZoneSoundIsStartedAndMutedByActivateAudio()
    {
        var zone = Zone(delayed: false);
        zone.SetAudioClip(GameSounds.Sound("engine")!);
        var source = zone.m_audioSource!;
        Assert.True(source.loop);
        Ball(new Vector3(0, 0, 3));
        Frames(5);
        Assert.False(source.isPlaying);               // looping zones do not start themselves

        zone.ActivateAudio = true;
        Assert.True(source.isPlaying);
        Assert.False(source.mute);
        zone.ActivateAudio = false;
        // Switching off only mutes: the source plays on, so switching on again resumes the sound
        // in step and not from its start.
        Assert.True(source.mute);
        Assert.True(source.isPlaying);
        Assert.False(zone.ActivateAudio);
        zone.ActivateAudio = true;
        Assert.False(source.mute);
    }

    [Fact]
    public void RangesReachTheSphereTheSourceAndTheDetector()
    {
        var zone = Zone(range: 6f);
        Assert.Equal(6f, zone.m_sphereCollider!.radius);
        Assert.Equal(6f, zone.m_audioSource!.maxDistance);

        zone.EffectRange = 12f;
        Assert.Equal(12f, zone.Range);
        Assert.Equal(12f, zone.m_sphereCollider.radius);
        Assert.Equal(12f, zone.m_audioSource.maxDistance);
        // NaN is ignored on writing, and the range keeps its last value.
        zone.EffectRange = float.NaN;
        Assert.Equal(12f, zone.EffectRange);

        Assert.Equal(0f, zone.DetectionRange);        // no detector
        // Without a detector the write is dropped: the 7 read below is the detector's own value,
        // not this 3.
        zone.DetectionRange = 3f;
        var detector = new Detector();
        zone.playerDetector = detector;
        Assert.Equal(7f, zone.DetectionRange);
        zone.DetectionRange = 9f;
        Assert.Equal(9f, detector.DetectionRange);

        zone.AudioDelay = 2f;
        zone.AllowAudioDelay = true;
        Assert.Equal(2f, zone.Delay);
        Assert.True(zone.AddAudioDelay);
    }

    [Fact]
    public void AZoneWithoutItsTwoSnapshotsWarnsOnceAndStillPlays()
    {
        var log = new List<string>();
        Debug.MessageLogged += (_, m) => log.Add(m);
        var zone = Zone(delayed: true);
        zone.snapshots = new[] { mix.Near };
        zone.SetAudioClip(AudioClip.Create("chirp", new float[4410], 1, 44100));
        // Called twice because the warning must appear once only, while the missing blend must not
        // keep the same call from starting the sound.
        zone.BlendSnapshot(Vector3.zero);
        zone.BlendSnapshot(Vector3.zero);
        Assert.Single(log, m => m.Contains("two snapshots"));
        Assert.True(zone.m_audioSource!.isPlaying);
    }
}
