namespace Rollout.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Its rectangle covers the screen in canvas units
/// (screen pixels divided by <see cref="scaleFactor"/>). Canvases draw in ascending
/// <see cref="sortingOrder"/>; the higher one is on top and is hit first.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> active = new();
    static long enableCounter;
    internal long enableStamp;

    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit, from the <see cref="CanvasScaler"/> on this object or the default rule.</summary>
    public float scaleFactor
    {
        get
        {
            // Scaled to the area the UI may use, so a layout that fits the screen also fits beside a banner.
            var area = Screen.uiArea;
            int w = (int)MathF.Round(area.width), h = (int)MathF.Round(area.height);
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.enabled ? scaler.ComputeScale(w, h) : CanvasScaler.DefaultScale(w, h);
        }
    }

    public bool isRootCanvas => RectTransform.IsRootCanvas(transform);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size
    {
        get { RootLayout(out Rect r, out _); return r.size; }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>A new screen canvas object with the default scaler.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        enableStamp = ++enableCounter;
        if (!active.Contains(this)) active.Add(this);
        UISystem.EnsureInstalled();
    }

    protected override void OnDisable() => active.Remove(this);
    protected override void OnDestroy() => active.Remove(this);

    internal void RootLayout(out Rect rect, out Affine2D m)
    {
        float s = scaleFactor;
        if (!(s > 1e-6f)) s = 1f;
        // The canvas covers the screen less the strips banners keep (Screen.uiArea).
        var area = Screen.uiArea;
        float w = area.width / s, h = area.height / s;
        rect = new Rect(-w * 0.5f, -h * 0.5f, w, h);
        m = Affine2D.Translate(area.x + area.width * 0.5f, area.y + area.height * 0.5f) * Affine2D.Scale(s, s);
    }

    /// <summary>Root canvases that are on, in drawing order (lowest sorting order first).</summary>
    internal static void SortedRoots(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in active)
            if (c && c.isActiveAndEnabled && c.isRootCanvas) into.Add(c);
        into.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableStamp.CompareTo(b.enableStamp));
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend of matching the width (0) and the height (1), in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference resolution fits on screen (the smaller of the two ratios).</summary>
    Expand,
    /// <summary>The reference resolution covers the screen (the larger ratio).</summary>
    Shrink,
}

/// <summary>
/// How a canvas's units map to pixels. By default a 1080 × 1920 reference fits the window
/// (<see cref="ScreenMatchMode.Expand"/>): 0.5 at 540 × 960, and in a landscape window the
/// portrait layout keeps its full height, so nothing pinned to the top and bottom can overlap.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DefaultReference = new(1080f, 1920f);

    public CanvasScaleMode uiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = DefaultReference;
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Expand;
    public float matchWidthOrHeight { get; set; }
    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    public static float DefaultScale(int width, int height) => Scale(width, height, DefaultReference, ScreenMatchMode.Expand, 0f);

    public float ComputeScale(int width, int height) => uiScaleMode == CanvasScaleMode.ConstantPixelSize
        ? (scaleFactor > 0f ? scaleFactor : 1f)
        : Scale(width, height, referenceResolution, screenMatchMode, matchWidthOrHeight);

    static float Scale(int width, int height, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (width <= 0 || height <= 0 || reference.x <= 0f || reference.y <= 0f) return 1f;
        float sx = width / reference.x, sy = height / reference.y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(match))),
        };
    }
}

/// <summary>Fades and gates a whole subtree: alpha multiplies every graphic under it.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaValue = 1f;
    public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(value); }
    /// <summary>Off: buttons and sliders under it ignore the pointer (they still block hits).</summary>
    public bool interactable { get; set; } = true;
    /// <summary>Off: nothing under it is hit; the pointer goes through to what lies below.</summary>
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>On: groups above this one are ignored.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Combined alpha, interactable and raycast flags of the groups over <paramref name="t"/>.</summary>
    internal static void Combined(Transform t, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }
}
