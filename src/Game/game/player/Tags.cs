using Rollout.Engine;

namespace Classic;

/// <summary>
/// Names what a level object is. It joins the scene's tag registry when it wakes, so the registry has to
/// be built before any tagged object.
/// </summary>
public class Tags : Component
{
    public Tag Tag;

    /// <summary>Set once the tag has been taken off (a collected coin, a passed checkpoint).</summary>
    public bool Removed { get; private set; }

    protected override void Awake()
    {
        var registry = TagManager.Instance;
        if (registry is null)
        {
            Debug.Notice($"{Tag} on '{gameObject.name}' woke before the scene's TagManager; it is not registered");
            return;
        }
        registry.TagFunc(this);
    }

    /// <summary>Takes the tag off at once, so no later contact in this step or frame sees it.</summary>
    public void Remove()
    {
        if (Removed) return;
        Removed = true;
        Destroy(this);
    }

    /// <summary>The live tag of a collider: on its own object, else on its body's object.</summary>
    public static Tags? Of(Collider? collider)
    {
        if (!collider.Exists()) return null;
        var own = Live(collider!.gameObject);
        if (own is not null) return own;
        var body = collider.attachedRigidbody;
        return body.Exists() && body!.gameObject != collider.gameObject ? Live(body.gameObject) : null;
    }

    public static Tags? Live(GameObject? go)
    {
        if (!go.Exists()) return null;
        var t = go!.GetComponent<Tags>();
        return t is not null && !t.Removed ? t : null;
    }

    public static bool Is(Collider? collider, Tag tag) => Of(collider) is { } t && t.Tag == tag;
}
