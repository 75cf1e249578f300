/*
 * Holds the map that places UI coordinates on screen: Canvas.RootLayout composes one from
 * factories and the product operator, Apply carries points forward, and TryInvert yields the map
 * back.
 */
namespace Rollout.Engine.UI;

/// <summary>A 2D affine map: x' = a·x + c·y + tx, y' = b·x + d·y + ty.</summary>
internal readonly struct Affine2D
{
    /// <summary>
    /// A default value is all zeros and sends every point to the origin; start from Identity
    /// instead.
    /// </summary>
    public readonly float a, b, c, d, tx, ty;

    public Affine2D(float a, float b, float c, float d, float tx, float ty) { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; }

    public static Affine2D Identity => new(1, 0, 0, 1, 0, 0);
    public static Affine2D Translate(float x, float y) => new(1, 0, 0, 1, x, y);
    public static Affine2D Scale(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>Translation, then a counter-clockwise rotation in degrees, then scale (applied right to left).</summary>
    public static Affine2D TRS(Vector2 t, float degrees, Vector2 s)
    {
        if (degrees == 0f) return new(s.x, 0, 0, s.y, t.x, t.y);
        float r = degrees * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        // At 90° with scale (2, 3), local x becomes (0, 2) and local y (-3, 0).
        return new(cos * s.x, sin * s.x, -sin * s.y, cos * s.y, t.x, t.y);
    }

    /// <summary>
    /// The right operand acts first, so Translate * Scale leaves the offset unscaled; swapping them
    /// would scale it.
    /// </summary>
    public static Affine2D operator *(in Affine2D m, in Affine2D n) => new(
        m.a * n.a + m.c * n.b, m.b * n.a + m.d * n.b,
        m.a * n.c + m.c * n.d, m.b * n.c + m.d * n.d,
        m.a * n.tx + m.c * n.ty + m.tx, m.b * n.tx + m.d * n.ty + m.ty);

    public Vector2 Apply(Vector2 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty);
    public Vector2 Apply(float x, float y) => new(a * x + c * y + tx, b * x + d * y + ty);
    /// <summary>
    /// Leaves out tx and ty, for directions and extents rather than positions.
    /// </summary>
    public Vector2 ApplyVector(Vector2 v) => new(a * v.x + c * v.y, b * v.x + d * v.y);

    public float Determinant => a * d - b * c;

    public bool TryInvert(out Affine2D inv)
    {
        float det = Determinant;
        // A collapsed map, such as zero scale on one axis, has no inverse; callers must check the
        // result, since Identity is only a filler.
        if (MathF.Abs(det) < 1e-12f) { inv = Identity; return false; }
        float id = 1f / det;
        // The offset is the inverted linear part applied to (-tx, -ty): scale 2 with tx 10 gives
        // scale 0.5 with tx -5, taking 16 back to 3.
        inv = new(d * id, -b * id, -c * id, a * id, (c * ty - d * tx) * id, (b * tx - a * ty) * id);
        return true;
    }

    /// <summary>Average length that one local unit covers on screen.</summary>
    public float UniformScale => MathF.Sqrt(MathF.Abs(Determinant));
}
