namespace Rollout.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Its callbacks are called by the engine, never by game code.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;
    internal bool awakened;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    internal void Attach(GameObject go) => owner = go;
    internal bool IsAttached => owner is not null;

    public override string name { get => owner?.name ?? ""; set { if (owner is not null) owner.name = value; } }
    public int layer => gameObject.layer;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once, when the object is first active (after its designer values are set).</summary>
    protected virtual void Awake() { }

    /// <summary>Called when the component or its object is destroyed, if it was ever awake.</summary>
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnDestroy() => OnDestroy();
}
