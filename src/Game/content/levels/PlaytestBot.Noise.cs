using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// How far a player falls short of the bot: sees the ball late, takes a moment to correct, and wanders
/// off the line it means to hold. Each run draws its wander from <see cref="Seed"/>, so a run replays.
/// </summary>
public sealed class BotNoise
{
    public int Seed;
    /// <summary>Seconds the ball is seen late by.</summary>
    public float ReactionDelay = 0.2f;
    /// <summary>Seconds the hand takes to take out a velocity error (the clean bot: one frame).</summary>
    public float Response = 0.3f;
    /// <summary>Metres, the spread of the sideways offset from the line aimed at.</summary>
    public float AimWander = 0.6f;
    /// <summary>Degrees, the spread of the error in the heading steered.</summary>
    public float HeadingWander = 5f;
    /// <summary>Fraction, the spread of the error in the speed held.</summary>
    public float SpeedWander = 0.05f;
    /// <summary>Seconds a wander lasts before it turns (the correlation time of the errors).</summary>
    public float WanderTime = 0.9f;

    public override string ToString() => FormattableString.Invariant(
        $"delay {ReactionDelay:0.00} s, response {Response:0.00} s, aim ±{AimWander:0.0} m, heading ±{HeadingWander:0} deg, speed ±{SpeedWander * 100f:0} %, wander {WanderTime:0.0} s");
}

public sealed partial class PlaytestBot
{
    /// <summary>Null: the clean bot, which sees the ball as it is and corrects in one frame.</summary>
    public BotNoise? Noise;

    System.Random? noiseRng;
    float aimOff, headingOff, speedOff;
    readonly List<(Vector3 pos, Vector3 vel)> seen = new();

    /// <summary>The ball's position and velocity as the player sees them: <see cref="BotNoise.ReactionDelay"/> late.</summary>
    Vector3 Perceived(out Vector3 velocity)
    {
        Vector3 pos = body!.position;
        velocity = body.velocity;
        if (Noise is not { } n) return pos;
        float dt = MathF.Max(1e-4f, Time.deltaTime);
        int late = Math.Max(0, (int)MathF.Round(n.ReactionDelay / dt));
        seen.Add((pos, velocity));
        if (seen.Count > late + 1) seen.RemoveRange(0, seen.Count - late - 1);
        (pos, velocity) = seen[0];
        return pos;
    }

    /// <summary>Moves each wander one frame on (an Ornstein–Uhlenbeck walk: it drifts and is pulled back to zero).</summary>
    void Wander()
    {
        if (Noise is not { } n) return;
        noiseRng ??= new System.Random(n.Seed);
        float dt = Time.deltaTime;
        float pull = dt / MathF.Max(0.05f, n.WanderTime);
        float kick = MathF.Sqrt(2f * pull);
        aimOff += -aimOff * pull + n.AimWander * kick * Gauss();
        headingOff += -headingOff * pull + n.HeadingWander * kick * Gauss();
        speedOff += -speedOff * pull + n.SpeedWander * kick * Gauss();
    }

    float Gauss()
    {
        double u = 1.0 - noiseRng!.NextDouble(), v = noiseRng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    /// <summary>The target and speed the player actually steers for: beside the one meant, a little off in speed.</summary>
    void Misjudge(Vector3 pos, ref Vector3 target, ref float speed)
    {
        if (Noise is null) return;
        Vector3 to = Flat(target - pos);
        if (to.sqrMagnitude > 1e-4f)
        {
            // Close to what it aims at (a coin under the ball) the player sees it plainly and closes in.
            Vector3 side = new Vector3(to.z, 0f, -to.x).normalized;
            target += side * aimOff * MathF.Min(1f, to.magnitude / 3f);
        }
        speed *= 1f + speedOff;
        // Chasing coins, a player who sees late slows down on the last metres instead of circling the coin.
        if (bonus) speed = MathF.Min(speed, 1f + 1.5f * to.magnitude);
    }

    /// <summary>The velocity change asked for this frame: toward the wanted velocity turned by the heading error, spread over the response time.</summary>
    Vector3 Respond(Vector3 want, Vector3 velocity)
    {
        if (Noise is not { } n) return want - velocity;
        want = Quaternion.Euler(0f, headingOff, 0f) * want;
        return (want - velocity) * MathF.Min(1f, Time.deltaTime / MathF.Max(1e-3f, n.Response));
    }
}
