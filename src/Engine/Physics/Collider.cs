using Jitter2.Collision.Shapes;
using Rollout.Engine.PhysicsInternal;

namespace Rollout.Engine;

/// <summary>
/// A collision shape. On an object (or a child of an object) with a <see cref="Rigidbody"/> it is a
/// part of that body; otherwise it is static and follows its transform when the transform moves.
/// Sizes are scaled by the transform's lossy scale.
/// </summary>
public abstract class Collider : Behaviour
{
    bool trigger;
    Vector3 centerValue;
    PhysicMaterial? materialValue;

    // Bookkeeping of the physics world.
    internal BodyEntry? entry;
    internal RigidBodyShape[] shapes = Array.Empty<RigidBodyShape>();
    internal Vector3 builtScale;
    internal int cachedLayer;
    internal bool queued;
    internal int queryStamp;
    internal bool builtTrigger;
    internal BodyEntry? parkedEntry;   // kept while switched off, for its return

    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; Changed(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set { if (!IsFinite(value)) { Debug.LogError($"{GetType().Name}.center must be finite", this); return; } centerValue = value; Changed(); }
    }

    /// <summary>The collider's own material (the shared one until set).</summary>
    public PhysicMaterial material
    {
        get => materialValue ??= new PhysicMaterial(name + " (Instance)");
        set { materialValue = value; Changed(); }
    }

    public PhysicMaterial? sharedMaterial
    {
        get => materialValue;
        set { materialValue = value; Changed(); }
    }

    internal PhysicMaterial EffectiveMaterial => materialValue ?? PhysicMaterial.Default;

    /// <summary>The body this collider is a part of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => entry?.rigidbody ?? FindBody();

    internal Rigidbody? FindBody()
    {
        for (Transform? t = IsAttached ? transform : null; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.alive) return rb;
        }
        return null;
    }

    protected override void OnEnable() => PhysicsWorld.Get().Enqueue(this);
    protected override void OnDisable() => PhysicsWorld.Current?.Detach(this, true, park: true);
    protected override void OnDestroy() => PhysicsWorld.Current?.Release(this);

    /// <summary>A shape value changed: rebuild the shape before the next step or query.</summary>
    protected void Changed()
    {
        if (parkedEntry is not null) PhysicsWorld.Current?.Release(this);
        if (isEnabledNow && entry is not null) PhysicsWorld.Current?.Enqueue(this);
    }

    /// <summary>The world-space point on the collider nearest to <paramref name="position"/> (the collider's own centre when unknown).</summary>
    public Vector3 ClosestPoint(Vector3 position) => PhysicsWorld.Get().ClosestPoint(this, position);

    internal abstract void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
    internal static float SafeSize(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
}

public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Debug.LogError("SphereCollider.radius must be a finite value ≥ 0", this); return; }
            radiusValue = value; Changed();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        Vector3 s = frame.scale;
        float r = SafeSize(radiusValue * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z))));
        into.Add(ShapeFactory.Sphere(this, r, frame));
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.one;

    /// <summary>
    /// A sphere touching this box at an edge or corner, nearly square to one of the faces meeting there,
    /// is pushed along that face's normal as if the face went on. Boxes laid edge to edge then act as
    /// one surface: a rolling ball is not kicked up at the seams, and a ball sliding along a row of
    /// boxes does not catch on their ends. Contacts more than 30° off every face keep the true edge
    /// normal, so a ball still rolls over a low step.
    /// </summary>
    public bool smoothEdges { get; set; }

    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            if (!IsFinite(value) || value.x < 0f || value.y < 0f || value.z < 0f) { Debug.LogError("BoxCollider.size must be finite and ≥ 0", this); return; }
            sizeValue = value; Changed();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        Vector3 s = frame.scale;
        into.Add(ShapeFactory.Box(this, new Vector3(
            SafeSize(MathF.Abs(sizeValue.x * s.x)), SafeSize(MathF.Abs(sizeValue.y * s.y)), SafeSize(MathF.Abs(sizeValue.z * s.z))), frame));
    }
}

public sealed class CapsuleCollider : Collider
{
    float radiusValue = 0.5f, heightValue = 2f;
    int directionValue = 1;

    public float radius
    {
        get => radiusValue;
        set { if (!float.IsFinite(value) || value < 0f) { Debug.LogError("CapsuleCollider.radius must be ≥ 0", this); return; } radiusValue = value; Changed(); }
    }

    /// <summary>Total height including both caps.</summary>
    public float height
    {
        get => heightValue;
        set { if (!float.IsFinite(value) || value < 0f) { Debug.LogError("CapsuleCollider.height must be ≥ 0", this); return; } heightValue = value; Changed(); }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => directionValue;
        set { if (value is < 0 or > 2) { Debug.LogError("CapsuleCollider.direction must be 0, 1 or 2", this); return; } directionValue = value; Changed(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        Vector3 s = frame.scale;
        float ax = MathF.Abs(s.x), ay = MathF.Abs(s.y), az = MathF.Abs(s.z);
        float axis = directionValue == 0 ? ax : directionValue == 1 ? ay : az;
        float across = directionValue == 0 ? MathF.Max(ay, az) : directionValue == 1 ? MathF.Max(ax, az) : MathF.Max(ax, ay);
        float r = SafeSize(radiusValue * across);
        float length = MathF.Max(0f, heightValue * axis - 2f * r);
        // The shape's axis is local y; other directions turn it.
        Quaternion turn = directionValue == 0 ? Quaternion.AngleAxis(90f, Vector3.forward)
            : directionValue == 2 ? Quaternion.AngleAxis(90f, Vector3.right) : Quaternion.identity;
        into.Add(ShapeFactory.Capsule(this, r, length, frame, turn));
    }
}

/// <summary>
/// A static triangle mesh from vertex and index arrays (three indices per triangle). A triangle is
/// solid from the side its vertices run clockwise when seen from. Degenerate triangles are dropped.
/// On a moving body it stays a static part of the world, as concave meshes cannot be simulated.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] verts = Array.Empty<Vector3>();
    int[] tris = Array.Empty<int>();

    public Vector3[] vertices => verts;
    public int[] triangles => tris;

    /// <summary>Sets the mesh; refuses index arrays that are not whole triangles or point outside the vertices.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        if (vertices is null || triangles is null) { Debug.LogError("MeshCollider.SetMesh: null arrays", this); return; }
        if (triangles.Length % 3 != 0) { Debug.LogError($"MeshCollider.SetMesh: {triangles.Length} indices is not a whole number of triangles", this); return; }
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) { Debug.LogError($"MeshCollider.SetMesh: index {i} outside {vertices.Length} vertices", this); return; }
        foreach (var v in vertices)
            if (!IsFinite(v)) { Debug.LogError("MeshCollider.SetMesh: vertices must be finite", this); return; }
        verts = (Vector3[])vertices.Clone();
        tris = (int[])triangles.Clone();
        Changed();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        if (tris.Length == 0) return;
        ShapeFactory.Mesh(this, verts, tris, frame, into);
    }
}
