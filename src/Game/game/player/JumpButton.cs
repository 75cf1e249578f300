using Rollout.Engine;

namespace Classic;

/// <summary>A jump pad: the ball touching it, through its volume or its surface, is thrown straight up.</summary>
public class JumpButton : Behaviour
{
    public float JumpForce = 10f;

    protected override void OnTriggerEnter(Collider other) => Launch(other);

    protected override void OnCollisionEnter(Collision collision) => Launch(collision.collider);

    void Launch(Collider other)
    {
        var body = other.attachedRigidbody;
        if (!body.Exists() || body!.GetComponent<PlayerTrigger>() is null) return;
        body.AddForce(Vector3.up * (JumpForce * 2f), ForceMode.Impulse);
    }
}
