namespace Rollout.Engine.UI;

/// <summary>One corner of a drawn UI triangle: screen pixels (origin bottom-left), texture coordinates (v from the top), colour.</summary>
public struct UIVertex
{
    public float x, y, u, v;
    public Color color;
    public readonly Vector2 position => new(x, y);
}

/// <summary>A run of triangles that share one texture (null: untextured).</summary>
public readonly record struct UIBatch(object? Texture, int Start, int Count);

/// <summary>Triangles produced by UI graphics, grouped by texture, in drawing order.</summary>
public sealed class UIMesh
{
    readonly List<UIVertex> verts = new();
    readonly List<UIBatch> batches = new();
    object? current;
    int batchStart;
    bool open;

    public IReadOnlyList<UIVertex> Vertices => verts;
    public IReadOnlyList<UIBatch> Batches { get { Close(); return batches; } }
    public int TriangleCount => verts.Count / 3;

    public void Clear() { verts.Clear(); batches.Clear(); open = false; current = null; }

    internal void SetTexture(object? texture)
    {
        if (open && ReferenceEquals(texture, current)) return;
        Close();
        current = texture;
        batchStart = verts.Count;
        open = true;
    }

    void Close()
    {
        if (!open) return;
        if (verts.Count > batchStart) batches.Add(new UIBatch(current, batchStart, verts.Count - batchStart));
        open = false;
    }

    internal void Add(in UIVertex a, in UIVertex b, in UIVertex c)
    {
        if (!open) SetTexture(null);
        verts.Add(a); verts.Add(b); verts.Add(c);
    }

    /// <summary>Area covered on screen by all triangles (overlaps counted twice).</summary>
    public float Area()
    {
        float sum = 0f;
        for (int i = 0; i + 2 < verts.Count; i += 3)
        {
            var a = verts[i]; var b = verts[i + 1]; var c = verts[i + 2];
            sum += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
        }
        return sum;
    }
}

/// <summary>An axis-aligned piece of a graphic in its local space, with texture coordinates (v0 at y0, the bottom).</summary>
internal struct UIQuad
{
    public float x0, y0, x1, y1, u0, v0, u1, v1;
    public UIQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    { this.x0 = x0; this.y0 = y0; this.x1 = x1; this.y1 = y1; this.u0 = u0; this.v0 = v0; this.u1 = u1; this.v1 = v1; }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum FillOrigin360 { Bottom, Right, Top, Left }

/// <summary>How much of a graphic is drawn.</summary>
internal struct FillSettings
{
    public bool on;
    public FillMethod method;
    public float amount;
    /// <summary>Horizontal and vertical: start from the far side (right or top).</summary>
    public bool fromFar;
    public FillOrigin360 radialOrigin;
    public bool clockwise;
}

/// <summary>Emits quads into a <see cref="UIMesh"/>, clipped by a fill, coloured by a vertical gradient, mapped to the screen.</summary>
internal static class QuadWriter
{
    struct P { public float x, y, u, v; }

    public static void Write(UIMesh mesh, object? texture, ReadOnlySpan<UIQuad> quads, in FillSettings fill, in Rect bounds,
        in Affine2D m, Color bottom, Color top)
    {
        if (fill.on && fill.amount <= 0f) return;
        mesh.SetTexture(texture);
        Span<P> poly = stackalloc P[12];
        Span<P> tmp = stackalloc P[12];
        foreach (var q0 in quads)
        {
            var q = q0;
            if (q.x1 <= q.x0 || q.y1 <= q.y0) continue;
            if (fill.on && fill.method != FillMethod.Radial360 && fill.amount < 1f && !ClipLinear(ref q, fill, bounds)) continue;
            if (!fill.on || fill.method != FillMethod.Radial360 || fill.amount >= 1f)
            {
                int n = Quad(q, poly);
                Emit(mesh, poly[..n], m, bounds, bottom, top);
                continue;
            }
            // Radial: the swept angle is cut into wedges of at most 90°; each wedge clips the quad as two half-planes.
            float start = fill.radialOrigin switch { FillOrigin360.Right => 0f, FillOrigin360.Top => 90f, FillOrigin360.Left => 180f, _ => 270f };
            float sweep = 360f * fill.amount;
            float from = fill.clockwise ? start - sweep : start;
            float cx = bounds.x + bounds.width * 0.5f, cy = bounds.y + bounds.height * 0.5f;
            float hx = bounds.width * 0.5f, hy = bounds.height * 0.5f;
            for (float a = 0f; a < sweep - 1e-4f; a += 90f)
            {
                float a0 = (from + a) * Mathf.Deg2Rad, a1 = (from + MathF.Min(a + 90f, sweep)) * Mathf.Deg2Rad;
                int n = Quad(q, poly);
                // Inside the wedge: left of the start ray and right of the end ray (directions in the rectangle's own proportions).
                n = ClipHalf(poly[..n], tmp, cx, cy, MathF.Cos(a0) * hx, MathF.Sin(a0) * hy, +1f);
                n = ClipHalf(tmp[..n], poly, cx, cy, MathF.Cos(a1) * hx, MathF.Sin(a1) * hy, -1f);
                if (n >= 3) Emit(mesh, poly[..n], m, bounds, bottom, top);
            }
        }
    }

    static bool ClipLinear(ref UIQuad q, in FillSettings fill, in Rect b)
    {
        if (fill.method == FillMethod.Horizontal)
        {
            float lo = fill.fromFar ? b.xMax - b.width * fill.amount : b.xMin;
            float hi = fill.fromFar ? b.xMax : b.xMin + b.width * fill.amount;
            return ClipAxis(ref q.x0, ref q.x1, ref q.u0, ref q.u1, lo, hi);
        }
        else
        {
            float lo = fill.fromFar ? b.yMax - b.height * fill.amount : b.yMin;
            float hi = fill.fromFar ? b.yMax : b.yMin + b.height * fill.amount;
            return ClipAxis(ref q.y0, ref q.y1, ref q.v0, ref q.v1, lo, hi);
        }
    }

    static bool ClipAxis(ref float p0, ref float p1, ref float t0, ref float t1, float lo, float hi)
    {
        float n0 = MathF.Max(p0, lo), n1 = MathF.Min(p1, hi);
        if (n1 <= n0) return false;
        float span = p1 - p0;
        float s0 = t0 + (t1 - t0) * (n0 - p0) / span, s1 = t0 + (t1 - t0) * (n1 - p0) / span;
        p0 = n0; p1 = n1; t0 = s0; t1 = s1;
        return true;
    }

    static int Quad(in UIQuad q, Span<P> o)
    {
        o[0] = new P { x = q.x0, y = q.y0, u = q.u0, v = q.v0 };
        o[1] = new P { x = q.x1, y = q.y0, u = q.u1, v = q.v0 };
        o[2] = new P { x = q.x1, y = q.y1, u = q.u1, v = q.v1 };
        o[3] = new P { x = q.x0, y = q.y1, u = q.u0, v = q.v1 };
        return 4;
    }

    // Keeps the part of the polygon where side·cross(dir, p − c) ≥ 0.
    static int ClipHalf(ReadOnlySpan<P> input, Span<P> output, float cx, float cy, float dx, float dy, float side)
    {
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            P a = input[i], b = input[(i + 1) % input.Length];
            float da = side * (dx * (a.y - cy) - dy * (a.x - cx));
            float db = side * (dx * (b.y - cy) - dy * (b.x - cx));
            if (da >= 0f) output[n++] = a;
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                output[n++] = new P { x = a.x + (b.x - a.x) * t, y = a.y + (b.y - a.y) * t, u = a.u + (b.u - a.u) * t, v = a.v + (b.v - a.v) * t };
            }
        }
        return n;
    }

    static void Emit(UIMesh mesh, ReadOnlySpan<P> poly, in Affine2D m, in Rect bounds, Color bottom, Color top)
    {
        if (poly.Length < 3) return;
        UIVertex V(in P p, in Affine2D m, in Rect bounds, Color bottom, Color top)
        {
            Vector2 s = m.Apply(p.x, p.y);
            Color c = bottom == top ? bottom : Color.Lerp(bottom, top, bounds.height > 0f ? (p.y - bounds.y) / bounds.height : 0f);
            return new UIVertex { x = s.x, y = s.y, u = p.u, v = p.v, color = c };
        }
        var first = V(poly[0], m, bounds, bottom, top);
        var prev = V(poly[1], m, bounds, bottom, top);
        for (int i = 2; i < poly.Length; i++)
        {
            var cur = V(poly[i], m, bounds, bottom, top);
            mesh.Add(first, prev, cur);
            prev = cur;
        }
    }

    /// <summary>Nine quads of a sliced picture: corners keep their size, edges and middle stretch.</summary>
    public static int NineSlice(Span<UIQuad> o, in Rect r, float left, float bottom, float right, float top,
        float u0, float vTop, float u1, float vBottom, float uL, float vB, float uR, float vT)
    {
        // Corners shrink together when the rectangle is smaller than the two insets.
        float sx = left + right > r.width && left + right > 0f ? r.width / (left + right) : 1f;
        float sy = bottom + top > r.height && bottom + top > 0f ? r.height / (bottom + top) : 1f;
        left *= sx; right *= sx; bottom *= sy; top *= sy;
        float[] xs = { r.xMin, r.xMin + left, r.xMax - right, r.xMax };
        float[] ys = { r.yMin, r.yMin + bottom, r.yMax - top, r.yMax };
        float[] us = { u0, u0 + uL, u1 - uR, u1 };
        float[] vs = { vBottom, vBottom - vB, vTop + vT, vTop };
        int n = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                o[n++] = new UIQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            }
        return n;
    }
}
