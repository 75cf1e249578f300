using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The bowling ball: it swings from side to side about the vertical until the player lets go of the
/// pointer (or of Space/Enter), then takes one push along its facing. A hit pin shakes the board's camera
/// and plays the pin sound.
/// </summary>
public class Bowl : Behaviour
{
    public float force = 150f;
    /// <summary>Half-width of the aiming swing, degrees.</summary>
    public float maxYRotation = 15f;
    /// <summary>Seconds of one swing from side to side.</summary>
    public float rotationDuration = 2f;
    public GameObject? Arrow;
    public ForceMode ForceMode = ForceMode.Force;
    public Rigidbody? rb;
    public TweenAnimation? _cameraAnimation;
    public bool mouseDown, shoot, AlreadyShoot;

    /// <summary>Raised in the frame the ball is thrown (the board's wiring times the scoring from it).</summary>
    public readonly GameEvent OnShoot = new();

    Coroutine? swing;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        swing = StartCoroutine(Swing());
        if (_cameraAnimation is null) _cameraAnimation = FollowCameraAnimation();
    }

    /// <summary>The tween on the follow camera the main camera is driven by, if it carries one.</summary>
    static TweenAnimation? FollowCameraAnimation()
    {
        foreach (var rig in FindObjectsOfType<CameraRig>())
            if (rig.isActiveAndEnabled && rig.GetComponent<TweenAnimation>() is { } anim) return anim;
        return null;
    }

    IEnumerator Swing()
    {
        if (Arrow is not null) Arrow.SetActive(true);
        float sign = 1f;
        while (true)
        {
            var from = transform.rotation;
            var to = Quaternion.Euler(0f, sign * maxYRotation, 0f);
            float elapsed = 0f;
            while (elapsed < rotationDuration)
            {
                transform.rotation = Quaternion.Lerp(from, to, elapsed / rotationDuration);
                elapsed += Time.deltaTime;
                yield return null;
            }
            transform.rotation = to;
            sign = -sign;
        }
    }

    static bool KeyDown => Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return);
    static bool KeyUp => Input.GetKeyUp(KeyCode.Space) || Input.GetKeyUp(KeyCode.Return);

    protected override void Update()
    {
        if (AlreadyShoot) return;
        if (Input.GetMouseButtonDown(0) || KeyDown) mouseDown = true;
        if (!Input.GetMouseButtonUp(0) && !KeyUp) return;
        shoot = true;
        AlreadyShoot = true;
        mouseDown = false;
        if (swing is not null) { StopCoroutine(swing); swing = null; }
        if (Arrow is not null) Arrow.SetActive(false);
        Shoot();
    }

    void Shoot()
    {
        float yaw = transform.eulerAngles.y;
        // Facing straight ahead gives no push: the throw is wasted (the swing starts there, so an instant tap misses).
        Vector3 direction = yaw == 0f ? Vector3.zero : Vector3.forward;
        if (rb is not null)
        {
            rb.AddRelativeForce(direction * force, ForceMode);
            rb.AddTorque(direction * force, ForceMode);
        }
        Debug.Log($"Force Direction => {direction}", this);
        OnShoot.Invoke();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Tags.Of(collision.collider) is not { Tag: Tag.PIN }) return;
        _cameraAnimation?.Restart();
        AudioManager.Manager?.PlayOneShot(AUDIO.BOWLING_PIN);
    }

    /// <summary>Ready for a new throw: the swing starts again from where the ball stands.</summary>
    public void ResetBall()
    {
        AlreadyShoot = mouseDown = shoot = false;
        if (rb is not null)
        {
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
        }
        if (Arrow is not null) Arrow.SetActive(true);
        if (swing is not null) StopCoroutine(swing);
        swing = StartCoroutine(Swing());
    }
}
