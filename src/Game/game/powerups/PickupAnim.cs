using Rollout.Engine;

namespace Classic;

/// <summary>
/// The flight of a taken coin: the coin flies into the ball, spins and shrinks away, then is destroyed.
/// A level's coins get theirs, switched off, as they register (<see cref="Prepare"/>), so taking a coin in
/// play creates nothing; a coin without one gets it when taken.
/// </summary>
public class PickupAnim : Behaviour
{
    /// <summary>Gives <paramref name="coin"/> its flight ahead of play, switched off until the coin is taken.</summary>
    public static void Prepare(GameObject coin)
    {
        if (coin.GetComponent<PickupAnim>() is null) coin.AddComponent<PickupAnim>(a => a.enabled = false);
    }

    /// <summary>The coin's flight, switched on and ready to <see cref="Animate(Transform?)"/>.</summary>
    public static PickupAnim Begin(GameObject coin)
    {
        if (coin.GetComponent<PickupAnim>() is not { } anim) return coin.AddComponent<PickupAnim>();
        anim.enabled = true;
        return anim;
    }

    /// <summary>True once the coin has been taken and is flying into the ball.</summary>
    public static bool Taken(GameObject coin) => coin.GetComponent<PickupAnim>() is { _flying: true };

    public Camera? cam;
    public Transform? Player;
    public float Duration = 0.1f;
    public Vector3 Offset = new(0f, 2f, 0f);

    float CurrentTime;

    /// <summary>The aim point, recomputed every frame so the coin chases the moving ball.</summary>
    public Vector3 PlayerPos
    {
        get
        {
            // A ball that has gone leaves the coin aiming where it last was.
            if (Player.Exists()) lastBall = Player!.position;
            Vector3 forward = cam.Exists() ? cam!.transform.forward : Vector3.zero;
            return lastBall + forward + Offset;
        }
    }

    Vector3 lastBall;

    public void Animate(Transform? player)
    {
        cam = Camera.main;
        // The coin must not be taken twice while it flies.
        if (GetComponent<Collider>() is { } own) own.enabled = false;
        Player = player;
        lastBall = player.Exists() ? player!.position : transform.position - Offset;
        MoveToPlayer();
    }

    public void Animate(Transform? player, float _duration)
    {
        Duration = _duration;
        Animate(player);
    }

    /// <summary>Starts the flight; the spin and shrink follow after <see cref="Duration"/>.</summary>
    /// <remarks>
    /// Driven from <see cref="Update"/> rather than a routine, a timer and two tweens: coins are taken many
    /// times a run and the flight then leaves no garbage behind.
    /// </remarks>
    public void MoveToPlayer()
    {
        _start = transform.position;
        CurrentTime = 0f;
        _spinIn = Duration;
        _spinning = false;
        _flying = true;
        Fly();
    }

    const float SpinDuration = 0.5f;
    static readonly Vector3 SpinEnd = new(0f, 500f, 0f);

    bool _flying, _spinning;
    Vector3 _start, _spinFromEuler, _spinFromScale;
    float _spinIn, _spun;

    protected override void Update()
    {
        if (!_flying) return;
        float dt = Time.deltaTime;
        if (!_spinning)
        {
            _spinIn -= dt;
            if (_spinIn <= 0f)
            {
                _spinning = true;
                _spun = 0f;
                _spinFromEuler = transform.rotation.eulerAngles;
                _spinFromScale = transform.localScale;
            }
        }
        else
        {
            _spun += dt;
            // Linear in the Euler angles, so the coin turns past a full circle.
            float k = Mathf.Clamp01(_spun / SpinDuration);
            transform.rotation = Quaternion.Euler(Vector3.Lerp(_spinFromEuler, SpinEnd, k));
            transform.localScale = Vector3.Lerp(_spinFromScale, Vector3.zero, k);
            if (k >= 1f)
            {
                _flying = false;
                Destroy(gameObject);
                GameManager.Main?.PlayerReferences?.PlayerTrigger?.CheckCoinsOnDestroy();
                GameManager.Main?.UImanager?.UpdateTornadoText();
                return;
            }
        }
        Fly();
    }

    void Fly()
    {
        // A zero duration lands at once rather than dividing by zero.
        CurrentTime = Duration > 0f ? CurrentTime + Time.deltaTime / Duration : 1f;
        transform.position = Vector3.Lerp(_start, PlayerPos, Mathf.Clamp01(CurrentTime));
    }
}
