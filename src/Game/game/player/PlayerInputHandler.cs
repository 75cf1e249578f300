using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// Feeds the full-screen drag area's movements to the ball: every drag movement becomes one
/// <see cref="PlayerController.Move"/> with that movement's pointer delta.
/// </summary>
public class PlayerInputHandler : Behaviour
{
    public PlayerController? _playerController;
    /// <summary>The drag area whose movements steer the ball; listened to while this component is enabled.</summary>
    public DragArea? dragArea;
    /// <summary>
    /// Screen width the drag pixels are measured against; 0 passes raw pixels. With a width set, a drag
    /// across the same fraction of the window steers the same whatever the window size.
    /// </summary>
    public float referenceScreenWidth;

    protected override void OnEnable() => dragArea?.onDrag.AddListener(OnDrag);
    protected override void OnDisable() => dragArea?.onDrag.RemoveListener(OnDrag);

    public void OnDrag(PointerEventData eventData)
    {
        if (_playerController is null || eventData is null) return;
        Vector2 d = eventData.delta;
        if (referenceScreenWidth > 0f && Screen.width > 0) d *= referenceScreenWidth / Screen.width;
        _playerController.Move(d);
    }
}
