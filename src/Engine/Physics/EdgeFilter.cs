using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollout.Engine.PhysicsInternal;

/// <summary>
/// The world's contact filter: contacts of a dynamic sphere with a box that asks for
/// <see cref="BoxCollider.smoothEdges"/> act along the face the sphere's centre is over, or at an edge along
/// the face they are nearly square to; every other contact goes to the filter the world had before
/// (Jitter's triangle-mesh edge filter).
/// </summary>
internal sealed class EdgeFilter(INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    /// <summary>cos 30°: how far off a face's normal an edge contact may be and still act along it.</summary>
    const float MinFaceAlignment = 0.866f;

    /// <summary>How far from a face's plane an edge may lie and still be a seam of that face: a ball pressed
    /// onto the ground sits about a centimetre deep.</summary>
    const float SeamTolerance = 0.02f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (TrySphere(shapeA, out var ca, out float ra) && TryBox(shapeB, out var box))
        {
            // Sphere first: the contact pushes the box along the normal, so the box-to-sphere direction is -normal.
            if (Contact(shapeA.RigidBody!, ca, ra, box, -J.V(normal), J.V(pointB), out var n, out var onSphere, out var onBox, out float depth))
            {
                normal = J.V(-n); pointA = J.V(onSphere); pointB = J.V(onBox); penetration = depth;
            }
            return true;
        }
        if (TrySphere(shapeB, out var cb, out float rb) && TryBox(shapeA, out box))
        {
            if (Contact(shapeB.RigidBody!, cb, rb, box, J.V(normal), J.V(pointA), out var n, out var onSphere, out var onBox, out float depth))
            {
                normal = J.V(n); pointA = J.V(onBox); pointB = J.V(onSphere); penetration = depth;
            }
            return true;
        }
        return next?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    /// <summary>
    /// The contact to use in place of Jitter's (<paramref name="contact"/> from the box to the sphere, touching
    /// the box at <paramref name="boxPoint"/>); false to keep Jitter's as it is.
    /// </summary>
    bool Contact(RigidBody body, Vector3 c, float r, in BoxPose box, Vector3 contact, Vector3 boxPoint, out Vector3 n, out Vector3 onSphere, out Vector3 onBox, out float depth)
    {
        var fit = Snap(c, r, box, contact, out n, out onSphere, out onBox, out depth);
        if (fit == Fit.Inside) return false;
        var support = supports.GetValue(body, _ => new Support());
        if (fit == Fit.Over)
        {
            if (depth > -SeamTolerance) support.Remember(n, onBox);
            return true;
        }
        if (fit == Fit.Face) return true;
        // An edge lying in a face the ball rests on is a seam of that surface (a slab meeting the top of a
        // ramp), whatever the box's own faces are.
        if (support.Find(c, contact, boxPoint, out n, out float above))
        {
            onSphere = c - n * r;
            onBox = c - n * above;
            depth = r - above;
            return true;
        }
        n = contact;
        onSphere = OnSphere(c, r, contact, boxPoint, out depth);
        onBox = boxPoint;
        return true;
    }

    readonly ConditionalWeakTable<RigidBody, Support> supports = new();

    /// <summary>The faces a sphere rested on in this fixed step and the one before.</summary>
    sealed class Support
    {
        readonly Vector3[] normals = new Vector3[4], points = new Vector3[4];
        readonly float[] times = { float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity };
        int next;

        public void Remember(Vector3 n, Vector3 point)
        {
            int slot = next;
            for (int i = 0; i < 4; i++)
                if (Vector3.Dot(normals[i], n) > 0.9999f && MathF.Abs(Vector3.Dot(point - points[i], n)) < 0.001f) { slot = i; break; }
            if (slot == next) next = (next + 1) % 4;
            normals[slot] = n;
            points[slot] = point;
            times[slot] = Time.fixedTime;
        }

        public bool Find(Vector3 c, Vector3 contact, Vector3 edge, out Vector3 n, out float above)
        {
            float now = Time.fixedTime, recent = Time.fixedDeltaTime * 1.5f;
            for (int i = 0; i < 4; i++)
            {
                if (now - times[i] > recent) continue;
                n = normals[i];
                above = Vector3.Dot(c - points[i], n);
                if (above > 0f && Vector3.Dot(contact, n) > MinFaceAlignment && MathF.Abs(Vector3.Dot(edge - points[i], n)) <= SeamTolerance) return true;
            }
            n = Vector3.zero;
            above = 0f;
            return false;
        }
    }

    enum Fit { Inside, Over, Face, Edge }

    /// <summary>
    /// The sphere's point for a contact along <paramref name="n"/> (box to sphere) with the box at
    /// <paramref name="onBox"/>: the one the normal runs through from the centre. A swept contact names the material point
    /// that reaches the box later in the step, which on a rolling ball sits ahead of the lowest point and
    /// moves into the box at about the ball's speed; the solver would stop that spin by throwing the ball up.
    /// </summary>
    static Vector3 OnSphere(Vector3 c, float r, Vector3 n, Vector3 onBox, out float depth)
    {
        depth = r - Vector3.Dot(c - onBox, n);
        return c - n * r;
    }

    readonly struct BoxPose(Vector3 center, Vector3 x, Vector3 y, Vector3 z, Vector3 half)
    {
        public readonly Vector3 Center = center, X = x, Y = y, Z = z, Half = half;
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
    }

    /// <summary>
    /// The face contact replacing Jitter's: <paramref name="n"/> points from the box to the sphere. Over a
    /// face it is that face's (Over); at an edge or corner, the face the contact is nearly square to (Face).
    /// Inside when the sphere's centre is inside the box (Jitter's contact stands); Edge when, at an edge, the
    /// contact is too far off every face it borders.
    /// </summary>
    static Fit Snap(Vector3 c, float r, in BoxPose b, Vector3 contact, out Vector3 n, out Vector3 onSphere, out Vector3 onBox, out float depth)
    {
        n = onSphere = onBox = Vector3.zero;
        depth = 0f;
        Vector3 d = c - b.Center;
        int outside = 0, best = -1;
        float bestAlign = MinFaceAlignment, above = 0f, lastAbove = 0f;
        Vector3 face = Vector3.zero, lastFace = Vector3.zero;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = b.Axis(i);
            float l = Vector3.Dot(d, axis), h = i == 0 ? b.Half.x : i == 1 ? b.Half.y : b.Half.z;
            if (MathF.Abs(l) <= h) continue;
            outside++;
            Vector3 f = l > 0f ? axis : -axis;
            lastFace = f;
            lastAbove = MathF.Abs(l) - h;
            float align = Vector3.Dot(f, contact);
            if (align <= bestAlign) continue;
            bestAlign = align;
            best = i;
            face = f;
            above = MathF.Abs(l) - h;
        }
        if (outside == 0) return Fit.Inside;
        var fit = Fit.Face;
        if (outside == 1)
        {
            // Over a face the exact contact is straight down to it. Jitter's own one may sit off the sphere's
            // lowest point (near the face's end edge); on a rolling ball that point moves into the face at
            // speed × offset / radius and the solver throws the ball up.
            face = lastFace;
            above = lastAbove;
            fit = Fit.Over;
        }
        else if (best < 0) return Fit.Edge;
        n = face;
        onSphere = c - face * r;
        onBox = c - face * above;
        depth = r - above;
        return fit;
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
