using Rollout.Engine;

namespace Classic.Levels;

/// <summary>The bot takes a jetpack it rolls through: it rides the jump, plays the mini level down to its landing, and goes on from where the landing put it.</summary>
public sealed partial class PlaytestBot
{
    public const float MiniLevelSpeed = 9f;
    bool onMiniLevel;

    /// <summary>The jump carries the ball: nothing to steer.</summary>
    bool JetpackFlying => Jetpack.Jet is { JetpackActivated: true } && body is { isKinematic: true };

    bool JetpackTarget(out Vector3 target, out float speed)
    {
        target = default;
        speed = MiniLevelSpeed;
        var jet = Jetpack.Jet;
        bool riding = jet is { JetpackActivated: true, MiniLevel: { activeInHierarchy: true } mini }
            && body is not null && body.position.y > mini.transform.position.y - 6f;
        if (!riding)
        {
            // Landed: back at a checkpoint, so go on from the nearest point of the path.
            if (onMiniLevel) { onMiniLevel = false; resync = true; }
            return false;
        }
        onMiniLevel = true;
        sinceProgress = 0f;
        var landing = jet!.MiniLevel!.transform.Find("Landing");
        target = landing is not null ? landing.position : body!.position + jet.MiniLevel.transform.forward * 10f;
        return true;
    }
}
