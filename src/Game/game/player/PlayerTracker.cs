using Rollout.Engine;

namespace Classic;

/// <summary>
/// Follows a target (the ball unless another is set) at an offset and can turn to face the camera,
/// optionally about the vertical axis only.
/// </summary>
public class PlayerTracker : Behaviour
{
    public Transform? targetToTrack;
    public bool TrackPlayer = true;
    public Vector3 TrackOffset;
    public bool ActivateBillboard;
    public bool YOnly;

    Transform? _camera;
    Transform? _target;

    protected override void Start()
    {
        _camera = Camera.main?.transform;
        _target = targetToTrack ?? GameManager.Main?.PlayerReferences?.transform ?? TutorialManager.Main?.PlayerReferences?.transform;
    }

    // After Update, so it sees where the ball and the camera ended up this frame.
    protected override void LateUpdate()
    {
        if (TrackPlayer && _target.Exists()) transform.position = _target!.position + TrackOffset;
        if (!ActivateBillboard || !_camera.Exists()) return;
        var c = _camera!.position;
        transform.LookAt(YOnly ? new Vector3(c.x, transform.position.y, c.z) : c);
    }
}
