using Rollout.Engine;

namespace Classic;

/// <summary>The parts of the player object that other components reach.</summary>
public class PlayerReferences : Behaviour
{
    public Transform? _playerGFX;
    public Rigidbody? _playerBody;
    public PlayerTrigger? _playerTrigger;
    public SphereCollider? _playerSphereCollider;
    public Transform? _playerMainFollower;
    public PlayerController? _playerController;
    /// <summary>The ball's squash-and-stretch effect.</summary>
    public GigglyGiggly? _gigglyGiggly;

    /// <summary>Graphics node under which the ball model hangs.</summary>
    public Transform? PlayerGFX => _playerGFX;
    public GigglyGiggly? GigglyGiggly => _gigglyGiggly;
    public Rigidbody? PlayerBody => _playerBody;
    public PlayerTrigger? PlayerTrigger => _playerTrigger;
    public PlayerController? PlayerController => _playerController;
    public SphereCollider? PlayerSphereCollider => _playerSphereCollider;
    /// <summary>A transform that follows the player (the camera's follow target).</summary>
    public Transform? PlayerMainFollower => _playerMainFollower;
}
