namespace Rollout.Engine;

/// <summary>
/// A designer-wired event: a list of parameterless callbacks raised in subscription order.
/// A failing callback is logged and the rest still run.
/// </summary>
public sealed class GameEvent
{
    readonly List<Action> listeners = new();
    // Remade as listeners change (mostly while a scene is wired), so an event's first raise in play allocates
    // nothing; a raise under way keeps the array it started with.
    Action[] snapshot = Array.Empty<Action>();

    public int Count => listeners.Count;

    public void AddListener(Action a) { listeners.Add(a); snapshot = listeners.ToArray(); }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) snapshot = listeners.ToArray(); }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = Array.Empty<Action>(); }

    public void Invoke()
    {
        foreach (var a in snapshot)
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A designer-wired event carrying one argument.</summary>
public sealed class GameEvent<T>
{
    readonly List<Action<T>> listeners = new();
    // Remade as listeners change (mostly while a scene is wired), so an event's first raise in play allocates
    // nothing; a raise under way keeps the array it started with.
    Action<T>[] snapshot = Array.Empty<Action<T>>();

    public int Count => listeners.Count;

    public void AddListener(Action<T> a) { listeners.Add(a); snapshot = listeners.ToArray(); }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) snapshot = listeners.ToArray(); }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = Array.Empty<Action<T>>(); }

    public void Invoke(T arg)
    {
        foreach (var a in snapshot)
        {
            try { a(arg); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
