using System.Buffers;

namespace Rollout.Engine;

/// <summary>
/// Wakes, enables, starts, disables and destroys components in the order the game's components
/// rely on. Objects built by a scene or a prefab recipe wake only when the whole tree is built, so
/// designer values set in the recipe are in place before <c>Awake</c>.
/// </summary>
internal static class Lifecycle
{
    static int constructionDepth;
    static readonly List<Component> deferred = new();
    static readonly List<Behaviour> startQueue = new(64);
    static readonly List<EngineObject> destroyQueue = new();
    static readonly List<(EngineObject obj, double due)> delayedDestroys = new();

    internal static readonly PhaseList Updates = new(PhaseList.Kind.Update);
    internal static readonly PhaseList LateUpdates = new(PhaseList.Kind.Late);
    internal static readonly PhaseList FixedUpdates = new(PhaseList.Kind.Fixed);

    /// <summary>Raised when a component is destroyed (after its OnDestroy); systems drop their references.</summary>
    internal static event Action<Component>? ComponentDestroyed;

    internal static void Reset()
    {
        constructionDepth = 0;
        deferred.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
    }

    // --- construction ----------------------------------------------------------------------------

    /// <summary>Holds back Awake/OnEnable of everything created until the returned scope ends.</summary>
    internal static ConstructionScope Construct() { constructionDepth++; return new ConstructionScope(); }

    internal readonly struct ConstructionScope : IDisposable
    {
        public void Dispose()
        {
            if (--constructionDepth > 0) return;
            var list = deferred.ToArray();
            deferred.Clear();
            foreach (var c in list)
                if (!c.destroyed && !c.awakened && c.gameObject.activeInHierarchy) Awaken(c);
        }
    }

    internal static bool Constructing => constructionDepth > 0;

    internal static void OnComponentAdded(Component c)
    {
        if (constructionDepth > 0) { deferred.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Awaken(c);
    }

    static void Awaken(Component c)
    {
        c.awakened = true;
        try { c.CallAwake(); } catch (Exception e) { Debug.LogException(e, c); }
        if (c is Behaviour b && b.enabled && !c.destroyed && c.gameObject.activeInHierarchy) Enable(b);
    }

    internal static GameObject Instantiate(Prefab prefab, Transform? parent, Vector3? position, Quaternion? rotation, bool worldStays)
    {
        if (prefab is null) throw new ArgumentNullException(nameof(prefab));
        GameObject go;
        using (Construct())
        {
            go = prefab.BuildTree();
            go.name = prefab.name + "(Clone)";
            if (parent is not null)
            {
                if (worldStays) go.transform.SetParent(parent, true);
                else go.transform.SetParent(parent, false);
            }
            if (position is { } p) go.transform.position = p;
            if (rotation is { } r) go.transform.rotation = r;
        }
        return go;
    }

    // --- enable / disable ------------------------------------------------------------------------

    static void Enable(Behaviour b)
    {
        if (b.isEnabledNow) return;
        b.isEnabledNow = true;
        try { b.CallOnEnable(); } catch (Exception e) { Debug.LogException(e, b); }
        if (!b.isEnabledNow || b.destroyed) return;
        if (!b.started)
        {
            if (!b.pendingStart) { b.pendingStart = true; startQueue.Add(b); }
        }
        else AddToPhases(b);
    }

    static void Disable(Behaviour b)
    {
        if (!b.isEnabledNow) return;
        b.isEnabledNow = false;
        RemoveFromPhases(b);
        try { b.CallOnDisable(); } catch (Exception e) { Debug.LogException(e, b); }
    }

    static void AddToPhases(Behaviour b)
    {
        if (b.info.HasUpdate) Updates.Add(b);
        if (b.info.HasLateUpdate) LateUpdates.Add(b);
        if (b.info.HasFixedUpdate) FixedUpdates.Add(b);
    }

    static void RemoveFromPhases(Behaviour b)
    {
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.IsAttached || !b.awakened) return;
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b); else Disable(b);
    }

    /// <summary>Called when <paramref name="go"/> changes activeInHierarchy (its own flag or a parent's).</summary>
    internal static void OnHierarchyActivation(GameObject go, bool active)
    {
        if (Constructing && active)
        {
            // Components of a tree under construction wake when the tree is finished; systems still hear it.
            Announce(go, true);
            return;
        }
        Visit(go, active, true);

        static void Visit(GameObject g, bool active, bool isRoot)
        {
            // Below the changed object, children switched off on their own were inactive already.
            if (g.destroyed || (!isRoot && !g.activeSelf)) return;
            var comps = g.components;
            for (int i = 0; i < comps.Count; i++)
            {
                // A callback may have switched the object back: stop, the newer change has run its own pass.
                if (g.activeInHierarchy != active) return;
                var c = comps[i];
                if (c.destroyed) continue;
                if (active)
                {
                    if (!c.awakened) { if (!deferred.Contains(c)) Awaken(c); }
                    else if (c is Behaviour b && b.enabled) Enable(b);
                }
                else if (c is Behaviour b)
                {
                    Disable(b);
                    Coroutines.StopAll(b);
                }
            }
            ActivationChanged?.Invoke(g, active);
            if (g.activeInHierarchy != active) return;
            // A snapshot (rented: panels and badges switch on and off in play): a child may reparent itself from its callbacks.
            var kids = g.transform.children;
            if (kids.Count == 0) return;
            var copy = Snapshot(kids, out int n);
            try
            {
                for (int i = 0; i < n; i++)
                    if (copy[i].parent == g.transform) Visit(copy[i].gameObject, active, false);
            }
            finally { Release(copy, n); }
        }
    }

    static void Announce(GameObject g, bool active)
    {
        if (!g.activeSelf || g.destroyed) return;
        ActivationChanged?.Invoke(g, active);
        foreach (var kid in g.transform.children) Announce(kid.gameObject, active);
    }

    /// <summary>Raised per object whose activeInHierarchy changed (physics and renderers follow it).</summary>
    internal static event Action<GameObject, bool>? ActivationChanged;

    // --- start -----------------------------------------------------------------------------------

    internal static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may enable more behaviours; those start in this same pass, as the platform does.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.pendingStart = false;
            if (b.destroyed || b.started || !b.isEnabledNow) continue;
            b.started = true;
            if (b.info.HasStart)
            {
                try { b.CallStart(); } catch (Exception e) { Debug.LogException(e, b); }
            }
            if (b.isEnabledNow && !b.destroyed) AddToPhases(b);
        }
        startQueue.Clear();
    }

    // --- destroy ---------------------------------------------------------------------------------

    internal static void MarkDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) { Debug.LogError("a Transform cannot be destroyed; destroy its GameObject", obj); return; }
        if (delay > 0f) { delayedDestroys.Add((obj, Time.timeAsDouble + delay)); return; }
        if (obj.markedForDestroy) return;
        obj.markedForDestroy = true;
        destroyQueue.Add(obj);
    }

    internal static void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].due <= now + 1e-7)
                {
                    var o = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    MarkDestroy(o, 0f);
                }
            }
        }
        // OnDestroy handlers may destroy more; keep going until quiet.
        while (destroyQueue.Count > 0)
        {
            var batch = Snapshot(destroyQueue, out int n);
            destroyQueue.Clear();
            for (int i = 0; i < n; i++) DestroyNow(batch[i]);
            Release(batch, n);
        }
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                if (go.transform.parent is { } p) p.children.Remove(go.transform);
                else SceneManager.RemoveRoot(go);
                break;
            case Component c:
                DestroyComponent(c, true);
                break;
        }
    }

    static void DestroyTree(GameObject go)
    {
        bool active = go.activeInHierarchy;
        var comps = Snapshot(go.components, out int n);
        if (active)
            for (int i = 0; i < n; i++)
                if (comps[i] is Behaviour b) Disable(b);
        Release(comps, n);
        var kids = Snapshot(go.transform.children, out n);
        for (int i = 0; i < n; i++) DestroyTree(kids[i].gameObject);
        Release(kids, n);
        comps = Snapshot(go.components, out n);
        for (int i = 0; i < n; i++) DestroyComponent(comps[i], false);
        Release(comps, n);
        go.destroyed = true;
    }

    /// <summary>
    /// Fills this thread's pools of rented arrays that the walks below, the UI's event calls and the tweens take
    /// (several at once, nested, when a small tree is destroyed), so the first coin taken in play rents without
    /// allocating. Called as the engine starts, on the main thread.
    /// </summary>
    internal static void WarmPools()
    {
        Warm<EngineObject>();
        Warm<Component>();
        Warm<Transform>();
        Warm<Tween>();

        static void Warm<T>()
        {
            const int Depth = 8;
            var held = new T[Depth][];
            foreach (int size in new[] { 16, 32, 64 })
            {
                for (int i = 0; i < Depth; i++) held[i] = ArrayPool<T>.Shared.Rent(size);
                for (int i = 0; i < Depth; i++) ArrayPool<T>.Shared.Return(held[i]);
            }
        }
    }

    // Handlers may change the lists while they are walked, so each walk takes a copy; rented, since objects
    // are destroyed in play (a coin taken) and a new array each time would be garbage.
    static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(copy);
        return copy;
    }

    static void Release<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);   // the pool must not keep destroyed objects alive
        ArrayPool<T>.Shared.Return(copy);
    }

    static void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (c.gameObject.activeInHierarchy) Disable(b);
            RemoveFromPhases(b);
            Coroutines.StopAll(b);
            Invokes.Cancel(b, null);
        }
        if (c.awakened)
        {
            try { c.CallOnDestroy(); } catch (Exception e) { Debug.LogException(e, c); }
        }
        c.destroyed = true;
        if (c is Behaviour dead)
        {
            Coroutines.StopAll(dead);          // anything OnDestroy started
            Invokes.Cancel(dead, null);
        }
        ComponentDestroyed?.Invoke(c);
        if (detach) c.gameObject.RemoveComponent(c);
    }
}
