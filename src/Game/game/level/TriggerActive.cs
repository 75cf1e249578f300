using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// A switch: when the ball enters (or after a delay) it shows some objects and hides others. One use,
/// unless it toggles; a toggling switch can also flip back when the ball leaves.
/// </summary>
public class TriggerActive : Behaviour
{
    public bool TriggerOrDelay = true;
    public float delayTime;
    public bool Toggle;
    public bool _useOnExit;
    public readonly List<GameObject> toActivate = new();
    public readonly List<GameObject> toDisable = new();
    public bool toggleBool;

    /// <summary>Raised each time the switch acts (after its targets changed).</summary>
    public readonly GameEvent OnSwitched = new();

    protected override void Start()
    {
        if (!TriggerOrDelay) StartCoroutine(Delayed());
    }

    IEnumerator Delayed()
    {
        yield return new WaitForSeconds(delayTime);
        Fire();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerOrDelay || !IsPlayer(other)) return;
        if (Toggle) ToggleStep();
        else Fire();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (TriggerOrDelay && _useOnExit && IsPlayer(other)) ToggleStep();
    }

    // The ball's own record, not its pusher or any other volume following it.
    static bool IsPlayer(Collider other) => Tags.Of(other) is { Tag: Tag.PLAYER };

    void Fire()
    {
        SetAll(toActivate, true);
        SetAll(toDisable, false);
        OnSwitched.Invoke();
        Destroy(this);
    }

    void ToggleStep()
    {
        SetAll(toActivate, !toggleBool);
        SetAll(toDisable, toggleBool);
        toggleBool = !toggleBool;
        OnSwitched.Invoke();
    }

    static void SetAll(List<GameObject> list, bool active)
    {
        foreach (var go in list)
            if (go.Exists()) go.SetActive(active);
    }
}
