using Rollout.Engine;

namespace Classic;

/// <summary>Speed lines that stream faster and thicker the faster the ball rolls.</summary>
public class SpeedLinesController : Behaviour
{
    public ParticleSystem? speedLinesParticleSystem;
    public Rigidbody? playerRigidbody;
    public float minVelocity = 0f;
    public float maxVelocity = 10f;
    public float minStartSpeed = 1f;
    public float maxStartSpeed = 5f;
    public float minEmissionRate = 5f;
    public float maxEmissionRate = 20f;

    bool reported;

    // The rate rises from nothing with the speed: room for the most lines alive at once is made while the level
    // loads, not by doubling the particle array as the ball first speeds up in play.
    protected override void Start()
    {
        var ps = speedLinesParticleSystem;
        if (ps is null || !ps) return;
        int most = (int)MathF.Ceiling(MathF.Max(minEmissionRate, maxEmissionRate) * MathF.Max(ps.main.startLifetime.min, ps.main.startLifetime.max)) + 1;
        ps.Emit(Math.Min(most, ps.main.maxParticles));
        ps.Clear(false);
    }

    protected override void Update()
    {
        if (speedLinesParticleSystem is null || !speedLinesParticleSystem || playerRigidbody is null || !playerRigidbody)
        {
            // Said once: the same fault every frame would bury the log.
            if (!reported) Debug.LogError("Missing required components!", this);
            reported = true;
            return;
        }
        float t = Blend(playerRigidbody.velocity.magnitude);
        speedLinesParticleSystem.main.startSpeed = minStartSpeed + t * (maxStartSpeed - minStartSpeed);
        speedLinesParticleSystem.emission.rateOverTime = minEmissionRate + t * (maxEmissionRate - minEmissionRate);
    }

    /// <summary>Where a speed sits between the two velocities, 0 to 1 (0 when they are equal).</summary>
    public float Blend(float speed)
    {
        if (minVelocity == maxVelocity) return 0f;
        float clamped = Math.Clamp(speed, MathF.Min(minVelocity, maxVelocity), MathF.Max(minVelocity, maxVelocity));
        return Mathf.Clamp01((clamped - minVelocity) / (maxVelocity - minVelocity));
    }
}
