using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using System.Reflection;

namespace Rollout.Engine.PhysicsInternal;

/// <summary>
/// One Jitter body: either a <see cref="Rigidbody"/> with its colliders, or a single static collider
/// that follows its transform (switched to a velocity-driven kinematic body once it moves).
/// </summary>
internal sealed class BodyEntry
{
    readonly PhysicsWorld world;
    internal readonly RigidBody jb;
    internal readonly Rigidbody? rigidbody;
    internal readonly Collider? staticCollider;
    internal readonly List<Collider> colliders = new(2);
    internal readonly Transform transform;

    internal bool driven;            // a static that moved and is now driven as kinematic
    internal bool drivenMoving;      // velocity was set this step
    internal long seenStamp;         // transform stamp after our last read or write
    internal Vector3 writtenPos;
    internal Quaternion writtenRot;
    internal Vector3 writtenLocalPos;
    internal Quaternion writtenLocalRot;
    internal Vector3 carryLin, carryAng;
    internal bool carrying;
    internal bool removed;
    internal bool parked;            // a static set aside while its collider is off (see PhysicsWorld.Park)
    internal int index = -1;         // place in the world's static list

    public BodyEntry(PhysicsWorld world, Rigidbody rb)
    {
        this.world = world;
        rigidbody = rb;
        transform = rb.transform;
        jb = world.world.CreateRigidBody();
        jb.Damping = (0f, 0f);
        jb.Tag = this;
        jb.Position = J.V(transform.position);
        jb.Orientation = J.Q(transform.rotation);
        ApplyMotionType();
        ApplyFlags();
        ApplyMass();
        if (!rb.isKinematic)
        {
            if (rb.pendingVelocity.sqrMagnitude > 0f) jb.Velocity = J.V(rb.pendingVelocity);
            if (rb.pendingAngular.sqrMagnitude > 0f) jb.AngularVelocity = J.V(rb.pendingAngular);
        }
        rb.pendingVelocity = rb.pendingAngular = Vector3.zero;
        world.Subscribe(jb);
        RecordWritten();
        ContactRoom.Make(jb, 16);
    }

    public BodyEntry(PhysicsWorld world, Collider c)
    {
        this.world = world;
        staticCollider = c;
        transform = c.transform;
        jb = world.world.CreateRigidBody();
        jb.Tag = this;
        jb.MotionType = MotionType.Static;
        jb.Damping = (0f, 0f);
        StaticTarget(out var p, out var q);
        jb.Position = J.V(p);
        jb.Orientation = J.Q(q);
        world.Subscribe(jb);
        ContactRoom.Make(jb, 4);
        seenStamp = transform.changeStamp;
        onMoved = _ => world.StaticMoved(this);
        transform.Watch += onMoved;
    }

    /// <summary>Set on static entries: queues the entry when its transform (or an ancestor) changes.</summary>
    internal readonly Action<Transform>? onMoved;
    internal bool movedQueued;

    internal void Unwatch()
    {
        if (onMoved is not null) transform.Watch -= onMoved;
    }

    internal bool IsDynamic => rigidbody is { isKinematic: false };

    /// <summary>Pose a static collider's body takes: the collider centre and the object's rotation.</summary>
    internal void StaticTarget(out Vector3 p, out Quaternion q)
    {
        var c = staticCollider!;
        p = c is MeshCollider ? transform.position : transform.TransformPoint(c.center);
        q = transform.rotation;
    }

    // --- rigid body settings ---------------------------------------------------------------------

    internal void ApplyMotionType()
    {
        if (rigidbody is null) return;
        var want = rigidbody.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType == want) return;
        jb.MotionType = want;
        if (want == MotionType.Kinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else ApplyMass();
        jb.SetActivationState(true);
    }

    internal void ApplyFlags()
    {
        if (rigidbody is null) return;
        jb.AffectedByGravity = rigidbody.useGravity;
        jb.EnableCcd = rigidbody.collisionDetectionMode != CollisionDetectionMode.Discrete;
        var c = rigidbody.constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        jb.AllowedMotion = axes;
    }

    internal void ApplyMass()
    {
        if (rigidbody is null) return;
        float m = rigidbody.mass;
        if (jb.Shapes.Count == 0)
        {
            // No shapes: the inertia of a unit sphere of this mass.
            float i = 0.4f * m * 0.25f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            jb.SetMassInertia(in inertia, m, false);
        }
        else
        {
            try { jb.SetMassInertia(m); }
            catch (InvalidOperationException)
            {
                float i = 0.4f * m * 0.25f;
                var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
                jb.SetMassInertia(in inertia, m, false);
            }
        }
    }

    /// <summary>
    /// Jitter fixes a contact's bounce when the contact is made, from the larger of the two bodies'
    /// values, so bodies carry their colliders' values; the exact pair combination is set per contact
    /// as it begins.
    /// </summary>
    internal void ApplyMaterial()
    {
        float friction = 0f, bounce = 0f;
        foreach (var c in colliders)
        {
            var m = c.EffectiveMaterial;
            friction = MathF.Max(friction, m.dynamicFriction);
            bounce = MathF.Max(bounce, m.bounciness);
        }
        jb.Friction = friction;
        jb.Restitution = bounce;
    }

    // --- state -----------------------------------------------------------------------------------

    internal Vector3 Velocity
    {
        get => J.V(jb.Velocity);
        set { if (jb.MotionType != MotionType.Static) jb.Velocity = J.V(value); }
    }

    internal Vector3 AngularVelocity
    {
        get => J.V(jb.AngularVelocity);
        set { if (jb.MotionType != MotionType.Static) jb.AngularVelocity = J.V(value); }
    }

    internal Vector3 BodyPosition => J.V(jb.Position);
    internal Quaternion BodyRotation => J.Q(jb.Orientation);
    internal bool IsAwake => jb.IsActive;

    internal void Sleep()
    {
        if (jb.MotionType == MotionType.Static || !jb.IsActive) return;
        // A sleeping body is at rest; its island sleeps now rather than when the solver agrees.
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        world.world.ForceSleepIsland(jb.Island);
    }

    internal void Wake()
    {
        if (!jb.IsActive) jb.SetActivationState(true);
    }

    /// <summary>Places the body at its transform's pose at once.</summary>
    internal void Teleport()
    {
        if (rigidbody is not null)
        {
            jb.Position = J.V(transform.position);
            jb.Orientation = J.Q(transform.rotation);
            rigidbody.hasMovePosition = rigidbody.hasMoveRotation = false;
            RecordWritten();
        }
        else
        {
            StaticTarget(out var p, out var q);
            jb.Position = J.V(p);
            jb.Orientation = J.Q(q);
            seenStamp = transform.changeStamp;
        }
    }

    internal void RecordWritten()
    {
        seenStamp = transform.changeStamp;
        writtenPos = transform.position;
        writtenRot = transform.rotation;
        writtenLocalPos = transform.localPosition;
        writtenLocalRot = transform.localRotation;
    }

    /// <summary>Sets velocities that carry the body from its pose to the target within one step.</summary>
    internal void DriveTo(Vector3 p, Quaternion q, float dt)
    {
        Vector3 cur = J.V(jb.Position);
        Quaternion curRot = J.Q(jb.Orientation);
        Vector3 dp = p - cur;
        Quaternion dq = q * Quaternion.Inverse(curRot);
        if (dq.w < 0f) dq = new Quaternion(-dq.x, -dq.y, -dq.z, -dq.w);
        float angle = 2f * MathF.Acos(MathF.Min(1f, dq.w));
        if (dp.sqrMagnitude > PhysicsWorld.TeleportDistance * PhysicsWorld.TeleportDistance || angle > PhysicsWorld.TeleportAngle)
        {
            // Too far for one step: a jump, not a motion.
            jb.Position = J.V(p);
            jb.Orientation = J.Q(q);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            drivenMoving = false;
            return;
        }
        Vector3 w = Vector3.zero;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.w * dq.w));
        if (s > 1e-7f && angle > 1e-9f) w = new Vector3(dq.x / s, dq.y / s, dq.z / s) * (angle / dt);
        jb.Velocity = J.V(dp / dt);
        jb.AngularVelocity = J.V(w);
        drivenMoving = dp.sqrMagnitude > 0f || angle > 0f;
        if (drivenMoving) world.WakeTouching(jb);
    }

    internal void StopDriving()
    {
        if (!drivenMoving) return;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        drivenMoving = false;
    }

    internal void AddShapes(Collider c, List<RigidBodyShape> shapes)
    {
        bool isStatic = jb.MotionType == MotionType.Static || rigidbody is null;
        foreach (var s in shapes)
        {
            jb.AddShape(s, isStatic || !IsDynamic ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
            world.RegisterShape(s);
        }
        colliders.Add(c);
        c.shapes = shapes.ToArray();
        c.entry = this;
        ApplyMaterial();
        if (rigidbody is not null) ApplyMass();
    }

    // A parked collider's shapes leave the body (and the broad phase) but stay built and registered for its return.
    internal void ParkShapes(Collider c)
    {
        foreach (var s in c.shapes) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        colliders.Remove(c);
        c.entry = null;
    }

    internal void UnparkShapes(Collider c)
    {
        foreach (var s in c.shapes) jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        colliders.Add(c);
        c.entry = this;
        ApplyMaterial();
    }

    internal void ForgetParkedShapes(Collider c)
    {
        foreach (var s in c.shapes) world.UnregisterShape(s);
        c.shapes = Array.Empty<RigidBodyShape>();
    }

    internal void RemoveShapes(Collider c)
    {
        foreach (var s in c.shapes)
        {
            world.UnregisterShape(s);
            if (!removed) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes = Array.Empty<RigidBodyShape>();
        colliders.Remove(c);
        c.entry = null;
        if (rigidbody is not null && !removed) ApplyMass();
    }
}

/// <summary>
/// Jitter makes a body's contact set and connection list at its first contact, and each of the world's arbiter
/// tables (one per lock shard) at the first contact whose pair falls in it; made here, as the world and each body
/// are built, a first touch in play (the ball reaching a new piece of track) makes no garbage. These are
/// Jitter 2.13's own fields: under a version that renames them nothing is sized ahead and all still works.
/// </summary>
internal static class ContactRoom
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly FieldInfo? contacts = typeof(RigidBody).GetField("InternalContacts", Fields);
    static readonly FieldInfo? connections = typeof(RigidBody).GetField("InternalConnections", Fields);
    static readonly FieldInfo? arbiters = typeof(Jitter2.World).GetField("arbiters", Fields);
    static readonly FieldInfo? arbiterPool = typeof(Jitter2.World).GetField("arbiterPool", Fields);

    static readonly FieldInfo? freeNodes = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", Fields);
    static readonly FieldInfo? inactivateIslands = typeof(Jitter2.World).GetField("inactivateIslands", Fields);

    internal static void Make(Jitter2.World world, int perShard)
    {
        if (arbiterPool?.GetValue(world) is Stack<Arbiter> pool) pool.EnsureCapacity(perShard * 4);
        // The broad phase's list of free tree nodes grows as the first pieces leave it (a coin taken).
        if (freeNodes?.GetValue(world.DynamicTree) is Stack<int> free) free.EnsureCapacity(1024);
        // The list of islands going to sleep grows the first time the ball comes to rest on a new piece.
        if (inactivateIslands?.GetValue(world) is { } sleepers)
            sleepers.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(sleepers, new object[] { 64 });
        var sharded = arbiters?.GetValue(world);
        if (sharded?.GetType().GetField("dictionaries", Fields)?.GetValue(sharded) is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
        foreach (var d in shards) d.EnsureCapacity(perShard);
    }

    internal static void Make(RigidBody jb, int room)
    {
        if (contacts?.GetValue(jb) is HashSet<Arbiter> set) set.EnsureCapacity(room);
        if (connections?.GetValue(jb) is List<RigidBody> list && list.Capacity < room) list.Capacity = room;
    }
}
