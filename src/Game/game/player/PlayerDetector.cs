/*
 * Turns the engine's trigger callbacks into two events that listeners subscribe to, with the range
 * held in a field and mirrored onto a sphere collider.
 */
using Rollout.Engine;

namespace Classic;

/// <summary>A sphere volume that reports the ball (anything tagged PLAYER) coming in and going out.</summary>
public class PlayerDetector : Behaviour, IRangedDetector
{
    float _detectionRange = 5f;
    SphereCollider? _volume;

    public readonly GameEvent OnPlayerEnter = new();
    public readonly GameEvent OnPlayerExit = new();

    /// <summary>Radius of the volume.</summary>
    public float DetectionRange
    {
        get => _detectionRange;
        set
        {
            _detectionRange = value;
            // Before Awake there is no collider to resize; the stored value is applied there
            // instead.
            if (_volume.Exists()) _volume!.radius = value;
        }
    }

    protected override void Awake()
    {
        // A sphere collider already on the object is reused, and its own radius and trigger flag
        // are overwritten.
        _volume = GetComponent<SphereCollider>() ?? gameObject.AddComponent<SphereCollider>();
        _volume.isTrigger = true;
        _volume.radius = _detectionRange;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Tags.Is(other, Tag.PLAYER)) OnPlayerEnter.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Tags.Is(other, Tag.PLAYER)) OnPlayerExit.Invoke();
    }
}
