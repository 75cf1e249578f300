namespace Rollout.Engine.UI;

/// <summary>
/// The layout rectangle of a UI element, beside its <see cref="Transform"/>. The rectangle is placed
/// in the parent's rectangle by anchors (fractions of the parent), a pivot (fraction of itself), an
/// anchored position and a size delta, all in canvas units. The Transform's local position is added
/// to the anchored position, its z rotation turns the element about the pivot and its local scale
/// scales it there, so tweens that move, turn or scale a Transform move UI elements too.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f), pivotValue = new(0.5f, 0.5f);

    /// <summary>A layout rectangle stands for its object's Transform wherever one is expected (parenting, tweens).</summary>
    public static implicit operator Transform(RectTransform rt) => rt.transform;

    public Vector2 anchorMin { get => anchorMinValue; set => anchorMinValue = value; }
    public Vector2 anchorMax { get => anchorMaxValue; set => anchorMaxValue = value; }
    public Vector2 pivot { get => pivotValue; set => pivotValue = value; }
    /// <summary>Pivot position relative to the anchor reference point, canvas units.</summary>
    public Vector2 anchoredPosition { get; set; }
    /// <summary>Size minus the span between the anchors, canvas units.</summary>
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            Vector2 change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += Vector2.Scale(change, Vector2.one - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            Vector2 change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += Vector2.Scale(change, pivot);
        }
    }

    /// <summary>Stretches to the parent's rectangle with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Pins to one anchor point of the parent (0..1 each way) with a fixed size and offset.</summary>
    public RectTransform Pin(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentSize();
        Vector2 sd = sizeDelta;
        float span = (anchorMax[axis] - anchorMin[axis]) * parent[axis];
        sd[axis] = size - span;
        sizeDelta = sd;
    }

    /// <summary>The rectangle in its own space (origin at the pivot), canvas units.</summary>
    public Rect rect
    {
        get
        {
            Resolve(transform, out Rect r, out _);
            return r;
        }
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the four corners in screen pixels (origin bottom-left):
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        Resolve(transform, out Rect r, out Affine2D m);
        Vector2 a = m.Apply(r.xMin, r.yMin), b = m.Apply(r.xMin, r.yMax), c = m.Apply(r.xMax, r.yMax), d = m.Apply(r.xMax, r.yMin);
        corners[0] = new Vector3(a.x, a.y, 0f);
        corners[1] = new Vector3(b.x, b.y, 0f);
        corners[2] = new Vector3(c.x, c.y, 0f);
        corners[3] = new Vector3(d.x, d.y, 0f);
    }

    /// <summary>The axis-aligned bounds of the element on screen, pixels, origin bottom-left.</summary>
    public Rect GetScreenRect()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
        float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
        float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
        float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out Vector2 local) && rect.Contains(local);

    /// <summary>A screen point in this element's own space (origin at the pivot).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        Resolve(transform, out _, out Affine2D m);
        if (!m.TryInvert(out var inv)) { local = Vector2.zero; return false; }
        local = inv.Apply(screenPoint);
        return true;
    }

    Vector2 ParentSize()
    {
        var p = transform.parent;
        if (p is null || IsRootCanvas(transform)) return CanvasSizeFor(transform);
        Resolve(p, out Rect pr, out _);
        return pr.size;
    }

    static Vector2 CanvasSizeFor(Transform t)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas is not null) { canvas.RootLayout(out Rect r, out _); return r.size; }
        return new Vector2(Screen.width, Screen.height);
    }

    // --- layout ----------------------------------------------------------------------------------

    internal static bool IsRootCanvas(Transform t)
    {
        if (t.gameObject.GetComponent<Canvas>() is null) return false;
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    /// <summary>Rectangle and local-to-screen map of any transform, walking up to its root canvas.</summary>
    internal static void Resolve(Transform t, out Rect rect, out Affine2D m)
    {
        if (IsRootCanvas(t))
        {
            t.gameObject.GetComponent<Canvas>()!.RootLayout(out rect, out m);
            return;
        }
        Rect pr;
        Affine2D pm;
        if (t.parent is null)
        {
            // Outside any canvas: the screen at one unit per pixel.
            pr = new Rect(-Screen.width * 0.5f, -Screen.height * 0.5f, Screen.width, Screen.height);
            pm = Affine2D.Translate(Screen.width * 0.5f, Screen.height * 0.5f);
        }
        else Resolve(t.parent, out pr, out pm);
        Layout(t.gameObject.GetComponent<RectTransform>(), t, pr, pm, out rect, out m);
    }

    /// <summary>Places one element in its parent's rectangle; an object with no RectTransform passes its parent's through.</summary>
    internal static void Layout(RectTransform? rt, Transform t, in Rect parentRect, in Affine2D parentM, out Rect rect, out Affine2D m)
    {
        if (rt is null) { rect = parentRect; m = parentM; return; }
        Vector2 aMin = new(parentRect.x + parentRect.width * rt.anchorMinValue.x, parentRect.y + parentRect.height * rt.anchorMinValue.y);
        Vector2 aMax = new(parentRect.x + parentRect.width * rt.anchorMaxValue.x, parentRect.y + parentRect.height * rt.anchorMaxValue.y);
        Vector2 span = aMax - aMin;
        Vector2 size = span + rt.sizeDelta;
        Vector2 pv = rt.pivotValue;
        Vector2 pivotPos = aMin + Vector2.Scale(span, pv) + rt.anchoredPosition;
        rect = new Rect(-pv.x * size.x, -pv.y * size.y, size.x, size.y);
        Vector3 lp = t.localPosition, ls = t.localScale;
        Quaternion q = t.localRotation;
        float rz = q.x == 0f && q.y == 0f && q.z == 0f ? 0f : q.eulerAngles.z;
        m = parentM * Affine2D.TRS(new Vector2(pivotPos.x + lp.x, pivotPos.y + lp.y), rz, new Vector2(ls.x, ls.y));
    }
}
