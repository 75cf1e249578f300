using Rollout.Engine.PhysicsInternal;

namespace Rollout.Engine;

public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

/// <summary>Continuous modes turn on swept collision tests for the body.</summary>
public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

/// <summary>Kept for scene data; poses are written once per fixed step, without smoothing between steps.</summary>
public enum RigidbodyInterpolation { None = 0, Interpolate = 1, Extrapolate = 2 }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on child objects that have no
/// body of their own. Drag works as v ← v / (1 + drag·dt) each fixed step. A kinematic body is moved
/// through its transform or <see cref="MovePosition"/> and pushes dynamic bodies on the way.
/// </summary>
public sealed class Rigidbody : Component
{
    internal BodyEntry? entry;
    internal bool queued;
    bool awake;

    float massValue = 1f, dragValue, angularDragValue = 0.05f, maxAngular = 7f;
    bool gravity = true, kinematic;
    RigidbodyConstraints constraintsValue;
    CollisionDetectionMode ccd;

    // Values held while the body is not in the world yet.
    internal Vector3 pendingVelocity, pendingAngular;

    // Velocity changes gathered since the last step.
    internal Vector3 accLinear, accAngular;
    internal Vector3 accTorqueForce, accTorqueImpulse;
    internal bool hasAccumulated;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.identity;
    internal bool hasMovePosition, hasMoveRotation;
    internal bool sleepRequested, wakeRequested;

    internal bool alive => awake && !destroyed && IsAttached && gameObject.activeInHierarchy;

    protected override void Awake()
    {
        awake = true;
        PhysicsWorld.Get().Enqueue(this);
    }

    protected override void OnDestroy()
    {
        awake = false;
        PhysicsWorld.Current?.RemoveBody(this);
    }

    PhysicsWorld World => PhysicsWorld.Get();

    public float mass
    {
        get => massValue;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Debug.LogError($"Rigidbody.mass must be positive, not {value}; keeping {massValue}", this); return; }
            massValue = MathF.Max(value, 1e-7f);
            entry?.ApplyMass();
        }
    }

    public float drag
    {
        get => dragValue;
        set => dragValue = float.IsFinite(value) ? MathF.Max(0f, value) : dragValue;
    }

    public float angularDrag
    {
        get => angularDragValue;
        set => angularDragValue = float.IsFinite(value) ? MathF.Max(0f, value) : angularDragValue;
    }

    /// <summary>Cap on the angular speed in radians per second, enforced every step.</summary>
    public float maxAngularVelocity
    {
        get => maxAngular;
        set => maxAngular = float.IsFinite(value) ? MathF.Max(0f, value) : maxAngular;
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; entry?.ApplyFlags(); }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (value) { pendingVelocity = pendingAngular = Vector3.zero; }
            entry?.ApplyMotionType();
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; entry?.ApplyFlags(); }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => ccd;
        set { ccd = value; entry?.ApplyFlags(); }
    }

    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>The centre of mass is the body's origin.</summary>
    public Vector3 centerOfMass => Vector3.zero;
    public Vector3 worldCenterOfMass => position;

    public Vector3 velocity
    {
        get => entry is { } e ? e.Velocity : pendingVelocity;
        set
        {
            if (!Collider.IsFinite(value)) { Debug.LogError("Rigidbody.velocity must be finite", this); return; }
            if (entry is { } e) e.Velocity = value; else pendingVelocity = value;
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => entry is { } e ? e.AngularVelocity : pendingAngular;
        set
        {
            if (!Collider.IsFinite(value)) { Debug.LogError("Rigidbody.angularVelocity must be finite", this); return; }
            value = Vector3.ClampMagnitude(value, maxAngular);
            if (entry is { } e) e.AngularVelocity = value; else pendingAngular = value;
        }
    }

    /// <summary>The body's pose; setting it moves the body and its transform at once (no sweep).</summary>
    public Vector3 position
    {
        get => entry is { } e ? e.BodyPosition : transform.position;
        set
        {
            if (!Collider.IsFinite(value)) { Debug.LogError("Rigidbody.position must be finite", this); return; }
            transform.position = value;
            entry?.Teleport();
        }
    }

    public Quaternion rotation
    {
        get => entry is { } e ? e.BodyRotation : transform.rotation;
        set { transform.rotation = value; entry?.Teleport(); }
    }

    /// <summary>Moves a kinematic body to the pose during the next step, pushing what is in the way; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!Collider.IsFinite(target)) { Debug.LogError("Rigidbody.MovePosition: target must be finite", this); return; }
        if (!kinematic) { position = target; return; }
        movePosition = target; hasMovePosition = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!kinematic) { rotation = target; return; }
        moveRotation = Quaternion.Normalize(target); hasMoveRotation = true;
    }

    // --- forces ----------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(force)) { Debug.LogError("Rigidbody.AddForce: force must be finite", this); return; }
        if (kinematic) return;
        accLinear += mode switch
        {
            ForceMode.Force => force * (Time.fixedDeltaTime / massValue),
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            ForceMode.Impulse => force / massValue,
            _ => force,
        };
        hasAccumulated = true;
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(rotation * force, mode);
    public void AddRelativeForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeForce(new Vector3(x, y, z), mode);

    /// <summary>Torque about the world axes; Force and Impulse go through the inertia, the other two do not.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(torque)) { Debug.LogError("Rigidbody.AddTorque: torque must be finite", this); return; }
        if (kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: accTorqueForce += torque * Time.fixedDeltaTime; break;
            case ForceMode.Impulse: accTorqueImpulse += torque; break;
            case ForceMode.Acceleration: accAngular += torque * Time.fixedDeltaTime; break;
            default: accAngular += torque; break;
        }
        hasAccumulated = true;
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(rotation * torque, mode);
    public void AddRelativeTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddRelativeTorque(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: the force on the body plus the torque about its origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var torqueMode = mode switch { ForceMode.Acceleration => ForceMode.Force, ForceMode.VelocityChange => ForceMode.Impulse, _ => mode };
        Vector3 t = Vector3.Cross(point - position, force);
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) t *= massValue;
        AddTorque(t, torqueMode);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - position);

    // --- sleeping --------------------------------------------------------------------------------

    public void Sleep()
    {
        sleepRequested = true;
        wakeRequested = false;
        entry?.Sleep();
    }

    public void WakeUp()
    {
        sleepRequested = false;
        if (entry is { } e && e.IsAwake) return;
        wakeRequested = true;
        entry?.Wake();
    }

    public bool IsSleeping() => !wakeRequested && (sleepRequested || (entry is { } e && !e.IsAwake));

    internal void ClearAccumulators()
    {
        accLinear = accAngular = accTorqueForce = accTorqueImpulse = Vector3.zero;
        hasAccumulated = false;
    }
}
