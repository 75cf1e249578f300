using Rollout.Engine;

namespace Classic;

/// <summary>
/// A stack of boxes that stands frozen until the ball reaches it. Its own box collider becomes the wake
/// volume; its children with a physics body are the boxes.
/// </summary>
public class BoxParent : Behaviour
{
    public static readonly Vector3 TriggerCenter = new(0f, 5f, 0f);
    public static readonly Vector3 TriggerSize = new(10f, 10f, 10f);

    public BoxCollider? m_BoxCollider;
    public readonly List<Rigidbody> m_rigidbodies = new();
    bool _collected, _woken;

    public bool Woken => _woken;

    protected override void Start() => Collect();

    void Collect()
    {
        if (_collected) return;
        _collected = true;
        m_BoxCollider = GetComponent<BoxCollider>();
        if (m_BoxCollider is not null)
        {
            m_BoxCollider.isTrigger = true;
            m_BoxCollider.center = TriggerCenter;
            m_BoxCollider.size = TriggerSize;
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<Rigidbody>() is not { } body) continue;
            m_rigidbodies.Add(body);
            body.useGravity = false;
            body.collisionDetectionMode = CollisionDetectionMode.Discrete;
            body.isKinematic = true;
        }
    }

    /// <summary>The ball entered the stack's volume: every box falls and can be pushed.</summary>
    public void ActivateBodies()
    {
        if (_woken) return;
        Collect();   // the ball can arrive in the stack's first frame
        _woken = true;
        foreach (var body in m_rigidbodies)
        {
            if (body is null || !body) continue;
            body.useGravity = true;
            body.isKinematic = false;
            if (body.GetComponent<AbaDaba>() is null) body.gameObject.AddComponent<AbaDaba>();
        }
        if (m_BoxCollider is not null) m_BoxCollider.enabled = false;
    }
}
