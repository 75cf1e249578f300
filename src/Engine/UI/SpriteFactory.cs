/*
 * Builds icon sprites by layering filled shapes in a square Painter, each fill covering the ones
 * before it. The icon methods pass a key, a size and a paint callback to Cached, which paints on a
 * miss and returns the shared sprite afterwards. Shapes are signed distances in pixels, negative
 * inside: the minimum of two joins them, the maximum keeps their overlap, and subtracting a length
 * grows a shape and rounds its corners. Coordinates are fractions of the size s with y pointing
 * up, so an icon keeps its proportions at other sizes. One lock covers lookup, painting and the
 * release of GPU copies.
 */
namespace Rollout.Engine.UI;

public enum ArrowDirection { Right, Up, Left, Down }

/// <summary>
/// The game's icons, painted once in code with anti-aliased edges and cached by kind and size. White
/// icons (arrows, check, lock, play, gear, cart) are meant to be tinted by the image colour; coin,
/// heart, star and the pointing hand carry their own colours.
/// </summary>
public static class SpriteFactory
{
    /// <summary>
    /// Keyed by icon key and clamped size, such as "coin@256".
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();
    static readonly object gate = new();

    /// <summary>
    /// Returns the sprite for the key and size, painting it on a miss. The callback is not part of
    /// the key, so whatever changes the picture, such as a direction or colour, must be written
    /// into the key. The callback may return a texture of its own; null means the painter's canvas
    /// is used. Callers share the returned sprite, so changing its settable properties affects them
    /// all.
    /// </summary>
    static Sprite Cached(string key, int size, Func<Painter, float, Texture?> paint, Func<Texture, Sprite>? wrap = null)
    {
        // Clamped before the key is built, so sizes of 2000 and 1024 share one entry.
        size = Math.Clamp(size, 16, 1024);
        string k = key + "@" + size;
        // Held while painting too, so a second caller for the same icon waits and then finds it in
        // the cache.
        lock (gate)
        {
            if (cache.TryGetValue(k, out var s)) return s;
            var p = new Painter(size, size);
            var custom = paint(p, size);
            var tex = custom ?? p.ToTexture(key);
            s = wrap?.Invoke(tex) ?? Sprite.Create(tex);
            s.name = key;
            cache[k] = s;
            return s;
        }
    }

    static readonly Color White = Color.white;

    public static Sprite Coin(int size = 256) => Cached("coin", size, (p, s) =>
    {
        float c = s / 2f;
        p.Fill((x, y) => Painter.Circle(x, y, c, c, 0.485f * s), Color.FromBytes(150, 86, 8));
        p.Fill((x, y) => Painter.Circle(x, y, c, c, 0.46f * s), Painter.VerticalGradient(Color.FromBytes(214, 132, 18), Color.FromBytes(255, 196, 54), 0.05f * s, 0.95f * s));
        p.Fill((x, y) => Painter.Circle(x, y, c, c, 0.38f * s), Painter.VerticalGradient(Color.FromBytes(255, 190, 40), Color.FromBytes(255, 230, 120), 0.1f * s, 0.9f * s));
        // The absolute distance to a circle, less a length, is a ring: here of radius 0.33 and
        // 0.024 wide, as fractions of s.
        p.Fill((x, y) => MathF.Abs(Painter.Circle(x, y, c, c, 0.33f * s)) - 0.012f * s, Color.FromBytes(226, 150, 24));
        var star = StarPoints(c, c, 0.2f * s, 0.085f * s);
        p.Fill((x, y) => Painter.Polygon(x, y, star) - 0.01f * s, Color.FromBytes(232, 150, 20));
        // Adding to x and subtracting from y when sampling moves the star left and up, by about 2
        // pixels at size 256, which leaves the darker star showing as a shadow at the lower right.
        p.Fill((x, y) => Painter.Polygon(x + 0.008f * s, y - 0.008f * s, star) - 0.004f * s, Color.FromBytes(255, 214, 90));
        p.Fill((x, y) => Painter.Circle(x, y, 0.34f * s, 0.68f * s, 0.055f * s), new Color(1f, 1f, 1f, 0.55f));
        return null;
    });

    public static Sprite Heart(int size = 256) => Cached("heart", size, (p, s) =>
    {
        // The unit heart is about 1.21 wide and 1.104 tall, so k makes it 0.84 of the canvas wide
        // and y0 centres it vertically. At 256, k is about 178 and y0 about 30.
        float k = 0.84f * s / 1.21f, y0 = (s - 1.104f * k) / 2f, cx = s / 2f;
        // The point is divided by k to enter the unit heart's space, and the distance is
        // multiplied by k to come back in pixels; without that, the offsets in pixels below would
        // be far too large.
        float H(float x, float y) => HeartSdf((x - cx) / k, (y - y0) / k) * k;
        p.Fill((x, y) => H(x, y) - 0.025f * s, Color.FromBytes(120, 10, 30));
        p.Fill((x, y) => H(x, y), Painter.VerticalGradient(Color.FromBytes(205, 22, 52), Color.FromBytes(255, 84, 104), y0, y0 + 1.1f * k));
        p.Fill((x, y) => Painter.Circle(x, y, 0.33f * s, 0.66f * s, 0.07f * s), new Color(1f, 1f, 1f, 0.6f));
        return null;
    });

    public static Sprite Arrow(ArrowDirection direction = ArrowDirection.Right, int size = 256) => Cached("arrow-" + direction, size, (p, s) =>
    {
        // Outline of the right-pointing arrow as x, y pairs, with its tip at (0.86, 0.5).
        float[] pts = Scale(s, 0.14f, 0.4f, 0.52f, 0.4f, 0.52f, 0.2f, 0.86f, 0.5f, 0.52f, 0.8f, 0.52f, 0.6f, 0.14f, 0.6f);
        float c = s / 2f;
        p.Fill((x, y) =>
        {
            // The sample point is turned instead of the polygon. For Up, a point straight above
            // the centre (0, d) becomes (d, 0), which lies towards the tip of the right-pointing
            // outline.
            float dx = x - c, dy = y - c;
            (float rx, float ry) = direction switch
            {
                ArrowDirection.Up => (dy, -dx),
                ArrowDirection.Left => (-dx, -dy),
                ArrowDirection.Down => (-dy, dx),
                _ => (dx, dy),
            };
            return Painter.Polygon(rx + c, ry + c, pts) - 0.035f * s;
        }, White);
        return null;
    });

    public static Sprite HandPointer(int size = 256) => Cached("hand", size, (p, s) =>
    {
        // Joins an upright finger, the palm, three short knuckles and a thumb into one distance,
        // so the outline below surrounds the whole hand with no seams between its parts.
        float F(float x, float y)
        {
            float finger = Painter.Segment(x, y, 0.4f * s, 0.5f * s, 0.4f * s, 0.86f * s, 0.075f * s);
            float palm = Painter.RoundBox(x, y, 0.52f * s, 0.4f * s, 0.2f * s, 0.17f * s, 0.09f * s);
            float k1 = Painter.Segment(x, y, 0.5f * s, 0.53f * s, 0.66f * s, 0.53f * s, 0.065f * s);
            float k2 = Painter.Segment(x, y, 0.52f * s, 0.42f * s, 0.7f * s, 0.42f * s, 0.062f * s);
            float k3 = Painter.Segment(x, y, 0.52f * s, 0.31f * s, 0.67f * s, 0.31f * s, 0.058f * s);
            float thumb = Painter.Segment(x, y, 0.37f * s, 0.34f * s, 0.24f * s, 0.47f * s, 0.06f * s);
            return MathF.Min(MathF.Min(MathF.Min(finger, palm), MathF.Min(k1, k2)), MathF.Min(k3, thumb));
        }
        var ink = Color.FromBytes(40, 36, 52);
        p.Fill((x, y) => F(x, y) - 0.028f * s, ink);
        p.Fill(F, Painter.VerticalGradient(Color.FromBytes(232, 234, 242), Color.white, 0.2f * s, 0.8f * s));
        // The two creases lie midway between neighbouring knuckles: 0.475 is halfway between 0.53
        // and 0.42, and 0.365 between 0.42 and 0.31.
        p.Fill((x, y) => Painter.Segment(x, y, 0.6f * s, 0.475f * s, 0.72f * s, 0.475f * s, 0.007f * s), ink);
        p.Fill((x, y) => Painter.Segment(x, y, 0.6f * s, 0.365f * s, 0.72f * s, 0.365f * s, 0.007f * s), ink);
        // The cuff is painted last, to cover the lower edge of the palm and its outline.
        p.Fill((x, y) => Painter.RoundBox(x, y, 0.54f * s, 0.17f * s, 0.18f * s, 0.065f * s, 0.03f * s) - 0.02f * s, ink);
        p.Fill((x, y) => Painter.RoundBox(x, y, 0.54f * s, 0.17f * s, 0.18f * s, 0.065f * s, 0.03f * s), Color.FromBytes(70, 140, 240));
        return null;
    });

    /// <summary>A rounded panel with a border, sliced so it stretches to any size with its corners intact.</summary>
    public static Sprite PanelFrame(int radius = 40, int borderWidth = 6, Color? fill = null, Color? border = null)
    {
        radius = Math.Clamp(radius, 2, 256);
        // A border no wider than the radius keeps the inner corner radius below from going
        // negative.
        borderWidth = Math.Clamp(borderWidth, 0, radius);
        Color f = fill ?? Color.white, b = border ?? Color.FromBytes(200, 204, 214);
        string key = FormattableString.Invariant($"panel-{radius}-{borderWidth}-{f}-{b}");
        // Both corners plus 16 pixels: a radius of 40 gives 96. The clamped radius keeps this
        // within 20..528, so Cached does not alter it; a changed size would no longer match the
        // slice insets.
        int size = 2 * radius + 16;
        return Cached(key, size, (p, s) =>
        {
            float c = s / 2f;
            p.Fill((x, y) => Painter.RoundBox(x, y, c, c, c - 1f, c - 1f, radius), b);
            // The inner box shrinks in extent and radius by the same amount, so the border keeps
            // its width around the corners. With no border and equal colours it would only repaint
            // the same box.
            if (borderWidth > 0 || f != b)
                p.Fill((x, y) => Painter.RoundBox(x, y, c, c, c - 1f - borderWidth, c - 1f - borderWidth, radius - borderWidth), f);
            // The box starts 1 pixel in, so its corner ends at radius + 1 and lies inside the
            // inset. At radius 40 the insets are 42, leaving 12 pixels in the middle to stretch.
            return null;
        }, tex => Sprite.Create(tex, SpriteBorder.All(radius + 2)));
    }

    public static Sprite Star(int size = 256) => Cached("star", size, (p, s) =>
    {
        float c = s / 2f;
        // A star reaches further above its centre than below, so the centre is lowered a little to
        // balance it in the square.
        var pts = StarPoints(c, c * 0.96f, 0.46f * s, 0.2f * s);
        p.Fill((x, y) => Painter.Polygon(x, y, pts) - 0.01f * s, Color.FromBytes(190, 110, 10));
        // Adding a length shrinks the star. With the base grown by 0.01, this leaves a rim of
        // 0.035 of the size, about 9 pixels at 256.
        p.Fill((x, y) => Painter.Polygon(x, y, pts) + 0.025f * s, Painter.VerticalGradient(Color.FromBytes(255, 176, 20), Color.FromBytes(255, 226, 90), 0.1f * s, 0.9f * s));
        return null;
    });

    public static Sprite Checkmark(int size = 256) => Cached("check", size, (p, s) =>
    {
        p.Fill((x, y) => MathF.Min(
            Painter.Segment(x, y, 0.2f * s, 0.52f * s, 0.42f * s, 0.3f * s, 0.075f * s),
            Painter.Segment(x, y, 0.42f * s, 0.3f * s, 0.8f * s, 0.72f * s, 0.075f * s)), White);
        return null;
    });

    public static Sprite Lock(int size = 256) => Cached("lock", size, (p, s) =>
    {
        float Shape(float x, float y)
        {
            float body = Painter.RoundBox(x, y, 0.5f * s, 0.35f * s, 0.3f * s, 0.22f * s, 0.06f * s);
            float arc = MathF.Abs(Painter.Circle(x, y, 0.5f * s, 0.6f * s, 0.17f * s)) - 0.05f * s;
            // Keeps only the half of the ring above 0.6; the legs carry on down from its ends at
            // 0.5 ± 0.17 with the same thickness and end inside the body.
            arc = MathF.Max(arc, 0.6f * s - y);
            float legs = MathF.Min(
                Painter.Segment(x, y, 0.33f * s, 0.5f * s, 0.33f * s, 0.6f * s, 0.05f * s),
                Painter.Segment(x, y, 0.67f * s, 0.5f * s, 0.67f * s, 0.6f * s, 0.05f * s));
            float solid = MathF.Min(body, MathF.Min(arc, legs));
            float hole = MathF.Min(Painter.Circle(x, y, 0.5f * s, 0.39f * s, 0.05f * s),
                Painter.RoundBox(x, y, 0.5f * s, 0.31f * s, 0.022f * s, 0.065f * s, 0.01f * s));
            // The maximum with the negated hole cuts the keyhole out, leaving it transparent.
            return MathF.Max(solid, -hole);
        }
        p.Fill(Shape, White);
        return null;
    });

    public static Sprite Play(int size = 256) => Cached("play", size, (p, s) =>
    {
        float[] pts = Scale(s, 0.33f, 0.25f, 0.33f, 0.75f, 0.77f, 0.5f);
        p.Fill((x, y) => Painter.Polygon(x, y, pts) - 0.05f * s, White);
        return null;
    });

    public static Sprite Gear(int size = 256) => Cached("gear", size, (p, s) =>
    {
        float c = s / 2f;
        p.Fill((x, y) =>
        {
            float dx = x - c, dy = y - c;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // The cosine peaks eight times in a turn, giving eight teeth, and Smooth flattens the
            // wave into tops and gaps with short flanks. The edge then runs between 0.34 and 0.45
            // of the size.
            float teeth = Smooth(-0.25f, 0.25f, MathF.Cos(8f * MathF.Atan2(dy, dx)));
            // The radial gap overstates the distance beside a sloping flank; the factor scales it
            // down.
            float outer = (r - (0.34f * s + 0.11f * s * teeth)) * 0.75f;
            float hole = 0.13f * s - r;
            return MathF.Max(outer, hole);
        }, White);
        return null;
    });

    public static Sprite Cart(int size = 256) => Cached("cart", size, (p, s) =>
    {
        float[] basket = Scale(s, 0.27f, 0.66f, 0.88f, 0.66f, 0.78f, 0.36f, 0.35f, 0.36f);
        p.Fill((x, y) =>
        {
            float b = Painter.Polygon(x, y, basket) - 0.02f * s;
            float slots = MathF.Min(
                Painter.Segment(x, y, 0.36f * s, 0.56f * s, 0.8f * s, 0.56f * s, 0.018f * s),
                Painter.Segment(x, y, 0.38f * s, 0.46f * s, 0.77f * s, 0.46f * s, 0.018f * s));
            // Cuts the two slots out of the basket before the other parts are joined, so they do
            // not cut into the handle or rail.
            b = MathF.Max(b, -slots);
            float handle = MathF.Min(
                Painter.Segment(x, y, 0.08f * s, 0.78f * s, 0.2f * s, 0.78f * s, 0.035f * s),
                Painter.Segment(x, y, 0.2f * s, 0.78f * s, 0.35f * s, 0.3f * s, 0.035f * s));
            float rail = Painter.Segment(x, y, 0.35f * s, 0.3f * s, 0.8f * s, 0.3f * s, 0.03f * s);
            float wheels = MathF.Min(Painter.Circle(x, y, 0.4f * s, 0.17f * s, 0.065f * s), Painter.Circle(x, y, 0.74f * s, 0.17f * s, 0.065f * s));
            return MathF.Min(MathF.Min(b, handle), MathF.Min(rail, wheels));
        }, White);
        return null;
    });

    public static Sprite Pause(int size = 256) => Cached("pause", size, (p, s) =>
    {
        p.Fill((x, y) => MathF.Min(
            Painter.RoundBox(x, y, 0.36f * s, 0.5f * s, 0.075f * s, 0.25f * s, 0.04f * s),
            Painter.RoundBox(x, y, 0.64f * s, 0.5f * s, 0.075f * s, 0.25f * s, 0.04f * s)), White);
        return null;
    });

    /// <summary>A gold cup with handles, the level's goal.</summary>
    public static Sprite Trophy(int size = 256) => Cached("trophy", size, (p, s) =>
    {
        float Shape(float x, float y)
        {
            // A disc cut flat at 0.8, just above its centre, leaves a bowl.
            float bowl = MathF.Max(Painter.Circle(x, y, 0.5f * s, 0.78f * s, 0.27f * s), y - 0.8f * s);
            float handles = MathF.Min(
                MathF.Abs(Painter.Circle(x, y, 0.25f * s, 0.68f * s, 0.1f * s)) - 0.03f * s,
                MathF.Abs(Painter.Circle(x, y, 0.75f * s, 0.68f * s, 0.1f * s)) - 0.03f * s);
            float stem = Painter.RoundBox(x, y, 0.5f * s, 0.42f * s, 0.05f * s, 0.1f * s, 0.01f * s);
            float foot = Painter.RoundBox(x, y, 0.5f * s, 0.24f * s, 0.19f * s, 0.055f * s, 0.03f * s);
            return MathF.Min(MathF.Min(bowl, handles), MathF.Min(stem, foot));
        }
        p.Fill((x, y) => Shape(x, y) - 0.012f * s, Color.FromBytes(170, 98, 8));
        p.Fill(Shape, Painter.VerticalGradient(Color.FromBytes(240, 150, 16), Color.FromBytes(255, 224, 96), 0.2f * s, 0.85f * s));
        p.Fill((x, y) => Painter.Circle(x, y, 0.4f * s, 0.7f * s, 0.045f * s), new Color(1f, 1f, 1f, 0.6f));
        return null;
    });

    /// <summary>Every icon kind once, for previews and warm-up.</summary>
    public static IEnumerable<(string name, Sprite sprite)> All(int size = 256)
    {
        // The iterator is lazy: each icon is painted or looked up only when the caller asks for
        // the next item. The arrow comes only in its right-facing form, since other directions
        // have their own keys, and the panel ignores the size.
        yield return ("coin", Coin(size));
        yield return ("heart", Heart(size));
        yield return ("star", Star(size));
        yield return ("pause", Pause(size));
        yield return ("trophy", Trophy(size));
        yield return ("hand", HandPointer(size));
        yield return ("arrow", Arrow(ArrowDirection.Right, size));
        yield return ("check", Checkmark(size));
        yield return ("lock", Lock(size));
        yield return ("play", Play(size));
        yield return ("gear", Gear(size));
        yield return ("cart", Cart(size));
        yield return ("panel", PanelFrame());
    }

    /// <summary>
    /// Paints every icon kind at <paramref name="size"/> on a worker, so the first screen that shows them only
    /// looks them up; a screen asking for one meanwhile waits for it rather than painting it twice.
    /// </summary>
    public static Task Prepaint(int size = 256) => Task.Run(() =>
    {
        // Enumerating is what fills the cache, so the body is empty. The lock is taken per icon,
        // not for the whole run. Only requests for this same size find these icons ready.
        foreach (var _ in All(size)) { }
    });

    /// <summary>
    /// Releases the textures' GPU side while the sprites stay in the cache, so references held
    /// elsewhere remain the same objects.
    /// </summary>
    internal static void ReleaseGpu()
    {
        lock (gate)
            foreach (var s in cache.Values) s.texture.ReleaseGpu();
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends; e0 and e1 must differ. For -0.25..0.25, an
    /// x of 0 gives 0.5 and 0.125 gives about 0.84.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float[] Scale(float s, params float[] pts)
    {
        var o = new float[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = pts[i] * s;
        return o;
    }

    /// <summary>
    /// Ten corners as x, y pairs, 36 degrees apart from the top, alternating outer and inner.
    /// Corner 5 lands at 270 degrees and is an inner one, so a notch faces straight down.
    /// </summary>
    static float[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = (90f + i * 36f) * Mathf.Deg2Rad, r = i % 2 == 0 ? outer : inner;
            pts[2 * i] = cx + MathF.Cos(a) * r;
            pts[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return pts;
    }

    // Exact signed distance to a heart about 1.1 units tall whose tip is at the origin.
    static float HeartSdf(float x, float y)
    {
        // The heart is symmetric, so only its right half is measured.
        x = MathF.Abs(x);
        // Above the line x + y = 1 the nearest edge is the lobe, a circle around (0.25, 0.75) of
        // radius √2/4 that passes through (0, 1) and (0.5, 0.5).
        if (y + x > 1f)
        {
            float dx = x - 0.25f, dy = y - 0.75f;
            return MathF.Sqrt(dx * dx + dy * dy) - MathF.Sqrt(2f) / 4f;
        }
        float ax = x, ay = y - 1f;
        // Below that line the nearest edge is the notch at (0, 1) or the diagonal side x = y; h is
        // the foot of the perpendicular on that side, held at the tip for points beneath it.
        float h = 0.5f * MathF.Max(x + y, 0f);
        float bx = x - h, by = y - h;
        // Points with x below y are inside and negative. For (0, 0.5), h is 0.25 and the side is
        // nearer than the notch, giving about -0.354.
        return MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) * MathF.Sign(x - y);
    }
}
