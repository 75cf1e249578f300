namespace Rollout.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stops existing at the end of the
/// frame in which it was destroyed; game code tests <see cref="Exists"/> (or the implicit bool)
/// where a reference may outlive its object.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    readonly int instanceId = Interlocked.Increment(ref nextId);
    internal bool destroyed;
    internal bool markedForDestroy;

    public virtual string name { get; set; } = "";

    public int GetInstanceID() => instanceId;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public static void Destroy(EngineObject? obj) => Lifecycle.MarkDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Lifecycle.MarkDestroy(obj, delay);

    /// <summary>Destroys at once, outside the frame order; for tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyNow(obj);

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.destroyed) return;
        SceneManager.MoveToDontDestroy(go.transform.root.gameObject);
    }

    public static GameObject Instantiate(Prefab prefab) => Lifecycle.Instantiate(prefab, null, null, null, false);
    public static GameObject Instantiate(Prefab prefab, Transform? parent) => Lifecycle.Instantiate(prefab, parent, null, null, false);
    public static GameObject Instantiate(Prefab prefab, Transform? parent, bool worldPositionStays)
        => Lifecycle.Instantiate(prefab, parent, null, null, worldPositionStays);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation)
        => Lifecycle.Instantiate(prefab, null, position, rotation, true);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent)
        => Lifecycle.Instantiate(prefab, parent, position, rotation, true);

    /// <summary>Instantiates a prefab and returns its component of type T (null when it has none).</summary>
    public static T? Instantiate<T>(Prefab prefab, Transform? parent = null) where T : Component
        => Lifecycle.Instantiate(prefab, parent, null, null, false).GetComponent<T>();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabled)) list.Add(t);
        }
        return list.ToArray();
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The null test of a scene reference: false for null and for destroyed objects.</summary>
    public static bool Exists(this EngineObject? o) => o is not null && !o.destroyed;
}
