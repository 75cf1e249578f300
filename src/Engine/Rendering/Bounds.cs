/*
 * Keeps a box as centre and half sizes and works out size and corners from them on every read.
 * Growing to take in a point or box passes through the corners and SetMinMax, which turns them
 * back into centre and extents. Both overlap tests compare corners, so they need extents that are
 * not negative.
 */
namespace Rollout.Engine;

/// <summary>An axis-aligned box given by its centre and extents (half sizes).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        // Extents come first because the centre is derived from them: corners 2 and 6 give 2, then
        // 4.
        extents = (mx - mn) * 0.5f;
        center = mn + extents;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>
    /// The amount is added to the full size: 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 a = min, b = max;
        return p.x >= a.x && p.x <= b.x && p.y >= a.y && p.y <= b.y && p.z >= a.z && p.z <= b.z;
    }

    public readonly bool Intersects(Bounds o)
    {
        Vector3 a = min, b = max, oa = o.min, ob = o.max;
        // Inclusive comparisons make boxes that only share a face intersect.
        return a.x <= ob.x && b.x >= oa.x && a.y <= ob.y && b.y >= oa.y && a.z <= ob.z && b.z >= oa.z;
    }

    /// <summary>The box around this one after an affine transform (exact for the transformed corners' hull).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(center);
        Vector3 e = extents;
        // Absolute values stop negative matrix entries from cancelling extents; a quarter turn
        // about y swaps x and z.
        var r = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { center = c, extents = r };
    }

    public readonly bool Equals(Bounds o) => center.Equals(o.center) && extents.Equals(o.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
