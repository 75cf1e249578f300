/*
 * Holds a three-component float value and the geometry built on it: products, projection, angles,
 * interpolation and stepwise movement. Larger operations are composed from smaller ones:
 * ProjectOnPlane subtracts Project, SignedAngle takes its size from Angle and its sign from Cross,
 * and ClampMagnitude scales normalized. Static methods return new values; Normalize, Set, the
 * field writes and the indexer setter change the instance in place, and SmoothDamp also updates
 * the velocity passed by reference.
 */
namespace Rollout.Engine;

/// <summary>A point or direction in world space: +x right, +y up, +z forward.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly Vector3 normalized
    {
        get
        {
            float m = magnitude;
            // Lengths of 1e-5 or less give zero, so callers must be ready for a direction that has
            // no length.
            return m > 1e-5f ? this / m : zero;
        }
    }

    /// <summary>
    /// Overwrites this instance; called on a value returned by a property it changes only the
    /// temporary copy.
    /// </summary>
    public void Normalize() => this = normalized;
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Argument order sets the sign: right × up gives forward, up × right gives back. Parallel
    /// inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// t outside 0..1 extrapolates: from x = 0 to x = 10 with t = 1.5 gives x = 15, where Lerp
    /// stops at 10.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length lets onNormal have any length: (3, 4, 0) onto (2, 0, 0)
        // is 6 / 4 = 1.5 times it, giving (3, 0, 0). A near-zero onNormal gives zero, which makes
        // ProjectOnPlane return v unchanged.
        return sq < 1e-12f ? zero : onNormal * (Dot(v, onNormal) / sq);
    }
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// normal must have unit length, since nothing here divides by it. (1, -1, 0) against up has a
    /// dot product of -1 and becomes (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => dir - 2f * Dot(dir, normal) * normal;
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.sqrMagnitude;
        // Comparing squares avoids a square root for vectors already within max.
        return sq > max * max ? v.normalized * max : v;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float m = d.magnitude;
        // The last step returns target exactly, so a caller may test for arrival; the zero test
        // prevents 0 / 0 when maxDelta is negative.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One root of the multiplied squares equals the product of both lengths, so neither input
        // needs normalizing.
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of nearly parallel vectors just past 1 or -1, where Acos
        // would return NaN; the clamp prevents that.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // Only the side of axis matters, not its length: right to up about forward is +90, up to
        // right is -90. A zero dot product, as with opposite vectors, keeps the positive angle.
        return Dot(axis, Cross(from, to)) < 0f ? -a : a;
    }
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        // Each axis is damped on its own with its own speed. The speeds are written back to
        // velocity, so the caller must keep that variable from one call to the next.
        float vx = velocity.x, vy = velocity.y, vz = velocity.z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>Approximate equality (within 1e-5), as game code compares positions.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    /// <summary>
    /// Drops z without a cast, so a trip through Vector2 and back returns with z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact per component, unlike ==, so that equal values share a hash code.
    /// </summary>
    public readonly bool Equals(Vector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");
}
