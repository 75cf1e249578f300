namespace Classic.Levels;

/// <summary>
/// How far a jump pad throws the ball: the pad's upward impulse against the controller's extra pull while
/// airborne, at the speed the ball is expected to carry into a gap.
/// </summary>
public static class JumpModel
{
    /// <summary>The speed along the track a player (and the bot) carries into a jump.</summary>
    public const float CruiseSpeed = 14f;
    const float Gravity = 9.81f, DownForce = 40f, AirPull = 200f, Step = 0.02f;

    /// <summary>Seconds in the air from a pad of <paramref name="force"/> until the ball is <paramref name="drop"/> below where it took off.</summary>
    public static float AirTime(float force, float drop)
    {
        float vy = 2f * force, y = 0f, t = 0f;   // the pad's impulse is twice its force, the ball weighs 1
        while (t < 10f)
        {
            vy -= (Gravity + DownForce + AirPull * t) * Step;
            y += vy * Step;
            t += Step;
            if (vy < 0f && y <= -drop) break;
        }
        return t;
    }

    /// <summary>Metres covered along the track in the air.</summary>
    public static float Reach(float force, float drop, float speed = CruiseSpeed) => speed * AirTime(force, drop);

    /// <summary>The pad throws the ball as it touches the pad's near edge: half the pad's depth and the ball's radius before its middle.</summary>
    public const float TakeOffBeforePad = 0.9f + 0.5f;
    /// <summary>The ball's middle has to come down this far past the far lip to land on it.</summary>
    public const float LandingMargin = 0.6f;

    /// <summary>The widest gap a pad <paramref name="lead"/> metres before its near lip clears.</summary>
    public static float Clears(float force, float drop, float lead) => Reach(force, drop) - lead - TakeOffBeforePad - LandingMargin;
}
