using System.Globalization;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// Moves the player's ball. Drags (and the keyboard or gamepad axes) become velocity and spin changes in
/// camera-relative directions; extra downward forces keep the ball on the track; the follow camera's
/// offset breathes with the vertical speed; an optional tire model turns toward the direction of travel.
/// </summary>
public class PlayerController : Behaviour
{
    public enum PlayerState { Stall = 0, Grounded = 1, Airborne = 2 }

    /// <summary>Pixels of drag per unit of keyboard or stick axis, per frame at the reference frame rate.</summary>
    public const float KeyboardScale = 50f;
    /// <summary>The frame rate at which one axis step is one <see cref="KeyboardScale"/> drag.</summary>
    public const float KeyboardReferenceFps = 60f;

    // Tire model.
    public float rotationSpeed = 5f;
    public float leftRightSensitivity = 0.1f;
    public Transform? RotateForwardTransform;
    public Transform? LefftRightTransform;
    public bool isTireControl;
    public Vector3 rotation;

    public bool _PlayRollingSound;

    // Designer references.
    public Rigidbody? rb;
    public CameraRig? vCam;
    public LayerMask groundLayer = LayerMask.GetMask("Ground");
    public LayerMask RotatingLiftLayer = LayerMask.GetMask("RotatingLift");
    /// <summary>The looping rolling sound, when the audio side gives one; the controller sets its volume and starts and stops it.</summary>
    public AudioSource? RollingSound;

    // Drive.
    public float dragForce = 0.05f;
    public float maxAngularVelocity = 85f;
    public float maxSpeed = 75f;
    public float gravityMultiplier = 200f;
    public float downThreshold = -0.25f;
    public float downForce = 40f;
    public float xSens = 0.9f;
    public float ySens = 1f;
    public float minXThreshold = 0.15f;

    // Camera shaping.
    public float camSpeedY = 0.25f;
    public float camSpeedZ = 0.1f;
    public float xValue = CameraRig.HorizontalOrbitResetValue;
    public Vector3 origCam;

    // Runtime.
    public Vector3 forceMovement;
    public Vector3 torqueMovement;
    public PlayerState playerState = PlayerState.Stall;
    public float airTime;
    public float radius;
    public float prevY;
    public float prevZ;
    public float xs;
    public float ys;
    public Transform? cam;
    public float _currentSpeed;

    /// <summary>Diagnostic read-outs: speed, frame time, screen width, screen height.</summary>
    public GameEvent<string> x = new(), y = new(), resX = new(), resY = new();

    /// <summary>
    /// The rolling sound's volume this frame (0 while silenced). The audio side may read this instead of
    /// handing over an <see cref="RollingSound"/> source.
    /// </summary>
    public float RollingVolume { get; private set; }
    /// <summary>Whether the rolling sound should be playing this frame.</summary>
    public bool RollingSoundOn { get; private set; }
    /// <summary>Raised when the rolling sound starts (true) or stops (false).</summary>
    public GameEvent<bool> RollingSoundChanged = new();

    public bool PlayRollingSound { get => _PlayRollingSound; set => _PlayRollingSound = value; }

    public bool IsStall => playerState == PlayerState.Stall;
    public bool IsGround => playerState == PlayerState.Grounded;
    public bool IsGrounded => rb is not null && rb && Physics.CheckSphere(rb.position, radius, groundLayer);
    public bool IsOnLift => rb is not null && rb && Physics.CheckSphere(rb.position, radius, RotatingLiftLayer);

    bool started;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        FitProbe();
    }

    protected override void Start()
    {
        if (rb is not null) rb.maxAngularVelocity = maxAngularVelocity;
        FitProbe();
        xs = xSens;
        ys = ySens;
        cam = Camera.main?.transform;
        if (vCam is not null)
        {
            origCam = vCam.FollowOffset;
            prevY = origCam.y;
            prevZ = origCam.z;
        }
        Input.multiTouchEnabled = false;
        resX.Invoke(Screen.width.ToString(CultureInfo.InvariantCulture));
        resY.Invoke(Screen.height.ToString(CultureInfo.InvariantCulture));
        started = true;
    }

    void FitProbe()
    {
        var sphere = rb is not null ? rb.GetComponent<SphereCollider>() : GetComponent<SphereCollider>();
        radius = (sphere?.radius ?? 0.5f) + 1f;
    }

    protected override void Update()
    {
        if (!started) return;
        if (isTireControl && LefftRightTransform is not null && rb is not null) LefftRightTransform.position = rb.position;

        if (!PlayRollingSound || playerState != PlayerState.Grounded) SetRolling(false, 0f);
        if (playerState == PlayerState.Stall) return;

        float speed = rb?.velocity.magnitude ?? 0f;
        if (IsGrounded)
        {
            playerState = PlayerState.Grounded;
            xSens = xs;
            ySens = ys;
            if (speed > 5f && PlayRollingSound)
                SetRolling(true, speed / 12f * (Prefs.GetInt(PrefsManager.SFX, 0) != 0 ? 1f : 0f) * 0.5f);
            else
                SetRolling(false, RollingVolume);
            airTime = 0f;
        }
        else
        {
            playerState = PlayerState.Airborne;
            xSens = xs / 3f;
            ySens = ys / 3f;
            airTime += Time.deltaTime;
        }

        // Keys and the stick steer like a drag; scaled by the frame time so the push per second is the
        // same at any frame rate (one axis step is one full drag step at the reference rate).
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        float frames = Time.deltaTime * KeyboardReferenceFps;
        Move(new Vector2(h * KeyboardScale * frames, v * KeyboardScale * frames));
        if (Application.isDevelopmentBuild && Input.GetKeyDown(KeyCode.Space) && rb is not null) rb.velocity = Vector3.zero;

        // Formatted only for a listener: a string a frame is garbage a frame.
        if (y.Count > 0) y.Invoke(Time.deltaTime.ToString("0.0000", CultureInfo.InvariantCulture));
        if (isTireControl) TireStep();
        ShapeCamera();
    }

    void SetRolling(bool on, float volume)
    {
        RollingVolume = on ? volume : 0f;
        if (RollingSound is not null && RollingSound)
        {
            RollingSound.volume = RollingVolume;
            if (on && !RollingSound.isPlaying) RollingSound.Play();
            else if (!on && RollingSound.isPlaying) RollingSound.Stop();
        }
        if (on == RollingSoundOn) return;
        RollingSoundOn = on;
        RollingSoundChanged.Invoke(on);
    }

    /// <summary>One drag step: x sideways pixels, y forward pixels.</summary>
    public void Move(Vector2 swipeInput)
    {
        if (playerState == PlayerState.Stall || rb is null) return;
        float side = MathF.Abs(swipeInput.x) < minXThreshold ? 0f : swipeInput.x;
        Vector3 drive = new(side * xSens, 0f, swipeInput.y * ySens);
        float yaw = cam is not null && cam ? Mathf.Repeat(cam.eulerAngles.y, 360f) : 0f;
        drive = Quaternion.Euler(0f, yaw, 0f) * drive;
        Vector3 torque = new(drive.z, 0f, -drive.x);
        forceMovement = drive;
        torqueMovement = torque;
        Vector3 vel = rb.velocity;
        if (MathF.Sqrt(vel.x * vel.x + vel.z * vel.z) < maxSpeed)
        {
            rb.AddForce(dragForce * drive, ForceMode.VelocityChange);
            rb.AddTorque(dragForce * torque, ForceMode.VelocityChange);
        }
        _currentSpeed = rb.velocity.magnitude;
        if (x.Count > 0) x.Invoke(_currentSpeed.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected override void FixedUpdate()
    {
        if (playerState == PlayerState.Stall || rb is null) return;
        if (playerState == PlayerState.Airborne)
            rb.AddForce(Vector3.down * (airTime * gravityMultiplier), ForceMode.Acceleration);
        // Held keys keep this push: they are the desktop's real steering, and without it a ball held at full
        // speed climbs a curve's fence and leaves the track.
        else if (rb.velocity.y < downThreshold)
            rb.AddForce(Vector3.down * downForce, ForceMode.Acceleration);
        if (!IsOnLift) rb.AddForce(Vector3.down * downForce, ForceMode.Acceleration);
    }

    void ShapeCamera()
    {
        if (vCam is null || rb is null) return;
        float dt = Mathf.Clamp01(Time.deltaTime);
        float vy = rb.velocity.y;
        Vector3 offset = vCam.FollowOffset;
        offset.y = prevY + (origCam.y - vy * camSpeedY - prevY) * dt;
        offset.z = prevZ + (origCam.z - vy * camSpeedZ - prevZ) * dt;
        vCam.FollowOffset = offset;
        prevY = offset.y;
        prevZ = offset.z;
    }

    void TireStep()
    {
        if (rb is null) return;
        Vector3 vel = rb.velocity;
        float speed = vel.magnitude;
        if (speed > 0.00001f && LefftRightTransform is not null)
        {
            var heading = Quaternion.Euler(0f, MathF.Atan2(vel.x, vel.z) * Mathf.Rad2Deg, 0f);
            LefftRightTransform.rotation = Quaternion.Slerp(LefftRightTransform.rotation, heading, leftRightSensitivity);
        }
        if (speed > 0f)
        {
            rotation.x += speed * rotationSpeed * Time.deltaTime;
            if (rotation.x >= 360f) rotation.x -= 360f;
            if (RotateForwardTransform is not null) RotateForwardTransform.localRotation = Quaternion.Euler(rotation.x, 0f, rotation.z);
        }
    }

    // --- operations used by other components -----------------------------------------------------

    public void Jump(float jumpForce, Vector3 up) => rb?.AddForce(up * jumpForce, ForceMode.Impulse);

    public void ApplyForce(Vector3 force, ForceMode mode) => rb?.AddForce(force, mode);

    public void SetAirborne(bool Activate)
    {
        if (Activate) playerState = PlayerState.Airborne;
    }

    public void StallPlayer(bool stall)
    {
        if (stall) playerState = PlayerState.Stall;
        else AllowMovement();
    }

    public void AllowMovement() => playerState = IsGrounded ? PlayerState.Grounded : PlayerState.Airborne;

    public void FreezePlayer()
    {
        playerState = PlayerState.Stall;
        if (rb is null) return;
        rb.velocity = Vector3.zero;
        rb.angularVelocity = Vector3.zero;
    }

    public void FreezePlayer(bool Freeze, bool IncludeBody)
    {
        StallPlayer(Freeze);
        if (!IncludeBody || rb is null) return;
        if (!Freeze) rb.isKinematic = false;
        rb.velocity = Vector3.zero;
        rb.angularVelocity = Vector3.zero;
        rb.useGravity = !Freeze;
        if (Freeze) rb.isKinematic = true;
    }

    public void SetCam()
    {
        prevY = 6f;
        prevZ = -10f;
        if (vCam is null) return;
        var o = vCam.FollowOffset;
        vCam.FollowOffset = new Vector3(o.x, 6f, -10f);
        vCam.HorizontalOrbit = xValue;
    }

    public void FollowCamera(Transform Target)
    {
        if (vCam is null) return;
        vCam.Follow = Target;
        vCam.LookAt = Target;
    }

    public void ResetCamera()
    {
        if (vCam is null) return;
        var ball = rb is not null ? rb.transform : transform;
        vCam.Follow = ball;
        vCam.LookAt = ball;
    }

    public void FreezCamera(bool cam)
    {
        var driver = Camera.main?.GetComponent<CameraRigDriver>();
        if (driver is not null) driver.enabled = !cam;
    }
}
