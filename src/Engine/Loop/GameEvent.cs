namespace Rollout.Engine;

/// <summary>
/// A designer-wired event: a list of parameterless callbacks raised in subscription order.
/// A failing callback is logged and the rest still run.
/// </summary>
public sealed class GameEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool changed;

    public int Count => listeners.Count;

    public void AddListener(Action a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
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
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool changed;

    public int Count => listeners.Count;

    public void AddListener(Action<T> a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T arg)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(arg); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
