using Rollout.Engine;

namespace Classic.Content;

/// <summary>
/// Paints ball patterns. Every pattern is a colour for a direction on the unit sphere, so the same
/// function fills the sphere's texture and the CPU-drawn icons, and edges are softened by a width in
/// radians (about one pixel) instead of by supersampling.
/// </summary>
public static class BallPainter
{
    /// <summary>Texture size of a ball's surface: 2:1 to match the sphere's longitude/latitude layout.</summary>
    public const int TextureWidth = 512, TextureHeight = 256;

    const float GoldenAngle = 2.3999632f;

    /// <summary>The surface colour of <paramref name="look"/> at unit direction <paramref name="d"/> (model space).</summary>
    public static Color Evaluate(BallLook look, Vector3 d, float aa = 0.012f)
    {
        aa = MathF.Max(aa, 1e-4f);
        float lat = MathF.Asin(Math.Clamp(d.y, -1f, 1f));
        float lon = MathF.Atan2(d.x, d.z);
        Color c = look.Pattern switch
        {
            BallPattern.Band => Band(look, lat, aa),
            BallPattern.Stripes => Stripes(look, lat, aa),
            BallPattern.Segments => Segments(look, lat, lon, aa),
            BallPattern.Dots => Dots(look, d, aa),
            BallPattern.Checker => Checker(look, d, aa),
            BallPattern.Swirl => Swirl(look, lat, lon, aa),
            BallPattern.Tiger => Tiger(look, lat, lon, aa),
            BallPattern.Seam => Seam(look, d, aa),
            BallPattern.Stars => Stars(look, d, aa),
            BallPattern.Halves => Halves(look, d, aa),
            _ => look.Base,
        };
        c.a = 1f;
        return c;
    }

    /// <summary>The look's surface texture, laid out for <see cref="Primitives.Sphere"/> (row 0 at the north pole).</summary>
    public static Texture PaintTexture(BallLook look, string name, int width = TextureWidth, int height = TextureHeight)
        => ToTexture(PaintPixels(look, width, height), name, width, height);

    /// <summary>The texture's RGBA bytes; touches nothing but the look, so any thread may paint.</summary>
    public static byte[] PaintPixels(BallLook look, int width = TextureWidth, int height = TextureHeight)
    {
        var bytes = new byte[width * height * 4];
        float aa = MathF.PI / height;
        Parallel.For(0, height, y =>
        {
            float phi = (y + 0.5f) / height * MathF.PI;
            float sp = MathF.Sin(phi), cp = MathF.Cos(phi);
            for (int x = 0; x < width; x++)
            {
                float th = (x + 0.5f) / width * MathF.PI * 2f;
                var d = new Vector3(sp * MathF.Sin(th), cp, sp * MathF.Cos(th));
                Put(bytes, (y * width + x) * 4, Evaluate(look, d, aa));
            }
        });
        return bytes;
    }

    internal static Texture ToTexture(byte[] bytes, string name, int width = TextureWidth, int height = TextureHeight)
    {
        var tex = new Texture(width, height) { name = name + " surface" };
        bytes.CopyTo(tex.Pixels);
        tex.Apply();
        return tex;
    }

    internal static void Put(byte[] px, int i, Color c)
    {
        px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = ToByte(c.a);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>0 well outside an edge, 1 well inside, a linear ramp of width 2·aa across it.</summary>
    static float Cover(float signedDistance, float aa) => Mathf.Clamp01(0.5f + signedDistance / (2f * aa));

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    static int Count(BallLook look, int fallback) => look.Count > 0 ? look.Count : fallback;

    static Color Band(BallLook look, float lat, float aa)
    {
        const float half = 0.24f, line = 0.06f;
        float a = MathF.Abs(lat);
        Color c = Mix(look.Base, look.Detail, Cover(half + line - a, aa));
        return Mix(c, look.Accent, Cover(half - a, aa));
    }

    static Color Stripes(BallLook look, float lat, float aa)
    {
        int n = Count(look, 7);
        float width = MathF.PI / n;
        float t = (lat + MathF.PI * 0.5f) / width;
        int i = (int)MathF.Floor(t);
        float f = t - i;
        float dist = MathF.Min(f, 1f - f) * width;
        bool accent = (i & 1) == 1;
        return Mix(look.Base, look.Accent, Cover(accent ? dist : -dist, aa));
    }

    static Color Segments(BallLook look, float lat, float lon, float aa)
    {
        int n = Count(look, 6);
        Color[] cycle = { look.Base, look.Accent, look.Detail };
        float wedge = MathF.PI * 2f / n;
        float t = (lon + MathF.PI) / wedge;
        int i = (int)MathF.Floor(t);
        float f = t - i;
        int own = ((i % n) + n) % n;
        int next = f < 0.5f ? own - 1 : own + 1;
        next = ((next % n) + n) % n;
        float dist = MathF.Min(f, 1f - f) * wedge * MathF.Cos(lat);
        Color c = Mix(cycle[next % 3], cycle[own % 3], Cover(dist, aa));
        const float cap = MathF.PI * 0.5f - 0.3f;
        return Mix(c, Color.white, Cover(MathF.Abs(lat) - cap, aa));
    }

    static Vector3 Fibonacci(int i, int n)
    {
        float y = 1f - 2f * (i + 0.5f) / n;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float th = i * GoldenAngle;
        return new Vector3(r * MathF.Cos(th), y, r * MathF.Sin(th));
    }

    /// <summary>Angle from <paramref name="d"/> to the nearest of <paramref name="n"/> evenly spread points.</summary>
    static float NearestAngle(Vector3 d, int n, out int index)
    {
        float best = -2f;
        index = 0;
        for (int i = 0; i < n; i++)
        {
            float dot = Vector3.Dot(d, Fibonacci(i, n));
            if (dot > best) { best = dot; index = i; }
        }
        return MathF.Acos(Math.Clamp(best, -1f, 1f));
    }

    static Color Dots(BallLook look, Vector3 d, float aa)
    {
        int n = Count(look, 18);
        float spacing = MathF.Sqrt(4f * MathF.PI / n);
        float r = spacing * 0.34f;
        float angle = NearestAngle(d, n, out _);
        Color c = Mix(look.Base, look.Detail, Cover(r + 0.045f - angle, aa));
        return Mix(c, look.Accent, Cover(r - angle, aa));
    }

    static Color Checker(BallLook look, Vector3 d, float aa)
    {
        int n = Count(look, 4);
        float ax = MathF.Abs(d.x), ay = MathF.Abs(d.y), az = MathF.Abs(d.z);
        int face; float u, v, m;
        if (ax >= ay && ax >= az) { face = d.x > 0 ? 0 : 1; m = ax; u = d.y; v = d.z; }
        else if (ay >= az) { face = d.y > 0 ? 2 : 3; m = ay; u = d.x; v = d.z; }
        else { face = d.z > 0 ? 4 : 5; m = az; u = d.x; v = d.y; }
        float cell = MathF.PI * 0.5f / n;
        // Equal-angle coordinates keep the squares nearly the same size across a face.
        float pu = (MathF.Atan(u / m) / (MathF.PI * 0.25f) + 1f) * 0.5f * n;
        float pv = (MathF.Atan(v / m) / (MathF.PI * 0.25f) + 1f) * 0.5f * n;
        int iu = Math.Clamp((int)MathF.Floor(pu), 0, n - 1), iv = Math.Clamp((int)MathF.Floor(pv), 0, n - 1);
        float fu = pu - iu, fv = pv - iv;
        // Cube edges are not cell boundaries of this face's parity, so they get no soft edge.
        float du = Edge(fu, iu, n) * cell, dv = Edge(fv, iv, n) * cell;
        bool accent = ((iu + iv + face) & 1) == 1;
        Color own = accent ? look.Accent : look.Base, other = accent ? look.Base : look.Accent;
        return Mix(other, own, Cover(MathF.Min(du, dv), aa));

        static float Edge(float f, int i, int n)
        {
            float lo = i == 0 ? 1f : f, hi = i == n - 1 ? 1f : 1f - f;
            return MathF.Min(lo, hi);
        }
    }

    static Color Swirl(BallLook look, float lat, float lon, float aa)
    {
        int arms = Count(look, 3);
        float ang = lon + lat * 2.4f;
        float s = MathF.Sin(arms * ang) * MathF.Cos(lat) / arms;
        Color c = Mix(look.Base, look.Accent, Cover(s, aa));
        // A thin detail line along every boundary.
        return Mix(c, look.Detail, Cover(0.025f - MathF.Abs(s), aa) * (look.Detail == look.Base ? 0f : 1f));
    }

    static Color Tiger(BallLook look, float lat, float lon, float aa)
    {
        int n = Count(look, 9);
        float w = MathF.Sin(n * lon + 1.7f * MathF.Sin(lat * 4f + lon * 3f) + 0.8f * MathF.Sin(lat * 9f));
        float sl = MathF.Sin(lat);
        float threshold = 0.3f + 0.6f * sl * sl;
        float s = (w - threshold) / n * MathF.Max(MathF.Cos(lat), 0.05f);
        Color c = Mix(look.Base, look.Detail, Mathf.Clamp01(-sl * 1.6f));   // a lighter belly
        return Mix(c, look.Accent, Cover(s, aa));
    }

    // The seam: a closed curve on the unit sphere, x = a cos t + b cos 3t, y = a sin t − b sin 3t, z = 2√(ab) sin 2t, a + b = 1.
    static readonly Vector3[] seam = MakeSeam(360, 0.7f);

    static Vector3[] MakeSeam(int n, float a)
    {
        float b = 1f - a, c = 2f * MathF.Sqrt(a * b);
        var p = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.PI * 2f / n;
            // Stood on its side so the seam crosses the equator, where a rolling ball shows it best.
            var q = new Vector3(a * MathF.Cos(t) + b * MathF.Cos(3f * t), c * MathF.Sin(2f * t), a * MathF.Sin(t) - b * MathF.Sin(3f * t));
            p[i] = q.normalized;
        }
        return p;
    }

    static Color Seam(BallLook look, Vector3 d, float aa)
    {
        float best = float.MaxValue;
        int bi = 0;
        for (int i = 0; i < seam.Length; i++)
        {
            float q = (d - seam[i]).sqrMagnitude;
            if (q < best) { best = q; bi = i; }
        }
        float dist = MathF.Sqrt(best);
        Vector3 p = seam[bi], tangent = seam[(bi + 1) % seam.Length] - seam[(bi + seam.Length - 1) % seam.Length];
        float side = Vector3.Dot(d, Vector3.Cross(tangent, p));
        Color c = Mix(look.Base, look.Accent, Cover(side >= 0f ? dist : -dist, aa));
        return Mix(c, look.Detail, Cover(0.05f - dist, aa));
    }

    static Color Stars(BallLook look, Vector3 d, float aa)
    {
        int n = Count(look, 12);
        float spacing = MathF.Sqrt(4f * MathF.PI / n);
        float outer = spacing * 0.36f, inner = outer * 0.45f;
        Color c = look.Base;
        // Small sparkles between the stars.
        float sparkle = NearestAngle(d, n * 4 + 1, out _);
        c = Mix(c, look.Detail, Cover(0.028f - sparkle, aa));
        float cosLimit = MathF.Cos(outer * 1.2f);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Fibonacci(i, n);
            if (Vector3.Dot(d, p) < cosLimit) continue;
            Vector3 helper = MathF.Abs(p.y) < 0.9f ? Vector3.up : Vector3.right;
            Vector3 t1 = Vector3.Cross(p, helper).normalized, t2 = Vector3.Cross(p, t1);
            float lx = Vector3.Dot(d, t1), ly = Vector3.Dot(d, t2);
            float s = StarDistance(lx, ly, outer, inner, i * 1.3f);
            c = Mix(c, look.Accent, Cover(s, aa));
        }
        return c;
    }

    /// <summary>Signed distance (positive inside) to a five-pointed star of tip radius <paramref name="outer"/>.</summary>
    static float StarDistance(float x, float y, float outer, float inner, float turn)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float sector = MathF.PI * 2f / 5f;
        float phi = MathF.Atan2(y, x) + turn;
        phi -= MathF.Floor(phi / sector) * sector;
        if (phi > sector * 0.5f) phi = sector - phi;
        float px = r * MathF.Cos(phi), py = r * MathF.Sin(phi);
        float ix = inner * MathF.Cos(sector * 0.5f), iy = inner * MathF.Sin(sector * 0.5f);
        float ex = ix - outer, ey = iy;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        return (ex * py - ey * (px - outer)) / len;
    }

    static Color Halves(BallLook look, Vector3 d, float aa)
    {
        float a = MathF.Asin(Math.Clamp(d.x, -1f, 1f));
        Color c = Mix(look.Base, look.Accent, Cover(a, aa));
        return Mix(c, look.Detail, Cover(0.05f - MathF.Abs(a), aa));
    }
}
