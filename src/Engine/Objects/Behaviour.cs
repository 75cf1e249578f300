/*
 * Gives a component an on/off switch, overridable callbacks, routines and delayed calls, and
 * leaves the scheduling of them to Lifecycle, Coroutines and Invokes. On construction a behaviour
 * takes the BehaviourInfo of its concrete type, which reflection fills once per type with the
 * callbacks overridden and the order set by ExecutionOrderAttribute. A change of the enabled flag
 * is passed to Lifecycle, while the slots, the started and pendingStart flags and the routine list
 * are state kept here for other engine classes.
 */
namespace Rollout.Engine;

/// <summary>A component that can be enabled and receives the frame, physics and application callbacks.</summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool started;
    internal bool isEnabledNow;     // OnEnable has run and OnDisable has not
    /// <summary>
    /// Numbers behaviours in the order they are constructed; the atomic increment keeps the numbers
    /// unique even when objects are built on several threads.
    /// </summary>
    internal readonly long sequence = Interlocked.Increment(ref seq);
    internal readonly BehaviourInfo info;
    internal PhaseSlot updateSlot, lateSlot, fixedSlot;
    internal bool pendingStart;
    internal List<Coroutine>? routines;
    static long seq;

    /// <summary>
    /// GetType gives the most derived class even in this base constructor, so the info describes
    /// the concrete behaviour.
    /// </summary>
    protected Behaviour() => info = BehaviourInfo.Of(GetType());

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            // Setting the same value again stops here, so Lifecycle hears only of real changes.
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (this is MeshRenderer r) StaticBatching.Touch(r);
            Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// IsAttached must come before gameObject, which throws while the component has no owner.
    /// </summary>
    public bool isActiveAndEnabled => enabledFlag && IsAttached && gameObject.activeInHierarchy && !destroyed;

    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();

    // --- routines -------------------------------------------------------------------------------

    /// <summary>Starts a routine that runs at once up to its first wait. Refused on an inactive object.</summary>
    public Coroutine? StartCoroutine(System.Collections.IEnumerator routine) => Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);

    public void StopCoroutine(System.Collections.IEnumerator? routine)
    {
        if (routine is null || routines is null) return;
        // ToArray takes a snapshot, so the loop is not upset if stopping a routine changes the
        // list. The match is by reference: a second iterator made by the same method is not found.
        foreach (var c in routines.ToArray())
            if (ReferenceEquals(c.routine, routine)) Coroutines.Stop(c);
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Invokes.Schedule(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of game time.</summary>
    public void InvokeRepeating(Action action, float delay, float rate)
    {
        // A rate of zero or less is logged and nothing is scheduled; Invoke hands Schedule a rate
        // of -1, so a negative rate already has that other use.
        if (rate <= 0f) { Debug.LogError("InvokeRepeating needs a positive rate", this); return; }
        Invokes.Schedule(this, action, delay, rate);
    }

    public void CancelInvoke() => Invokes.Cancel(this, null);
    public void CancelInvoke(Action action) => Invokes.Cancel(this, action);
    public bool IsInvoking() => Invokes.IsInvoking(this, null);
    public bool IsInvoking(Action action) => Invokes.IsInvoking(this, action);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so only those are called.</summary>
internal sealed class BehaviourInfo
{
    static readonly Dictionary<Type, BehaviourInfo> cache = new();
    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart;
    public int Order;

    public static BehaviourInfo Of(Type t)
    {
        // The lock covers both the lookup and the fill, so two threads building the first
        // instances of a type share one info.
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                HasStart = Overrides(t, "Start"),
                Order = (t.GetCustomAttributes(typeof(ExecutionOrderAttribute), true).FirstOrDefault() as ExecutionOrderAttribute)?.Order ?? 0,
            };
            cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method)
    {
        // GetMethod returns the most derived version, so an override inherited from a class
        // between Behaviour and t counts as well. The empty parameter list passes over overloads
        // such as Update(int).
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Orders a behaviour type's Update, LateUpdate and FixedUpdate against others (lower runs first).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>
    /// Types without the attribute count as 0, so a negative order runs before them and a positive
    /// one after.
    /// </summary>
    public int Order { get; } = order;
}
