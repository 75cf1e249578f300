using Rollout.Engine;

namespace Classic;

/// <summary>
/// The ball's contact rules. Holds the respawn point and the coins collected in this run; the rules that
/// move them (coins, checkpoints, the finish) act through this component.
/// </summary>
public class PlayerTrigger : Behaviour
{
    /// <summary>Where the ball respawns: the last checkpoint passed, the world origin at first.</summary>
    public Vector3 Checkpoint;
    public int CoinsCollected;
}
