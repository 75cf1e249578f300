/*
 * Holds the component list, tag, layer, active flag and scene of one scene object, and offers
 * searches by type, name and tag. A new object makes its own Transform, which carries the parent
 * and child links, and registers with SceneManager; later components are attached, listed and then
 * passed to Lifecycle. Whether an object is active depends on its own flag and those of its
 * ancestors, and the answer is cached under a serial shared by all objects, which SetActive and
 * Transform.SetParent advance. Component searches pass over destroyed components still in the
 * list.
 */
namespace Rollout.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    bool activeSelfFlag = true;
    int layerValue;
    internal Scene? sceneRef;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name)
    {
        this.name = name;
        // The transform is attached and listed before the object is handed to SceneManager, so the
        // new root already has a working transform. It does not go through AddComponent, so
        // Lifecycle is not told of it here.
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        SceneManager.AdoptNewRoot(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Scene scene => sceneRef ?? SceneManager.GetActiveScene();

    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (layerValue == value) return;
            layerValue = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics refreshes its filters).</summary>
    internal static event Action<GameObject>? LayerChanged;

    public bool activeSelf => activeSelfFlag;

    // Renderers and static chunks ask this for thousands of objects a frame, each a walk up the
    // parents: the answer is kept until anything is activated, deactivated or re-parented anywhere.
    internal static long hierarchySerial;
    /// <summary>
    /// Starts at -1, a value the serial, counting up from 0, does not take, so the first read works
    /// out the answer.
    /// </summary>
    long activeSerial = -1;
    bool activeCached;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            // The cache holds only while no object anywhere has changed: if it was filled at
            // serial 7 and another object is then switched off, the serial is 8 and the next read
            // walks the parents again.
            if (activeSerial == hierarchySerial) return activeCached;
            bool active = true;
            for (Transform? t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) { active = false; break; }
            activeCached = active;
            activeSerial = hierarchySerial;
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        // Under an inactive parent the object was and stays inactive, so only the flag and the
        // serial change and Lifecycle is not called. The serial must advance before that call, or
        // code it runs could read a stale activeInHierarchy.
        bool parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        activeSelfFlag = value;
        hierarchySerial++;
        if (parentActive) Lifecycle.OnHierarchyActivation(this, value);
    }

    public bool CompareTag(string t) => tag == t;

    // --- components ------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component and sets its designer values before it wakes.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        // Attached first, so configure can use gameObject and transform; listed only afterwards,
        // so GetComponent does not find the component while it is being configured.
        c.Attach(this);
        configure(c);
        components.Add(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's own.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"cannot add {type.Name} as a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{name}'");
        c.Attach(this);
        components.Add(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        // T is bound only to class, so an interface works too; the first match in list order wins.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since its descendants are
        // inactive too. Otherwise the order is depth first: the object itself, then each child's
        // full subtree.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            // An inactive level is skipped and the walk goes on, because a parent may be active
            // above an inactive child.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// The first active object with this name in any loaded scene; a name containing '/' is a path
    /// from a root object.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // For "/Level/Door/Handle" the root name is "Level" and the rest, "Door/Handle", goes
            // to Transform.Find. A trailing slash as in "Level/" leaves an empty rest, for which
            // Transform.Find returns the root itself. Roots sharing the name are tried in turn
            // until one holds the path.
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in SceneManager.AllRoots())
            {
                if (root.name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in SceneManager.AllObjects())
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>Every object, active or not, whose tag matches.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        // Only objects active in the hierarchy are taken; with no match the array is empty, not
        // null.
        foreach (var go in SceneManager.AllObjects())
            if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    public static GameObject? FindWithTag(string tag)
    {
        // The order of AllObjects decides which of several matches is returned.
        foreach (var go in SceneManager.AllObjects())
            if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }
}
