using Rollout.Engine;

namespace Classic;

/// <summary>
/// A falling box of a woken stack. The ball rolls through it; the ball's pusher volume (tagged
/// IGNORE_PLAYER) shoves it away, harder the faster the ball goes.
/// </summary>
public class AbaDaba : Behaviour
{
    public Rigidbody? rb;
    public float explosionForce = 0.5f;
    public float forceMultiplier = 2f;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void Start()
    {
        explosionForce = 0.25f;
        if (rb is not null)
        {
            rb.mass = 1f;
            rb.drag = 0.1f;
            rb.angularDrag = 0.05f;
            rb.interpolation = RigidbodyInterpolation.Extrapolate;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }
        var ballSphere = Ball?.PlayerSphereCollider;
        if (GetComponent<BoxCollider>() is { } own && ballSphere is not null && ballSphere)
            Physics.IgnoreCollision(own, ballSphere);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPusher(other)) return;
        Ball?.GigglyGiggly?.SmallJiggle(transform);
        AudioManager.Manager?.PlayOneShot(AUDIO.BOX);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsPusher(other) || rb is null) return;
        float speed = Ball?.PlayerBody is { } ball && ball ? ball.velocity.magnitude : 0f;
        // Not normalised: a box further from the pusher's centre is pushed harder.
        var push = (transform.position - other.transform.position) * explosionForce * forceMultiplier * speed;
        rb.AddForce(push, ForceMode.Impulse);
    }

    static bool IsPusher(Collider other) => Tags.Of(other) is { Tag: Tag.IGNORE_PLAYER };

    static PlayerReferences? Ball => GameManager.Main?.PlayerReferences;
}
