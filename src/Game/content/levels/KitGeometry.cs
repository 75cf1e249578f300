/*
 * Places kit boxes in the world and measures them there, for overlap tests and bounds. Pose.Of
 * reads a piece's transform, Then chains a child's pose under its parent's, and Box.Place carries
 * a box from the piece's space through the result; Overlaps, Top, Bottom and Footprint then work
 * on the placed box. Both types are immutable values, so each step returns a new one.
 */
using Rollout.Engine;

namespace Classic.Levels;

/// <summary>An oriented box in a piece's own space (or in world space once placed).</summary>
public readonly record struct Box(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    public Box(Vector3 center, Vector3 size) : this(center, size, Quaternion.identity) { }

    public Box Place(Pose pose) => new(pose.Point(Center), Vector3.Scale(Size, pose.Scale), pose.Rotation * Rotation);

    /// <summary>True when the two boxes overlap deeper than <paramref name="slack"/> on every separating axis.</summary>
    public bool Overlaps(Box o, float slack)
    {
        var a = new[] { Rotation * Vector3.right, Rotation * Vector3.up, Rotation * Vector3.forward };
        var b = new[] { o.Rotation * Vector3.right, o.Rotation * Vector3.up, o.Rotation * Vector3.forward };
        Vector3 d = o.Center - Center;
        Vector3 ha = Size * 0.5f, hb = o.Size * 0.5f;
        bool Separated(Vector3 axis)
        {
            float len = axis.magnitude;
            // Parallel edges give a cross product near zero, which is no axis to test; the face
            // axes cover that case, so it counts as not separating.
            if (len < 1e-5f) return false;
            axis /= len;
            float ra = MathF.Abs(Vector3.Dot(a[0], axis)) * ha.x + MathF.Abs(Vector3.Dot(a[1], axis)) * ha.y + MathF.Abs(Vector3.Dot(a[2], axis)) * ha.z;
            float rb = MathF.Abs(Vector3.Dot(b[0], axis)) * hb.x + MathF.Abs(Vector3.Dot(b[1], axis)) * hb.y + MathF.Abs(Vector3.Dot(b[2], axis)) * hb.z;
            // ra and rb are the boxes' half extents along the axis. Two unit cubes 0.95 apart on x
            // with slack 0.1 give 0.95 > 0.9 and count as separate; at 0.85 they are not separated
            // on x.
            return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb - slack;
        }
        for (int i = 0; i < 3; i++) if (Separated(a[i]) || Separated(b[i])) return false;
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) if (Separated(Vector3.Cross(a[i], b[j]))) return false;
        return true;
    }

    /// <summary>The point in the box's own axes.</summary>
    public Vector3 Local(Vector3 world) => Quaternion.Inverse(Rotation) * (world - Center);

    /// <summary>
    /// Sums how far each box axis reaches in y, so it holds for tilted boxes: turned 90° about z,
    /// only Size.x counts.
    /// </summary>
    public float Top => Center.y + (MathF.Abs((Rotation * Vector3.up).y) * Size.y + MathF.Abs((Rotation * Vector3.forward).y) * Size.z + MathF.Abs((Rotation * Vector3.right).y) * Size.x) * 0.5f;
    public float Bottom => 2f * Center.y - Top;

    /// <summary>The box's reach on the ground plane as min/max x and z.</summary>
    public (float minX, float maxX, float minZ, float maxZ) Footprint()
    {
        Vector3 h = Size * 0.5f;
        float ex = 0f, ez = 0f;
        foreach (var (axis, e) in new[] { (Vector3.right, h.x), (Vector3.up, h.y), (Vector3.forward, h.z) })
        {
            var w = Rotation * axis;
            ex += MathF.Abs(w.x) * e;
            ez += MathF.Abs(w.z) * e;
        }
        return (Center.x - ex, Center.x + ex, Center.z - ez, Center.z + ez);
    }
}

/// <summary>A piece's place: position, rotation and scale, composed parent to child.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static readonly Pose Identity = new(Vector3.zero, Quaternion.identity, Vector3.one);

    /// <summary>
    /// Components left out of pos and rot read as 0, those of scale as 1: a scale of [2] gives (2,
    /// 1, 1).
    /// </summary>
    public static Pose Of(Piece p) => new(V(p.Pos, 0f), p.Rot is null ? Quaternion.identity : Quaternion.Euler(V(p.Rot, 0f)), p.Scale is null ? Vector3.one : V(p.Scale, 1f));

    public Vector3 Point(Vector3 local) => Position + Rotation * Vector3.Scale(local, Scale);
    public Vector3 Direction(Vector3 local) => Rotation * local;

    /// <summary>
    /// The child's position passes through this pose's scale and rotation; the scales multiply per
    /// component.
    /// </summary>
    public Pose Then(Pose child) => new(Point(child.Position), Rotation * child.Rotation, Vector3.Scale(Scale, child.Scale));

    public static Vector3 V(double[]? a, float fallback)
        => a is null ? new Vector3(fallback, fallback, fallback)
            : new Vector3(a.Length > 0 ? (float)a[0] : fallback, a.Length > 1 ? (float)a[1] : fallback, a.Length > 2 ? (float)a[2] : fallback);
}
