namespace Rollout.Engine.UI;

public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.fillAmount"/> of the picture is drawn.</summary>
    Filled,
}

/// <summary>What an image without a sprite draws.</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring }

/// <summary>
/// A picture: a sprite, or a procedural shape when it has none. Shapes have anti-aliased edges at
/// every size; they can carry an outline, a vertical gradient and a soft drop shadow.
/// </summary>
public class Image : Graphic
{
    float fill = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public ImageShape shape { get => shapeKind; set { shapeKind = value; PrepaintMasks(); } }
    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, canvas units (clamped to half the shorter side).</summary>
    public float cornerRadius { get => corner; set { corner = value; PrepaintMasks(); } }
    /// <summary>Width of <see cref="ImageShape.Ring"/>, canvas units.</summary>
    public float ringThickness { get => ringWidth; set { ringWidth = value; PrepaintMasks(); } }
    ImageShape shapeKind = ImageShape.Rectangle;
    float corner = 24f, ringWidth = 12f;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0..1; used when <see cref="type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Colour at the top edge; null: plain <see cref="Graphic.color"/>. Its alpha is multiplied by the image's.</summary>
    public Color? gradientTop { get; set; }

    /// <summary>Outline of a procedural shape, canvas units inside the edge (0: none).</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Soft shadow under the image (off when the colour's alpha is 0).</summary>
    public Color shadowColor { get => shadow; set { shadow = value; PrepaintMasks(); } }
    public Vector2 shadowOffset { get; set; } = new(0f, -10f);
    public float shadowSoftness { get => softness; set { softness = value; PrepaintMasks(); } }
    Color shadow = Color.clear;
    float softness = 18f;

    /// <summary>A shape with a soft shadow, for panels and buttons.</summary>
    public Image WithShadow(float alpha = 0.35f, float softness = 18f, Vector2? offset = null)
    {
        shadowColor = new Color(0f, 0f, 0f, alpha);
        shadowSoftness = softness;
        shadowOffset = offset ?? new Vector2(0f, -softness * 0.5f);
        return this;
    }

    /// <summary>
    /// Queues the masks this image will draw at its present size for a worker, so a panel built hidden (a hint
    /// shown in play) paints nothing on its first draw. Called as the shape or shadow is set; a size set later
    /// that needs another mask still gets it on first draw.
    /// </summary>
    void PrepaintMasks()
    {
        bool ring = sprite is null && shapeKind == ImageShape.Ring;
        if (!ring && shadow.a <= 0f) return;
        if (!IsAttached || GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        float radius = sprite is null ? ShapeRadius(r) : 0f;
        if (shadow.a > 0f)
        {
            float b = MathF.Max(softness, 0.5f);
            ShapeTextures.PrepaintShadow(radius / (radius + 2f * b));
        }
        if (ring) ShapeTextures.PrepaintRing(RingShare(r));
    }

    float ShapeRadius(in Rect r) => shapeKind switch
    {
        ImageShape.RoundedRectangle => MathF.Min(MathF.Max(corner, 0f), MathF.Min(r.width, r.height) * 0.5f),
        ImageShape.Circle or ImageShape.Ring => MathF.Min(r.width, r.height) * 0.5f,
        _ => 0f,
    };

    float RingShare(in Rect r)
    {
        float half = MathF.Min(r.width, r.height) * 0.5f;
        return half > 0f ? MathF.Min(ringWidth / half, 1f) : 1f;
    }

    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = sprite.rect.size;
    }

    internal override void Populate(UIMesh mesh, in Rect rect, in Affine2D m, float alpha)
    {
        Color baseColor = EffectiveColor(alpha);
        if (baseColor.a <= 0f && (shadowColor.a * alpha <= 0f)) return;
        Rect r = rect;
        var fs = new FillSettings
        {
            on = type == ImageType.Filled,
            method = fillMethod,
            amount = fill,
            fromFar = fillOrigin == 1,
            radialOrigin = (FillOrigin360)Math.Clamp(fillOrigin, 0, 3),
            clockwise = fillClockwise,
        };
        if (fs.on && fill <= 0f) return;

        Span<UIQuad> quads = stackalloc UIQuad[9];
        if (sprite is { } sp)
        {
            if (preserveAspect && type != ImageType.Sliced) r = FitAspect(r, sp.rect.size);
            DrawShadow(mesh, r, m, alpha, 0f);
            int n = SpriteQuads(quads, r, sp, type == ImageType.Sliced);
            QuadWriter.Write(mesh, sp.texture, quads[..n], fs, r, m, baseColor, TopColor(baseColor));
            return;
        }

        float radius = ShapeRadius(r);
        float ow = shape == ImageShape.Ring ? 0f : MathF.Min(MathF.Max(outlineWidth, 0f), MathF.Min(r.width, r.height) * 0.5f);
        Color oc = outlineColor * stateTint;
        oc.a *= alpha;
        bool whole = !fs.on || fill >= 1f;
        bool opaque = whole && baseColor.a >= 1f && TopColor(baseColor).a >= 1f;
        DrawShadow(mesh, r, m, alpha, radius, opaque && (ow <= 0f || oc.a >= 1f) ? OpaqueMiddle(r, radius) : default);
        if (ow > 0f)
        {
            var inner = new Rect(r.x + ow, r.y + ow, r.width - 2f * ow, r.height - 2f * ow);
            float innerRadius = MathF.Max(radius - ow, 0f);
            int n = ShapeQuads(quads, r, radius, out object? tex);
            WriteSlices(mesh, tex, quads[..n], fs, r, m, oc, oc, opaque ? OpaqueMiddle(inner, innerRadius) : default);
            n = ShapeQuads(quads, inner, innerRadius, out tex);
            WriteSlices(mesh, tex, quads[..n], fs, r, m, baseColor, TopColor(baseColor), default);
        }
        else
        {
            int n = ShapeQuads(quads, r, radius, out object? tex);
            WriteSlices(mesh, tex, quads[..n], fs, r, m, baseColor, TopColor(baseColor), default);
        }
    }

    /// <summary>Screen area from which a constant slice of a mask is drawn untextured: one tile of the software rasteriser.</summary>
    internal const float PlainSliceArea = 64f * 64f;

    /// <summary>Where a shape of this kind is opaque for certain (when its colours are): nothing for discs and rings.</summary>
    Rect OpaqueMiddle(in Rect r, float radius) => shape switch
    {
        ImageShape.Rectangle => r,
        ImageShape.RoundedRectangle => new Rect(r.x + radius, r.y + radius, r.width - 2f * radius, r.height - 2f * radius),
        _ => default,
    };

    // A slice whose texture coordinates do not move reads a single texel, white and opaque in every mask (the
    // middle of a rounded rectangle or of a shadow). Drawn untextured when large (slices never overlap, so it may
    // follow the others), it skips the texture fetch a software rasteriser pays per pixel; under an opaque shape
    // (`covered`) it is not drawn at all.
    static void WriteSlices(UIMesh mesh, object? mask, Span<UIQuad> quads, in FillSettings fs, in Rect bounds, in Affine2D m,
        Color bottom, Color top, in Rect covered)
    {
        if (!UIRenderer.Untextured || mask is null)
        {
            QuadWriter.Write(mesh, mask, quads, fs, bounds, m, bottom, top);
            return;
        }
        Span<UIQuad> plain = stackalloc UIQuad[quads.Length];
        int kept = 0, plains = 0;
        float pixels = MathF.Abs(m.Determinant);
        foreach (var q in quads)
        {
            if (q.u0 == q.u1 && q.v0 == q.v1)
            {
                if (covered.width > 0f && covered.height > 0f && q.x0 >= covered.xMin && q.x1 <= covered.xMax
                    && q.y0 >= covered.yMin && q.y1 <= covered.yMax) continue;
                if ((q.x1 - q.x0) * (q.y1 - q.y0) * pixels >= PlainSliceArea) { plain[plains++] = q; continue; }
            }
            quads[kept++] = q;
        }
        if (kept > 0) QuadWriter.Write(mesh, mask, quads[..kept], fs, bounds, m, bottom, top);
        if (plains > 0) QuadWriter.Write(mesh, null, plain[..plains], fs, bounds, m, bottom, top);
    }

    Color TopColor(Color bottom)
    {
        if (gradientTop is not { } g) return bottom;
        Color t = g * stateTint;
        t.a = g.a * bottom.a;
        return t;
    }

    void DrawShadow(UIMesh mesh, in Rect r, in Affine2D m, float alpha, float radius, in Rect covered = default)
    {
        if (shadowColor.a <= 0f) return;
        Color sc = shadowColor;
        sc.a *= alpha * color.a;
        if (sc.a <= 0f) return;
        float b = MathF.Max(shadowSoftness, 0.5f);
        var grown = new Rect(r.x - b + shadowOffset.x, r.y - b + shadowOffset.y, r.width + 2f * b, r.height + 2f * b);
        float k = MathF.Min(radius + 2f * b, MathF.Min(grown.width, grown.height) * 0.5f);
        var tex = ShapeTextures.Shadow(radius / (radius + 2f * b));
        Span<UIQuad> q = stackalloc UIQuad[9];
        int n = QuadWriter.NineSlice(q, grown, k, k, k, k, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0.5f, 0.5f);
        WriteSlices(mesh, tex, q[..n], default, grown, m, sc, sc, covered);
    }

    int ShapeQuads(Span<UIQuad> o, in Rect r, float radius, out object? texture)
    {
        switch (shape)
        {
            case ImageShape.Circle:
                texture = ShapeTextures.Disc;
                o[0] = new UIQuad(r.xMin, r.yMin, r.xMax, r.yMax, 0f, 1f, 1f, 0f);
                return 1;
            case ImageShape.Ring:
                texture = ShapeTextures.Ring(RingShare(r));
                o[0] = new UIQuad(r.xMin, r.yMin, r.xMax, r.yMax, 0f, 1f, 1f, 0f);
                return 1;
            case ImageShape.RoundedRectangle when radius > 0f:
                texture = ShapeTextures.Disc;
                return QuadWriter.NineSlice(o, r, radius, radius, radius, radius, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0.5f, 0.5f);
            default:
                texture = null;
                o[0] = new UIQuad(r.xMin, r.yMin, r.xMax, r.yMax, 0f, 1f, 1f, 0f);
                return 1;
        }
    }

    static int SpriteQuads(Span<UIQuad> o, in Rect r, Sprite s, bool sliced)
    {
        s.GetUV(out float u0, out float vTop, out float u1, out float vBottom);
        var b = s.border;
        if (sliced && !b.IsZero)
        {
            float tw = s.texture.width, th = s.texture.height;
            float sign = s.flipVertical ? -1f : 1f;
            // Border in canvas units: one texture pixel per unit, as a sprite at 100 pixels per unit on a reference canvas.
            return QuadWriter.NineSlice(o, r, b.left, b.bottom, b.right, b.top, u0, vTop, u1, vBottom,
                b.left / tw, sign * b.bottom / th, b.right / tw, sign * b.top / th);
        }
        o[0] = new UIQuad(r.xMin, r.yMin, r.xMax, r.yMax, u0, vBottom, u1, vTop);
        return 1;
    }

    static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.x <= 0f || size.y <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float aspect = size.x / size.y;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }
}
