/*
 * Keeps the registered scene builders, the loaded scenes and a queue of pending work, all in
 * static state. Load and unload calls only check the request and append an operation;
 * ProcessOperations later takes it from the front and hands it to Activate or Unload. Activate
 * runs the builder with building set, so roots created meanwhile join the new scene rather than
 * the active one. Objects moved to the kept scene sit outside the loaded list, so a single load
 * leaves them alone.
 */
namespace Rollout.Engine;

/// <summary>
/// Scenes registered by name with a build index, loaded singly or additively. An asynchronous load
/// reaches progress 0.9 on the first frame and holds there while <c>allowSceneActivation</c> is false;
/// it activates on a later frame. Loads and unloads run at the start of a frame, in request order.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, int BuildIndex, SceneBuilder Builder);

    static readonly List<Entry> registry = new();
    static readonly List<Scene> loaded = new();
    static readonly List<AsyncOperation> queue = new();
    static Scene? active;
    static Scene? building;
    static Scene? dontDestroy;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Destroys every loaded scene and the kept objects (quit).</summary>
    internal static void DestroyAll()
    {
        // Calls DestroyScene directly, so sceneUnloaded and activeSceneChanged are not raised from
        // here. The registry and the event subscribers survive; Reset drops those too.
        foreach (var s in loaded.ToArray()) DestroyScene(s);
        if (dontDestroy is not null) DestroyScene(dontDestroy);
        loaded.Clear();
        queue.Clear();
        active = null;
        dontDestroy = null;
    }

    internal static void Reset()
    {
        foreach (var s in loaded.ToArray()) DestroyScene(s);
        if (dontDestroy is not null) DestroyScene(dontDestroy);
        registry.Clear();
        loaded.Clear();
        queue.Clear();
        active = building = dontDestroy = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    // --- registry --------------------------------------------------------------------------------

    /// <summary>Registers a scene; its build index is its place in registration order.</summary>
    public static int Register(string name, SceneBuilder builder)
    {
        if (registry.Any(e => e.Name == name)) throw new InvalidOperationException($"scene '{name}' is already registered");
        // The count is read before the add, so the first scene gets index 0. Entries are not
        // removed one by one, so a build index stays a direct position in this list.
        registry.Add(new Entry(name, registry.Count, builder));
        return registry.Count - 1;
    }

    public static int sceneCountInBuildSettings => registry.Count;
    public static int sceneCount => loaded.Count;

    public static string? GetSceneNameByBuildIndex(int index) => index >= 0 && index < registry.Count ? registry[index].Name : null;

    // --- queries ---------------------------------------------------------------------------------

    public static Scene GetActiveScene()
    {
        if (active is null)
        {
            // Objects made before any scene loads live in an untitled scene, as in a fresh editor scene.
            active = new Scene("Untitled", -1);
            // It counts in sceneCount like a registered scene, and the next single load destroys
            // it. Creating it does not raise activeSceneChanged.
            loaded.Add(active);
        }
        return active;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene == dontDestroy) return false;
        var old = active;
        active = scene;
        // With no previous active scene the new one is passed as both arguments. A single load
        // ends this way too, because the old active scene is cleared first.
        if (old != scene) activeSceneChanged?.Invoke(old ?? scene, scene);
        return true;
    }

    public static Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.name == name);
    public static Scene? GetSceneByBuildIndex(int index) => loaded.FirstOrDefault(s => s.buildIndex == index);
    public static Scene GetSceneAt(int index) => loaded[index];

    internal static IEnumerable<GameObject> AllRoots()
    {
        // Copies let the caller add, move or destroy roots while iterating. Each root list is
        // copied only when the loop reaches its scene, so a root added to a later scene is still
        // visited.
        foreach (var s in loaded.ToArray())
            foreach (var r in s.roots.ToArray()) yield return r;
        if (dontDestroy is not null)
            foreach (var r in dontDestroy.roots.ToArray()) yield return r;
    }

    internal static IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in AllRoots())
            foreach (var go in Walk(root)) yield return go;

        static IEnumerable<GameObject> Walk(GameObject g)
        {
            // Tested when the walk arrives, so an object destroyed earlier in the same pass is
            // skipped with its whole subtree.
            if (g.destroyed) yield break;
            yield return g;
            // Read after the caller has handled the parent, so children it gained there are
            // visited too.
            foreach (var c in g.transform.children.ToArray())
                foreach (var d in Walk(c.gameObject)) yield return d;
        }
    }

    // --- roots -----------------------------------------------------------------------------------

    internal static void AdoptNewRoot(GameObject go)
    {
        var s = building ?? GetActiveScene();
        go.sceneRef = s;
        s.roots.Add(go);
    }

    internal static void AddRoot(GameObject go, Scene? s)
    {
        s ??= building ?? GetActiveScene();
        go.sceneRef = s;
        if (!s.roots.Contains(go)) s.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go) => go.sceneRef?.roots.Remove(go);

    internal static int RootIndex(GameObject go) => go.sceneRef?.roots.IndexOf(go) ?? -1;

    internal static void MoveToDontDestroy(GameObject root)
    {
        dontDestroy ??= new Scene("DontDestroyOnLoad", -1);
        if (root.sceneRef == dontDestroy) return;
        // Removal must come first: RemoveRoot finds the list through sceneRef, which AddRoot
        // overwrites. In the other order the old scene would keep the root and destroy it on
        // unload.
        RemoveRoot(root);
        AddRoot(root, dontDestroy);
        SetSceneDeep(root, dontDestroy);
    }

    static void SetSceneDeep(GameObject g, Scene s)
    {
        g.sceneRef = s;
        foreach (var c in g.transform.children) SetSceneDeep(c.gameObject, s);
    }

    // --- loading ---------------------------------------------------------------------------------

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Immediate skips the 0.9 step, but the load still waits behind earlier operations,
        // including an asynchronous load that is being held.
        if (Request(FindEntry(name, -1), mode) is { } op) op.Immediate = true;
    }

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Request(FindEntry(null, buildIndex), mode) is { } op) op.Immediate = true;
    }

    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => Request(FindEntry(name, -1), mode);

    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => Request(FindEntry(null, buildIndex), mode);

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s is null ? Refuse($"UnloadSceneAsync: scene '{name}' is not loaded") : UnloadSceneAsync(s);
    }

    public static AsyncOperation? UnloadSceneAsync(int buildIndex)
    {
        var s = GetSceneByBuildIndex(buildIndex);
        return s is null ? Refuse($"UnloadSceneAsync: no loaded scene has build index {buildIndex}") : UnloadSceneAsync(s);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.isLoaded || scene == dontDestroy) return Refuse($"UnloadSceneAsync: scene '{scene.name}' cannot be unloaded");
        if (loaded.Count(s => s.isLoaded) <= 1) return Refuse($"UnloadSceneAsync: '{scene.name}' is the only loaded scene");
        var op = new SceneUnloadOperation { Target = scene };
        queue.Add(op);
        return op;
    }

    static AsyncOperation? Refuse(string message)
    {
        Debug.LogError(message);
        return null;
    }

    static Entry? FindEntry(string? name, int index)
    {
        var e = name is not null ? registry.FirstOrDefault(r => r.Name == name)
            : index >= 0 && index < registry.Count ? registry[index] : null;
        if (e is null)
            Debug.LogError(name is not null
                ? $"Scene '{name}' couldn't be loaded because it is not registered"
                : $"Scene with build index {index} couldn't be loaded because it is not registered");
        return e;
    }

    static SceneLoadOperation? Request(Entry? e, LoadSceneMode mode)
    {
        if (e is null) return null;
        var op = new SceneLoadOperation { Name = e.Name, BuildIndex = e.BuildIndex, Builder = e.Builder, Mode = mode };
        queue.Add(op);
        return op;
    }

    /// <summary>Advances queued loads and unloads; called by the frame loop at the start of each frame.</summary>
    internal static void ProcessOperations()
    {
        // Only what was queued before this frame: loads requested by the callbacks of a load run next frame.
        int budget = queue.Count;
        while (queue.Count > 0 && budget-- > 0)
        {
            var head = queue[0];
            if (head is SceneUnloadOperation u)
            {
                queue.RemoveAt(0);
                Unload(u.Target);
                u.Finish();
                continue;
            }
            var op = (SceneLoadOperation)head;
            if (!op.Immediate)
            {
                // On its first frame at the head, FramesSeen goes from 0 to 1, progress becomes
                // 0.9 and the operation stays queued. On the next frame this test fails and
                // allowSceneActivation decides. Both returns also stop everything behind it, so a
                // held load delays later loads and unloads.
                if (op.FramesSeen++ == 0) { op.progress = 0.9f; return; }
                if (!op.allowSceneActivation) return;
            }
            queue.RemoveAt(0);
            Activate(op);
            op.Finish();
        }
    }

    static void Activate(SceneLoadOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            // Without force, Unload would refuse to remove the last loaded scene.
            foreach (var s in loaded.ToArray()) Unload(s, force: true);
            active = null;
        }
        var scene = new Scene(op.Name, op.BuildIndex);
        loaded.Add(scene);
        // Runs before the builder, so activeSceneChanged handlers see a scene that is not built
        // yet. An additive load becomes active only when nothing else is.
        if (op.Mode == LoadSceneMode.Single || active is null) SetActiveScene(scene);
        var previous = building;
        building = scene;
        try
        {
            using (Lifecycle.Construct())
            {
                // A builder that throws is logged and the scene stays loaded with the roots made
                // so far; sceneLoaded is still raised.
                try { op.Builder(scene); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { building = previous; }
        // Handlers are called one by one, so an exception in one is logged and the rest still run.
        var handler = sceneLoaded;
        if (handler is not null)
            foreach (Action<Scene, LoadSceneMode> h in handler.GetInvocationList())
            {
                try { h(scene, op.Mode); } catch (Exception e) { Debug.LogException(e); }
            }
    }

    static void Unload(Scene s, bool force = false)
    {
        // A second queued unload of the same scene ends here, and its operation still finishes.
        if (!s.isLoaded) return;
        // The count may have dropped since the request. With A and B loaded and both unloads
        // queued, each request saw two scenes; A goes, then B finds a count of 1 and stays.
        if (!force && loaded.Count(x => x.isLoaded) <= 1) return;
        DestroyScene(s);
        loaded.Remove(s);
        if (active == s)
        {
            active = null;
            if (loaded.FirstOrDefault() is { } next) SetActiveScene(next);
        }
        var handler = sceneUnloaded;
        if (handler is not null)
            foreach (Action<Scene> h in handler.GetInvocationList())
            {
                try { h(s); } catch (Exception e) { Debug.LogException(e); }
            }
    }

    static void DestroyScene(Scene s)
    {
        // The copy allows roots to leave the list during destruction. isLoaded turns false only
        // afterwards, so code running while objects are destroyed still sees a loaded scene.
        foreach (var root in s.roots.ToArray()) Lifecycle.DestroyNow(root);
        s.roots.Clear();
        s.isLoaded = false;
    }
}
