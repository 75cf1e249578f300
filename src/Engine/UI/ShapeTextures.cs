namespace Rollout.Engine.UI;

/// <summary>
/// White anti-aliased masks that procedural images are cut from, made once on the CPU: a disc (its
/// quarters are the corners of rounded rectangles), rings by thickness and soft shadows by corner shape.
/// </summary>
internal static class ShapeTextures
{
    public const int DiscSize = 256;
    public const int ShadowSize = 128;
    static Texture? disc;
    static readonly Dictionary<int, Texture> rings = new();
    static readonly Dictionary<int, Texture> shadows = new();
    static readonly HashSet<(bool ring, int key)> queued = new();
    static readonly object gate = new();

    public static Texture Disc
    {
        get
        {
            lock (gate) return disc ??= Mask(DiscSize, "ui-disc", (x, y) => Painter.Circle(x, y, DiscSize / 2f, DiscSize / 2f, DiscSize / 2f - 1f));
        }
    }

    /// <summary>A ring whose width is <paramref name="thickness"/> (0..1) of the outer radius, in steps of 1/64.</summary>
    public static Texture Ring(float thickness)
    {
        int key = RingKey(thickness);
        lock (gate)
        {
            if (rings.TryGetValue(key, out var t)) return t;
            return rings[key] = PaintRing(key);
        }
    }

    // Painted apart from the lookup: its closure would otherwise be allocated on every call, a hit included.
    static Texture PaintRing(int key)
    {
        float outer = DiscSize / 2f - 1f, width = outer * key / 64f, mid = outer - width / 2f;
        return Mask(DiscSize, "ui-ring", (x, y) => MathF.Abs(Painter.Circle(x, y, DiscSize / 2f, DiscSize / 2f, mid)) - width / 2f);
    }

    /// <summary>
    /// A nine-slice shadow whose corner slice spans radius + 2 × blur; <paramref name="radiusShare"/> is
    /// radius / (radius + 2 × blur), in steps of 1/32.
    /// </summary>
    public static Texture Shadow(float radiusShare)
    {
        int key = ShadowKey(radiusShare);
        lock (gate)
        {
            if (shadows.TryGetValue(key, out var t)) return t;
            return shadows[key] = PaintShadow(key);
        }
    }

    static int RingKey(float thickness) => Math.Clamp((int)MathF.Round(thickness * 64f), 1, 64);
    static int ShadowKey(float radiusShare) => Math.Clamp((int)MathF.Round(radiusShare * 32f), 0, 31);

    /// <summary>
    /// Paints the ring mask for <paramref name="thickness"/> on a worker unless it is made or queued, so the
    /// image's first draw (often a hint shown well into play) only looks it up. A hit allocates nothing.
    /// </summary>
    public static void PrepaintRing(float thickness) => Queue(true, RingKey(thickness));

    /// <summary>As <see cref="PrepaintRing"/>, for the shadow of <paramref name="radiusShare"/>.</summary>
    public static void PrepaintShadow(float radiusShare) => Queue(false, ShadowKey(radiusShare));

    internal static bool IsPainted(bool ring, float value)
    {
        lock (gate) return (ring ? rings : shadows).ContainsKey(ring ? RingKey(value) : ShadowKey(value));
    }

    static void Queue(bool ring, int key)
    {
        lock (gate)
        {
            if ((ring ? rings : shadows).ContainsKey(key) || !queued.Add((ring, key))) return;
        }
        Task.Run(() =>
        {
            // A draw asking for the key meanwhile waits on the gate rather than painting it twice.
            lock (gate)
            {
                var cache = ring ? rings : shadows;
                if (!cache.ContainsKey(key)) cache[key] = ring ? PaintRing(key) : PaintShadow(key);
                queued.Remove((ring, key));
            }
        });
    }

    static Texture PaintShadow(int key)
    {
        float c = ShadowSize / 2f, q = key / 32f;
        float blur = c * (1f - q) / 2f, radius = c * q, edge = blur;
        var p = new Painter(ShadowSize, ShadowSize);
        p.Fill((x, y) => Painter.RoundBox(x, y, c, c, c - edge, c - edge, radius), (x, y) => Color.white, 0f, blur * 2f);
        var t = p.ToTexture("ui-shadow");
        WhiteOut(t);
        return t;
    }

    static Texture Mask(int size, string name, Painter.Sdf sdf)
    {
        var p = new Painter(size, size);
        p.Fill(sdf, Color.white);
        var t = p.ToTexture(name);
        WhiteOut(t);
        return t;
    }

    // Masks are tinted by vertex colour: keep every texel white so filtering never darkens an edge.
    static void WhiteOut(Texture t)
    {
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        t.Apply();
    }

    internal static void ReleaseGpu()
    {
        lock (gate)
        {
            disc?.ReleaseGpu();
            foreach (var t in rings.Values) t.ReleaseGpu();
            foreach (var t in shadows.Values) t.ReleaseGpu();
        }
    }
}
