namespace Rollout.Engine.UI;

/// <summary>
/// Anything a canvas draws. A graphic with <see cref="raycastTarget"/> on is what the pointer hits;
/// the hit area is its rectangle.
/// </summary>
public abstract class Graphic : Behaviour, IHasColor
{
    Color colorValue = Color.white;

    public virtual Color color { get => colorValue; set => colorValue = value; }

    /// <summary>Off: the pointer passes through this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a button or slider showing its state.</summary>
    internal Color stateTint = Color.white;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this graphic is drawn on, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Whether the pointer at a point of the local rectangle hits this graphic.</summary>
    public virtual bool HitTest(Vector2 localPoint, Rect localRect) => localRect.Contains(localPoint);

    /// <summary>Appends this graphic's triangles for a rectangle and map; <paramref name="alpha"/> comes from canvas groups.</summary>
    internal abstract void Populate(UIMesh mesh, in Rect rect, in Affine2D m, float alpha);

    /// <summary>Builds this graphic's triangles as the canvas would draw them now (for tools and tests).</summary>
    public UIMesh BuildMesh()
    {
        var mesh = new UIMesh();
        RectTransform.Resolve(transform, out Rect r, out Affine2D m);
        CanvasGroup.Combined(transform, out float alpha, out _, out _);
        Populate(mesh, r, m, alpha);
        return mesh;
    }

    internal Color EffectiveColor(float alpha)
    {
        Color c = color * stateTint;
        c.a *= alpha;
        return c;
    }
}
