using Rollout.Engine;

namespace Classic;

/// <summary>
/// The tube coaster: <see cref="RideOnCoaster"/> seats the ball's model on the coaster and hands the main
/// camera to the coaster's camera mount; <see cref="LandFromCoaster"/> drops the model at the landing spot,
/// moves the ball there and gives the camera back to the follow rig. Both are bound to triggers.
/// </summary>
public class TubeTrack : Behaviour
{
    public const float JumpHeight = 10f, JumpDuration = 0.75f;

    public Transform? PlayerParent;
    public Transform? PlayerLandPos;
    public Transform? CameraPos;
    public readonly GameEvent OnRide = new();
    public readonly GameEvent OnLand = new();
    public Transform? _target;

    /// <summary>True from the seating until the ball has landed.</summary>
    public bool Riding { get; private set; }

    static readonly List<TubeTrack> rides = new();

    /// <summary>How many coasters are carrying the ball now (the playtest bot waits while one does).</summary>
    /// <remarks>Counted from the live coasters, so a scene or engine torn down mid-ride leaves nothing behind.</remarks>
    public static int ActiveRides
    {
        get
        {
            rides.RemoveAll(t => !t.Exists() || !t.Riding);
            return rides.Count;
        }
    }

    public void RideOnCoaster()
    {
        var gm = GameManager.Main;
        _target = gm?.CurrentBall;
        if (_target is null || !_target || PlayerParent is null || !PlayerParent)
        {
            Debug.LogWarning("TubeTrack: no ball model or no seat on the coaster; no ride", this);
            return;
        }
        _target.KillTweens(true);   // a drop-in or squash still running ends where it would have
        _target.SetParent(PlayerParent, true);
        _target.localRotation = Quaternion.identity;
        enabled = false;
        Riding = true;
        rides.Add(this);
        var refs = gm!.PlayerReferences;
        var controller = refs?.PlayerController;
        controller?.FreezCamera(true);
        controller?.StallPlayer(true);
        if (refs?.PlayerBody is { } body && body)
        {
            body.velocity = Vector3.zero;
            body.angularVelocity = Vector3.zero;
        }
        if (Camera.main?.transform is { } cam && CameraPos is not null && CameraPos)
        {
            cam.SetParent(CameraPos, false);
            cam.localPosition = Vector3.zero;
            cam.localRotation = Quaternion.identity;
        }
        var seated = _target;
        seated.TweenLocalJump(Vector3.zero, JumpHeight, 1, JumpDuration).SetEase(Ease.Linear)
            .OnComplete(() => OnRide.Invoke());
        Debug.Log("Moving Player", this);
    }

    public void LandFromCoaster()
    {
        if (!Riding) return;
        var target = _target;
        var land = PlayerLandPos;
        if (target is null || !target || land is null || !land) { GiveBack(); return; }
        target.TweenJump(land.position, JumpHeight, 1, JumpDuration).SetEase(Ease.Linear).OnComplete(GiveBack);
    }

    /// <summary>Ends the ride: ball at the landing spot, model back in its holder, camera back on the rig.</summary>
    void GiveBack()
    {
        if (!Riding) return;
        Riding = false;
        var gm = GameManager.Main;
        var refs = gm?.PlayerReferences;
        if (refs is not null && PlayerLandPos is not null && PlayerLandPos)
        {
            var at = PlayerLandPos.position;
            if (refs.PlayerBody is { } body && body)
            {
                body.velocity = Vector3.zero;
                body.angularVelocity = Vector3.zero;
                body.position = at;
            }
            refs.transform.position = at;
        }
        if (Camera.main?.transform is { } cam && cam.parent == CameraPos) cam.SetParent(null, true);
        if (_target is not null && _target && refs?.PlayerGFX is { } gfx)
        {
            _target.SetParent(gfx, false);
            _target.localPosition = Vector3.zero;
            _target.localRotation = Quaternion.identity;
        }
        refs?.PlayerController?.StallPlayer(false);
        refs?.PlayerController?.FreezCamera(false);
        OnLand.Invoke();
    }

    protected override void OnDestroy() => Riding = false;
}
