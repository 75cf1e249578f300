namespace Rollout.Engine.UI;

/// <summary>
/// A label: TrueType text in its rectangle with alignment, wrapping, overflow and the rich-text subset
/// of <see cref="RichText"/>. An outline or a drop shadow keeps it readable over the 3D view.
/// </summary>
public sealed class Text : Graphic
{
    string value = "";
    readonly List<TextRun> runs = new();
    readonly List<bool> tagged = new();
    readonly TextLayout layout = new();
    // What the cached layout was built from.
    string? builtText;
    Rect builtRect;
    float builtSize, builtSpacing;
    int builtGeneration = -1, builtFlags;

    public string text { get => value; set => this.value = value ?? ""; }
    /// <summary>Size in canvas units (the em height).</summary>
    public float fontSize { get; set; } = 36f;
    public bool bold { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool wordWrap { get; set; } = true;
    public bool richText { get; set; } = true;
    public TextOverflow overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Multiplier of the line height.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the size (down to <see cref="fontSizeMin"/>) until the text fits its rectangle.</summary>
    public bool autoSize { get; set; }
    public float fontSizeMin { get; set; } = 18f;

    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    /// <summary>Drop shadow offset in canvas units (zero: none).</summary>
    public Vector2 shadowOffset { get; set; }
    public Color shadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>A readable label over 3D: outline proportional to the size.</summary>
    public Text WithOutline(float width = -1f, Color? color = null)
    {
        outlineWidth = width >= 0f ? width : MathF.Max(1.5f, fontSize * 0.06f);
        if (color is { } c) outlineColor = c;
        return this;
    }

    /// <summary>Width and height the text needs on one line per paragraph, canvas units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var r = new List<TextRun>();
            RichText.Parse(value, fontSize, bold, richText, r, new List<bool>());
            var l = new TextLayout();
            l.Build(r, new Rect(0, 0, 0, 0), TextAnchor.UpperLeft, false, TextOverflow.Overflow, lineSpacing, 1f);
            return new Vector2(l.width, l.height);
        }
    }

    /// <summary>Lines shown after wrapping and overflow, for the current rectangle.</summary>
    public int lineCount { get { EnsureLayout(rectTransform.rect); return layout.lineCount; } }

    /// <summary>The size actually used (smaller than <see cref="fontSize"/> when auto-sized).</summary>
    public float resolvedFontSize { get { EnsureLayout(rectTransform.rect); return fontSize * layout.scale; } }

    /// <summary>The laid-out text block's size in canvas units.</summary>
    public Vector2 renderedSize { get { EnsureLayout(rectTransform.rect); return new Vector2(layout.width, layout.height); } }

    void EnsureLayout(in Rect rect)
    {
        int flags = (int)alignment | (wordWrap ? 16 : 0) | (richText ? 32 : 0) | ((int)overflow << 6) | (autoSize ? 512 : 0) | (bold ? 1024 : 0);
        if (ReferenceEquals(builtText, value) && builtRect == rect && builtSize == fontSize && builtSpacing == lineSpacing
            && builtGeneration == Fonts.Generation && builtFlags == flags && fontSizeMin == minBuilt) return;
        RichText.Parse(value, fontSize, bold, richText, runs, tagged);
        float scale = 1f;
        if (autoSize && fontSize > 0f)
        {
            float lo = MathF.Min(fontSizeMin, fontSize) / fontSize, hi = 1f;
            layout.Build(runs, rect, alignment, wordWrap, TextOverflow.Overflow, lineSpacing, 1f);
            if (!Fits(rect))
            {
                for (int step = 0; step < 12; step++)
                {
                    float mid = (lo + hi) * 0.5f;
                    layout.Build(runs, rect, alignment, wordWrap, TextOverflow.Overflow, lineSpacing, mid);
                    if (Fits(rect)) lo = mid; else hi = mid;
                }
                scale = lo;
            }
        }
        layout.Build(runs, rect, alignment, wordWrap, overflow, lineSpacing, scale);
        builtText = value;
        builtRect = rect;
        builtSize = fontSize;
        builtSpacing = lineSpacing;
        builtGeneration = Fonts.Generation;
        builtFlags = flags;
        minBuilt = fontSizeMin;
    }
    float minBuilt;

    bool Fits(in Rect rect) => layout.height <= rect.height + 0.5f && layout.width <= rect.width + 0.5f;

    /// <summary>Character positions of the current layout, local units: (character, x, em-box top, size).</summary>
    internal IReadOnlyList<PlacedGlyph> Glyphs(in Rect rect) { EnsureLayout(rect); return layout.glyphs; }

    internal override void Populate(UIMesh mesh, in Rect rect, in Affine2D m, float alpha)
    {
        if (value.Length == 0) return;
        Color baseColor = EffectiveColor(alpha);
        if (baseColor.a <= 0f) return;
        EnsureLayout(rect);
        if (layout.glyphs.Count == 0) return;
        if (shadowOffset != Vector2.zero && shadowColor.a > 0f)
        {
            Color sc = shadowColor; sc.a *= baseColor.a;
            Emit(mesh, m, shadowOffset.x, shadowOffset.y, sc, true);
        }
        if (outlineWidth > 0f && outlineColor.a > 0f)
        {
            Color oc = outlineColor; oc.a *= baseColor.a;
            float w = outlineWidth;
            const float d = 0.7071f;
            // Eight copies around the glyphs, then the glyphs on top.
            Emit(mesh, m, w, 0, oc, true); Emit(mesh, m, -w, 0, oc, true);
            Emit(mesh, m, 0, w, oc, true); Emit(mesh, m, 0, -w, oc, true);
            Emit(mesh, m, w * d, w * d, oc, true); Emit(mesh, m, -w * d, w * d, oc, true);
            Emit(mesh, m, w * d, -w * d, oc, true); Emit(mesh, m, -w * d, -w * d, oc, true);
        }
        Emit(mesh, m, 0f, 0f, baseColor, false);
    }

    void Emit(UIMesh mesh, in Affine2D m, float dx, float dy, Color tint, bool flat)
    {
        Span<UIQuad> q = stackalloc UIQuad[1];
        foreach (var g in layout.glyphs)
        {
            var face = Fonts.Face(g.bold);
            if (!face.Loaded || !face.TryGlyph(g.cp, out var gi)) continue;
            Color c = tint;
            if (!flat && g.run < tagged.Count && tagged[g.run])
            {
                c = runs[g.run].color;
                c.a *= tint.a;
            }
            float s = g.size / face.BaseSize, p = face.padding;
            float x0 = g.x + dx + (gi.offsetX - p) * s;
            float yTop = g.top + dy - (gi.offsetY - p) * s;
            float w = (gi.w + 2f * p) * s, h = (gi.h + 2f * p) * s;
            float u0 = (gi.x - p) / face.AtlasWidth, u1 = (gi.x + gi.w + p) / face.AtlasWidth;
            float vt = (gi.y - p) / face.AtlasHeight, vb = (gi.y + gi.h + p) / face.AtlasHeight;
            q[0] = new UIQuad(x0, yTop - h, x0 + w, yTop, u0, vb, u1, vt);
            QuadWriter.Write(mesh, face, q, default, new Rect(x0, yTop - h, w, h), m, c, c);
            // The built-in bitmap font has no bold face: a second pass a hair to the right stands in.
            if (g.bold && face == Fonts.Regular && Fonts.Regular.Loaded)
            {
                float off = g.size * 0.04f;
                q[0] = new UIQuad(x0 + off, yTop - h, x0 + w + off, yTop, u0, vb, u1, vt);
                QuadWriter.Write(mesh, face, q, default, new Rect(x0 + off, yTop - h, w, h), m, c, c);
            }
        }
    }
}
