/*
 * Holds a two-component float value with the arithmetic, interpolation and comparison that go with
 * it. Operations build new values from their arguments; the public fields and the indexer setter
 * change an instance in place. Division by length guards against zero in normalized, which
 * ClampMagnitude relies on, and separately in MoveTowards.
 */
namespace Rollout.Engine;

public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 left => new(-1f, 0f);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException() };
        set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException(); }
    }

    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly Vector2 normalized
    {
        get
        {
            float m = magnitude;
            // Lengths of 1e-5 or less give zero instead of a huge or NaN direction; (3, 4) has
            // length 5 and gives (0.6, 0.8).
            return m > 1e-5f ? new Vector2(x / m, y / m) : zero;
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float m = d.magnitude;
        // Returns target itself when it is within reach, so repeated steps land exactly and never
        // overshoot. From (0, 0) to (3, 4) with maxDelta 2 the result is (1.2, 1.6). The zero test
        // keeps d / m from dividing by zero when maxDelta is negative.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static Vector2 ClampMagnitude(Vector2 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// True when the points lie less than 1e-5 apart. This is not transitive, so hashed collections
    /// need the exact Equals below.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Exact per component, which keeps it consistent with GetHashCode; two vectors can be == and
    /// still not Equals.
    /// </summary>
    public readonly bool Equals(Vector2 o) => x.Equals(o.x) && y.Equals(o.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
