/*
 * Awake shapes a trigger box from the public fields, and a collider entering it is destroyed only
 * if tagged BOX.
 */
using Rollout.Engine;

namespace Classic;

/// <summary>A box volume below the track that removes boxes knocked off it.</summary>
public class FallDetector : Behaviour
{
    public Vector3 Center;
    public Vector3 CollisionSize = new(100f, 2f, 100f);

    BoxCollider? _volume;

    protected override void Awake()
    {
        _volume = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        _volume.isTrigger = true;
        // Center and CollisionSize are copied once, so changing them after Awake does not move the
        // volume.
        _volume.center = Center;
        _volume.size = CollisionSize;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Tags.Of(other) is { Tag: Tag.BOX } box) Destroy(box.gameObject);
    }
}
