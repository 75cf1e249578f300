/*
 * Holds a rotation as four floats and converts it to and from axis-angle, Euler angles and basis
 * axes. Euler builds on AngleAxis and LookRotation on FromBasis; the two product operators then
 * combine rotations or turn a vector. The constructor does not force unit length: some methods
 * call Normalize themselves, while the operators and SlerpUnclamped take their inputs as given. A
 * quaternion and its negation are the same rotation, which Angle, == and the blends allow for.
 */
namespace Rollout.Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and applied Z, then X, then Y (roll, pitch, yaw);
/// a positive yaw turns +z toward +x.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n.sqrMagnitude < 1e-12f) return identity;
        // Half the angle, because rotating a vector applies the quaternion twice over: 90 degrees
        // about y gives (0, 0.7071, 0, 0.7071), which carries +z onto +x.
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The rightmost factor acts first. The eulerAngles getter solves for exactly this order, so
    /// the two must change together.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
        => AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            Quaternion q = Normalize(this);
            float r02 = 2f * (q.x * q.z + q.w * q.y);
            float r10 = 2f * (q.x * q.y + q.w * q.z);
            float r11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            float r12 = 2f * (q.y * q.z - q.w * q.x);
            float r22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            float r00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            float r20 = 2f * (q.x * q.z - q.w * q.y);
            // The cosine of the pitch, taken as non-negative, so pitch stays within 90 degrees of
            // level and angles may read back differently: Euler(100, 0, 0) returns about (80, 180,
            // 180).
            float cx = MathF.Sqrt(r02 * r02 + r22 * r22);
            float ex = MathF.Atan2(-r12, cx);
            float ey, ez;
            if (cx > 1e-6f)
            {
                ey = MathF.Atan2(r02, r22);
                ez = MathF.Atan2(r10, r11);
            }
            else
            {
                // Facing straight up or down, yaw and roll turn about the same line and cannot be
                // told apart, so yaw takes both: Euler(90, 30, 10) reads back as about (90, 20,
                // 0).
                ey = MathF.Atan2(-r20, r00);
                ez = 0f;
            }
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; folding the top sliver to 0
        // keeps the result below 360.
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        Vector3 r = Vector3.Cross(up, f);
        // With up parallel to forward, or near zero, there is no sideways axis, so a world axis
        // well away from forward replaces it.
        if (r.sqrMagnitude < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.forward, f);
        r = r.normalized;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Quaternion of the rotation whose matrix columns are the given axes.</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // The other components are divided by s, so the branch is chosen to keep s well above
        // zero. A half turn about y has diagonal (-1, 1, -1) and trace -1: the m11 branch gives s
        // = 4, y = 1, w = 0.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        // Opposite vectors have no cross product to name an axis, so any perpendicular serves; the
        // second cross covers a vector lying along Vector3.right.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The parts are sin θ and 1 + cos θ, which stand in the ratio of the half angle's sine to
        // its cosine, so normalising is enough.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing by the squared length makes the inverse hold for non-unit input too.
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-20f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        // An all-zero value, such as default(Quaternion), becomes identity instead of NaN.
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value picks the shorter way round, giving 0 to 180 degrees; the cap at 1
        // keeps rounding from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps its rotation but blends along the shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // Below roughly 1.8 degrees of theta the sine used as divisor nears zero, and a normalised
        // straight blend is almost the same.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(d);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Capping the fraction at 1 prevents overshoot: 90 degrees apart with a limit of 30 gives
        // t = 1/3. A zero angle returns early, as it would be the divisor.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands the quaternion into its rotation matrix, which is a pure rotation only at unit
    /// length.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant, for unit quaternions: rotations within about 0.16 degrees match, as do q and -q.
    /// Equals compares components exactly, in step with GetHashCode.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
