using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollout.Engine.PhysicsInternal;

/// <summary>
/// The world's contact filter: contacts of a dynamic sphere with the edge of a box that asks for
/// <see cref="BoxCollider.smoothEdges"/> act along the face they are nearly square to; every other
/// contact goes to the filter the world had before (Jitter's triangle-mesh edge filter).
/// </summary>
internal sealed class EdgeFilter(INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    /// <summary>cos 30°: how far off a face's normal an edge contact may be and still act along it.</summary>
    const float MinFaceAlignment = 0.866f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (TrySphere(shapeA, out var ca, out float ra) && TryBox(shapeB, out var box))
        {
            // Sphere first: the contact pushes the box along the normal, so the box-to-sphere direction is -normal.
            if (Snap(ca, ra, box, -J.V(normal), out var n, out var onSphere, out var onBox, out float depth))
            {
                normal = J.V(-n); pointA = J.V(onSphere); pointB = J.V(onBox); penetration = depth;
            }
            return true;
        }
        if (TrySphere(shapeB, out var cb, out float rb) && TryBox(shapeA, out box))
        {
            if (Snap(cb, rb, box, J.V(normal), out var n, out var onSphere, out var onBox, out float depth))
            {
                normal = J.V(n); pointA = J.V(onBox); pointB = J.V(onSphere); penetration = depth;
            }
            return true;
        }
        return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    readonly struct BoxPose(Vector3 center, Vector3 x, Vector3 y, Vector3 z, Vector3 half)
    {
        public readonly Vector3 Center = center, X = x, Y = y, Z = z, Half = half;
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
    }

    /// <summary>
    /// The face contact replacing an edge contact: <paramref name="n"/> points from the box to the sphere.
    /// False when the sphere's centre is over a face (Jitter's own contact is right) or the contact is
    /// too far off every face it borders.
    /// </summary>
    static bool Snap(Vector3 c, float r, in BoxPose b, Vector3 contact, out Vector3 n, out Vector3 onSphere, out Vector3 onBox, out float depth)
    {
        n = onSphere = onBox = Vector3.zero;
        depth = 0f;
        Vector3 d = c - b.Center;
        int outside = 0, best = -1;
        float bestAlign = MinFaceAlignment, above = 0f;
        Vector3 face = Vector3.zero;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = b.Axis(i);
            float l = Vector3.Dot(d, axis), h = i == 0 ? b.Half.x : i == 1 ? b.Half.y : b.Half.z;
            if (MathF.Abs(l) <= h) continue;
            outside++;
            Vector3 f = l > 0f ? axis : -axis;
            float align = Vector3.Dot(f, contact);
            if (align <= bestAlign) continue;
            bestAlign = align;
            best = i;
            face = f;
            above = MathF.Abs(l) - h;
        }
        if (outside < 2 || best < 0) return false;
        n = face;
        onSphere = c - face * r;
        onBox = c - face * above;
        depth = r - above;
        return true;
    }

    static bool TrySphere(RigidBodyShape s, out Vector3 center, out float radius)
    {
        center = Vector3.zero;
        radius = 0f;
        var body = s.RigidBody;
        if (body is null || body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return false;
        switch (s)
        {
            case SphereShape sphere:
                center = J.V(body.Position);
                radius = sphere.Radius;
                return true;
            case TransformedShape { OriginalShape: SphereShape inner } t:
                center = J.V(body.Position) + J.Q(body.Orientation) * J.V(t.Translation);
                radius = inner.Radius;
                return true;
            default:
                return false;
        }
    }

    static bool TryBox(RigidBodyShape s, out BoxPose pose)
    {
        pose = default;
        if (s is not IOwnedShape { Owner: BoxCollider { smoothEdges: true } }) return false;
        var body = s.RigidBody;
        if (body is null) return false;
        Quaternion q = J.Q(body.Orientation);
        switch (s)
        {
            case BoxShape box:
                pose = new BoxPose(J.V(body.Position), q * Vector3.right, q * Vector3.up, q * Vector3.forward, J.V(box.Size) * 0.5f);
                return true;
            case TransformedShape { OriginalShape: BoxShape inner } t:
            {
                JMatrix m = t.Transformation;
                Vector3 Col(JVector e) => q * J.V(JVector.Transform(e, m));
                pose = new BoxPose(J.V(body.Position) + q * J.V(t.Translation), Col(JVector.UnitX), Col(JVector.UnitY), Col(JVector.UnitZ), J.V(inner.Size) * 0.5f);
                return true;
            }
            default:
                return false;
        }
    }
}
