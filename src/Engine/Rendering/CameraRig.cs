namespace Rollout.Engine;

/// <summary>
/// A virtual follow camera. Its own transform is the camera placement it proposes: every frame,
/// after gameplay and LateUpdate, it moves toward <see cref="Follow"/> + the follow offset (turned
/// about the world up axis by <see cref="HorizontalOrbit"/> degrees), damped per axis, and turns to
/// face <see cref="LookAt"/>. A <see cref="CameraRigDriver"/> on a camera copies the live rig onto it.
/// A rig that was just activated snaps to its target instead of gliding.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>The orbit value a reset returns to.</summary>
    public const float HorizontalOrbitResetValue = 0.3125f;

    // Time for a damped axis to close 99% of its gap: ln(100).
    const float NegligibleResidual = 4.60517f;

    /// <summary>Whose position the rig follows (null: the rig stays where it is).</summary>
    public Transform? Follow { get; set; }
    /// <summary>What the rig faces (null: its rotation is left alone).</summary>
    public Transform? LookAt { get; set; }
    /// <summary>Position relative to the follow target, before the orbit turn.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 6f, -10f);
    /// <summary>Seconds-like response per axis of the orbit frame (x side, y up, z along); 0 is rigid.</summary>
    public Vector3 Damping { get; set; } = new(1f, 1f, 1f);
    /// <summary>Degrees about the world up axis that the offset is turned by.</summary>
    public float HorizontalOrbit { get; set; } = HorizontalOrbitResetValue;
    /// <summary>Far clip plane of the lens, given to the driven camera.</summary>
    public float LensFarClip { get; set; } = 1000f;
    /// <summary>Vertical field of view of the lens, given to the driven camera.</summary>
    public float LensFieldOfView { get; set; } = 60f;
    /// <summary>Among active rigs, the highest priority is live; ties go to the most recently activated.</summary>
    public int Priority { get; set; } = 10;

    bool snapNext = true;
    internal long activationSerial;
    static long serialCounter;

    public void ResetHorizontalOrbit() => HorizontalOrbit = HorizontalOrbitResetValue;

    /// <summary>Makes the next update place the rig without damping.</summary>
    public void ForceSnap() => snapNext = true;

    /// <summary>Where the rig aims to be this frame (no damping).</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            if (Follow is null || !Follow) return transform.position;
            return Follow.position + Quaternion.Euler(0f, HorizontalOrbit, 0f) * FollowOffset;
        }
    }

    protected override void OnEnable()
    {
        snapNext = true;
        activationSerial = ++serialCounter;
        RenderSystem.Register(this);
    }

    protected override void OnDisable() => RenderSystem.Unregister(this);

    internal void Step(float dt)
    {
        if (Follow is not null && Follow)
        {
            Vector3 desired = DesiredPosition;
            if (snapNext) transform.position = desired;
            else
            {
                // Damp in the orbit frame so "side", "up" and "along" keep their meaning when orbiting.
                Quaternion frame = Quaternion.Euler(0f, HorizontalOrbit, 0f);
                Quaternion inv = Quaternion.Inverse(frame);
                Vector3 gap = inv * (desired - transform.position);
                gap = new Vector3(gap.x * Fraction(Damping.x, dt), gap.y * Fraction(Damping.y, dt), gap.z * Fraction(Damping.z, dt));
                transform.position += frame * gap;
            }
        }
        if (LookAt is not null && LookAt)
        {
            Vector3 d = LookAt.position - transform.position;
            if (d.sqrMagnitude > 1e-10f) transform.rotation = Quaternion.LookRotation(d, Vector3.up);
        }
        snapNext = false;
    }

    static float Fraction(float damping, float dt)
    {
        if (damping <= 0f || !float.IsFinite(damping)) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Exp(-NegligibleResidual * dt / damping);
    }
}

/// <summary>
/// Put on a camera: places it where the live <see cref="CameraRig"/> is, plus the rig's shake, and
/// gives it the rig's lens. Disabled, it lets go and the camera stays where it is.
/// </summary>
public sealed class CameraRigDriver : Behaviour
{
    /// <summary>The rig the camera followed last frame.</summary>
    public CameraRig? ActiveRig { get; private set; }

    protected override void OnEnable() => RenderSystem.Register(this);
    protected override void OnDisable() => RenderSystem.Unregister(this);

    internal void Apply(List<CameraRig> rigs)
    {
        CameraRig? best = null;
        foreach (var r in rigs)
        {
            if (!r.isActiveAndEnabled) continue;
            if (best is null || r.Priority > best.Priority || r.Priority == best.Priority && r.activationSerial > best.activationSerial)
                best = r;
        }
        ActiveRig = best;
        if (best is null) return;
        Vector3 pos = best.transform.position;
        Quaternion rot = best.transform.rotation;
        var shake = best.GetComponent<CameraShake>();
        if (shake is not null && shake.isActiveAndEnabled) pos += rot * shake.Offset;
        transform.SetPositionAndRotation(pos, rot);
        var cam = GetComponent<Camera>();
        if (cam is not null)
        {
            cam.farClipPlane = best.LensFarClip;
            cam.fieldOfView = best.LensFieldOfView;
        }
    }
}

/// <summary>
/// A decaying shake added to the camera by a rig's driver. <see cref="Restart"/> starts it over from
/// the beginning, also while it is still running.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest displacement in world units.</summary>
    public float Amplitude { get; set; } = 0.35f;
    /// <summary>Oscillations per second.</summary>
    public float Frequency { get; set; } = 18f;
    /// <summary>Seconds until it has died away.</summary>
    public float Duration { get; set; } = 0.4f;
    public bool PlayOnEnable { get; set; }

    /// <summary>Seconds since the shake (re)started.</summary>
    public float Elapsed { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Current displacement in the camera's own axes.</summary>
    public Vector3 Offset { get; private set; }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Restart();
    }

    protected override void OnDisable()
    {
        IsPlaying = false;
        Offset = Vector3.zero;
    }

    public void Restart()
    {
        Elapsed = 0f;
        IsPlaying = Duration > 0f;
        Offset = Vector3.zero;
    }

    public void Stop()
    {
        IsPlaying = false;
        Offset = Vector3.zero;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        Elapsed += Time.deltaTime;
        if (Elapsed >= Duration)
        {
            Stop();
            Elapsed = Duration;
            return;
        }
        float env = 1f - Elapsed / Duration;
        env *= env;
        float w = Elapsed * Frequency * MathF.PI * 2f;
        Offset = new Vector3(MathF.Sin(w), MathF.Sin(w * 1.31f + 1.7f) * 0.8f, 0f) * (Amplitude * env);
    }
}
