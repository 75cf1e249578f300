namespace Rollout.Engine;

// Placeholder shapes of the physics types the behaviour callbacks name; the physics layer fills them in.
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
}

public sealed class Collision
{
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
