using Rollout.Engine;

namespace Classic;

/// <summary>Turns its object to face the main camera, or with <see cref="YOnly"/> about the vertical axis only.</summary>
public class BillBoardOnly : Behaviour
{
    public Transform? targetToTrack;
    public bool AllowBillboard = true;
    public bool YOnly;
    public Transform? _player;
    public Transform? _camera;

    public bool ActivateBillboard { get => AllowBillboard; set => AllowBillboard = value; }

    protected override void Start()
    {
        _camera = Camera.main?.transform;
        _player = targetToTrack ?? GameManager.Main?.PlayerReferences?.transform;
    }

    protected override void LateUpdate()
    {
        if (!AllowBillboard || _camera is null || !_camera) return;
        var c = _camera.position;
        transform.LookAt(YOnly ? new Vector3(c.x, transform.position.y, c.z) : c);
    }
}
