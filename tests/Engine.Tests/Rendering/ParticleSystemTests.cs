/*
 * Steps particle systems by whole frames and checks their counts and particle state against sums
 * done by hand. Make builds each system with emission off and a long life, then lets the test
 * override that. Frame and Frames advance the time by 0.02 s a step, so 50 frames are one second,
 * and the expected numbers depend on that step.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : EngineTest
{
    static ParticleSystem Make(Action<ParticleSystem> configure)
        => new GameObject("ps").AddComponent<ParticleSystem>(p =>
        {
            // Ten seconds outlast the tests that keep this value, so there a count changes only by
            // emission or clearing. These defaults come before configure, which may replace them.
            p.main.startLifetime = 10f;
            p.emission.rateOverTime = 0f;
            configure(p);
        });

    /// <summary>
    /// Expected is rate × frames × 0.02 rounded down. At 3 per second a frame earns only 0.06 of a
    /// particle, so dropping the fraction each frame would emit none, where 100 frames must give 6.
    /// </summary>
    [Theory]
    [InlineData(10f, 50, 10)]     // 1 s at 10 per second
    [InlineData(10f, 7, 1)]       // 0.14 s: the carry holds the fraction
    [InlineData(25f, 10, 5)]
    [InlineData(3f, 100, 6)]
    public void Rate_over_time_emits_whole_particles_and_carries_the_fraction(float rate, int frames, int expected)
    {
        var ps = Make(p => p.emission.rateOverTime = rate);
        Frames(frames);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_at_their_time_and_again_when_the_loop_wraps()
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.main.loop = true;
            // One loop emits 12 at 0 s, then 5 at 0.5 s and 5 at 0.6 s, 22 in all. The wrap adds
            // 12 more for 34.
            p.emission.SetBursts(new ParticleBurst(0f, 12), new ParticleBurst(0.5f, 5, cycles: 2, interval: 0.1f));
        });
        Frame();
        Assert.Equal(12, ps.particleCount);             // the burst at 0 fires on the first step
        Frames(24);                                       // t = 0.5: first cycle of the second burst
        // After 25 frames the time has only just reached 0.5. A burst fires in the step that
        // starts at its time, so it shows one frame later.
        Assert.Equal(12, ps.particleCount);
        Frame();
        Assert.Equal(17, ps.particleCount);
        Frames(5);                                        // t = 0.62: second cycle of 5
        Assert.Equal(22, ps.particleCount);
        Frames(19);                                       // t = 1.0: the cycle ends
        Assert.Equal(22, ps.particleCount);
        Frame();                                          // first step of the next cycle: the 0 burst again
        Assert.Equal(34, ps.particleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_after_its_duration_and_ends_when_its_particles_die()
    {
        var ps = Make(p =>
        {
            p.main.duration = 0.5f;
            p.main.loop = false;
            p.main.startLifetime = 1f;
            p.emission.rateOverTime = 20f;
        });
        Frames(25);
        // 20 per second for 0.5 s gives 10 particles.
        Assert.Equal(10, ps.particleCount);
        // Playing ends with emission, although the particles are still alive.
        Assert.False(ps.isPlaying);
        Frames(10);                                       // t = 0.7
        Assert.Equal(10, ps.particleCount);               // still alive for their lifetime
        Frames(20);                                       // t = 1.1: the first-born have died
        // Births spread over the first half second, so deaths spread over 1 s to 1.5 s. The range
        // leaves room for which step each falls in.
        Assert.InRange(ps.particleCount, 1, 9);
        Frames(25);                                       // t = 1.6: past the last one's lifetime
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Stop_ends_emission_but_keeps_live_particles_unless_told_to_clear_and_play_starts_over()
    {
        // 50 per second is one particle a frame, so counts equal the frames spent emitting.
        var ps = Make(p => p.emission.rateOverTime = 50f);
        Frames(10);
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        Frames(10);
        Assert.Equal(10, ps.particleCount);
        ps.Play();
        Frames(10);
        Assert.Equal(20, ps.particleCount);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        // No frame runs between the call and this check: clearing must act at once.
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Max_particles_caps_the_count_and_play_on_awake_off_waits_for_play()
    {
        // 100 per second is two a frame, so ten frames would give 20 without the cap of 7.
        var ps = Make(p => { p.main.maxParticles = 7; p.main.playOnAwake = false; p.emission.rateOverTime = 100f; });
        Frames(10);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Frames(10);
        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void Particles_move_with_their_speed_fall_with_gravity_and_follow_size_and_colour_over_life()
    {
        var ps = Make(p =>
        {
            p.main.startSpeed = 2f;
            p.main.gravityModifier = 1f;
            p.main.startLifetime = 2f;
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.shape.shapeType = ParticleShapeType.Point;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.start = 1f;
            p.sizeOverLifetime.end = 0f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.end = Color.white.WithAlpha(0f);
        });
        ps.transform.position = new Vector3(1f, 5f, 0f);
        // Make left the rate at zero, so this is the only particle. It must come after the move
        // above, since it is born at the emitter's position and then stays in world space.
        ps.Emit(1);
        Frames(50);                                       // 1 s
        var buf = new Particle[4];
        Assert.Equal(1, ps.GetParticles(buf));
        Particle p = buf[0];
        Assert.Equal(1f, p.position.x, 3);
        Assert.Equal(2f, p.position.z, 3);                // along the emitter's forward
        // Exact free fall over 1 s is 4.905. Steps of 0.02 s can miss that by about 0.1, hence the
        // margin of 0.2.
        Assert.InRange(p.position.y, 5f - 9.81f * 0.5f - 0.2f, 5f - 9.81f * 0.5f + 0.2f);
        // One second is half of the two-second life, so size and alpha are halfway from 1 to 0.
        Assert.Equal(0.5f, ps.SizeOf(p), 3);
        Assert.Equal(0.5f, ps.ColorOf(p).a, 3);
    }
}
