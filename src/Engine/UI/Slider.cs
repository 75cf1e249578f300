/*
 * Keeps one number within its bounds and shows it by moving anchors. Writes to the value, a bound
 * or the whole-number flag all end in Set, which stores the result, redraws and then notifies. A
 * press or drag goes through SetFromPointer, which turns the screen point into a 0..1 position and
 * assigns it to normalizedValue, and that leads to Set as well.
 */
namespace Rollout.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along
/// the slider. The fill rectangle spans from the start to the value and the handle sits at the value;
/// both are laid out by their anchors inside their parents.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float min, max = 1f, val;
    bool whole;

    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;
    public GameEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Changing a bound re-applies the current value, which may clamp it to a new number and raise
    /// onValueChanged.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(val, true); } }
    public float maxValue { get => max; set { max = value; Set(val, true); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(val, true); } }

    public float value { get => val; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        // An empty range has no width to divide by, so it reads as 0.
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, val);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        // The bounds are sorted first because minValue may be above maxValue.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Mathf.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        bool changed = v != val;
        val = v;
        // Redrawn even when the value is unchanged, since a new bound alone shifts its place in
        // the range. The value is stored before this, so drawing and listeners both read the new
        // one.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Start() => UpdateVisuals();

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect is { } f && f)
        {
            Vector2 aMin = Vector2.zero, aMax = Vector2.one;
            // At t = 0.25 the fill spans 0..0.25, or 0.75..1 when reversed.
            if (Reversed) aMin[axis] = 1f - t; else aMax[axis] = t;
            f.anchorMin = aMin;
            f.anchorMax = aMax;
        }
        if (handleRect is { } h && h)
        {
            Vector2 aMin = Vector2.zero, aMax = Vector2.one;
            float at = Reversed ? 1f - t : t;
            aMin[axis] = at;
            aMax[axis] = at;
            h.anchorMin = aMin;
            h.anchorMax = aMax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    void SetFromPointer(Vector2 screenPoint)
    {
        // Measured along the handle's travel area (the handle's parent) when there is one, else the slider itself.
        Transform area = handleRect is { } h && h && h.transform.parent is { } hp ? hp
            : fillRect is { } f && f && f.transform.parent is { } fp ? fp
            : transform;
        RectTransform.Resolve(area, out Rect r, out Affine2D m);
        // A transform without an inverse leaves the value as it was, as does an area without
        // length below.
        if (!m.TryInvert(out var inv)) return;
        Vector2 local = inv.Apply(screenPoint);
        int axis = Vertical ? 1 : 0;
        float span = r.size[axis];
        if (span <= 0f) return;
        // With an area starting at -100 and 200 long, a local 50 gives 0.75, or 0.25 when
        // reversed.
        float t = Mathf.Clamp01((local[axis] - r.position[axis]) / span);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }
}
