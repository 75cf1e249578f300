namespace Rollout.Engine.UI;

/// <summary>
/// An invisible hit area (usually stretched over the whole screen) that reports drags: movement in
/// screen pixels from the first pixel on, with no threshold.
/// </summary>
public sealed class DragArea : Graphic, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public GameEvent<PointerEventData> onBeginDrag { get; } = new();
    public GameEvent<PointerEventData> onDrag { get; } = new();
    public GameEvent<PointerEventData> onEndDrag { get; } = new();
    public GameEvent<PointerEventData> onPointerDown { get; } = new();
    public GameEvent<PointerEventData> onPointerUp { get; } = new();

    /// <summary>Total movement of the drag in progress, screen pixels.</summary>
    public Vector2 dragTotal { get; private set; }
    public bool isDragging { get; private set; }

    public DragArea() => color = Color.clear;

    /// <summary>Stretches the area over its parent (the whole canvas when it is a direct child).</summary>
    public DragArea FullScreen()
    {
        rectTransform.Stretch();
        return this;
    }

    internal override void Populate(UIMesh mesh, in Rect rect, in Affine2D m, float alpha) { }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke(e);

    public void OnBeginDrag(PointerEventData e)
    {
        isDragging = true;
        dragTotal = Vector2.zero;
        onBeginDrag.Invoke(e);
    }

    public void OnDrag(PointerEventData e)
    {
        dragTotal += e.delta;
        onDrag.Invoke(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        isDragging = false;
        onEndDrag.Invoke(e);
    }
}
