/*
 * Builds Jitter collision shapes that carry the collider they were made for, so code holding a
 * shape can get back to its collider through IOwnedShape. The factory takes a collider, its sizes
 * and a ShapeFrame; a primitive sitting at the body's origin becomes an owned shape directly, and
 * a displaced one is wrapped in an owned transform. Meshes instead have their vertices baked into
 * body space and yield one shape per triangle.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollout.Engine.PhysicsInternal;

/// <summary>A Jitter shape that knows the collider it was built for.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Where a collider's shape sits in its body's space, and the scale its sizes take.</summary>
internal readonly struct ShapeFrame(Vector3 scale, Vector3 offset, Quaternion rotation)
{
    public readonly Vector3 scale = scale;
    public readonly Vector3 offset = offset;
    public readonly Quaternion rotation = rotation;
}

/// <summary>
/// Only Mesh reads the frame's scale; sizes given to Sphere, Box and Capsule must already be
/// scaled.
/// </summary>
internal static class ShapeFactory
{
    /// <summary>
    /// Rotation is left out of the test because turning a sphere about its own centre changes
    /// nothing.
    /// </summary>
    public static RigidBodyShape Sphere(Collider c, float radius, in ShapeFrame f)
        => f.offset.sqrMagnitude < 1e-12f ? new OwnedSphere(c, radius) : Wrap(c, new SphereShape(radius), f, Quaternion.identity);

    public static RigidBodyShape Box(Collider c, Vector3 size, in ShapeFrame f)
        => IsIdentity(f, Quaternion.identity) ? new OwnedBox(c, J.V(size)) : Wrap(c, new BoxShape(J.V(size)), f, Quaternion.identity);

    public static RigidBodyShape Capsule(Collider c, float radius, float length, in ShapeFrame f, Quaternion turn)
        => IsIdentity(f, turn) ? new OwnedCapsule(c, radius, length) : Wrap(c, new CapsuleShape(radius, length), f, turn);

    /// <summary>
    /// Tests w by magnitude because q and -q are the same rotation; offsets under 1e-6 and turns
    /// under roughly 0.05 degrees count as none.
    /// </summary>
    static bool IsIdentity(in ShapeFrame f, Quaternion turn)
    {
        Quaternion r = f.rotation * turn;
        return f.offset.sqrMagnitude < 1e-12f && MathF.Abs(r.w) > 1f - 1e-7f;
    }

    /// <summary>
    /// The owner sits on the wrapper, while the inner shape stays plain. The turn applies first,
    /// then the frame's rotation, then the offset.
    /// </summary>
    static RigidBodyShape Wrap(Collider c, RigidBodyShape inner, in ShapeFrame f, Quaternion turn)
    {
        JMatrix m = JMatrix.CreateFromQuaternion(J.Q(f.rotation * turn));
        return new OwnedTransformed(c, inner, J.V(f.offset), m);
    }

    /// <summary>Triangles scaled into body space; a mirrored scale swaps the winding so solid sides stay solid.</summary>
    public static void Mesh(Collider c, Vector3[] verts, int[] tris, in ShapeFrame f, List<RigidBodyShape> into)
    {
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = J.V(f.rotation * Vector3.Scale(verts[i], f.scale) + f.offset);
        // An odd number of negative axes mirrors: scale (-1, 1, 1) turns triangle 0, 1, 2 into 0,
        // 2, 1, while (-1, -1, 1) keeps the order.
        bool mirrored = f.scale.x * f.scale.y * f.scale.z < 0f;
        var idx = new int[tris.Length];
        for (int i = 0; i < tris.Length; i += 3)
        {
            idx[i] = tris[i];
            idx[i + 1] = mirrored ? tris[i + 2] : tris[i + 1];
            idx[i + 2] = mirrored ? tris[i + 1] : tris[i + 2];
        }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(jv, idx, true); }
        catch (Exception e)
        {
            Debug.LogError($"MeshCollider '{c.name}': the mesh could not be built ({e.Message})", c);
            return;
        }
        // Counted from the built mesh, not from tris, so each index names a triangle it holds; all
        // of them share that mesh.
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new OwnedTriangle(c, mesh, i));
    }
}

/// <summary>Conversions between engine and Jitter math.</summary>
internal static class J
{
    /// <summary>
    /// Components are copied one to one, with no axis flip, so both sides share the same
    /// coordinates.
    /// </summary>
    public static JVector V(Vector3 v) => new(v.x, v.y, v.z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
