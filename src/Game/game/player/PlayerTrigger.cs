using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The ball's contact rules: what entering a tagged trigger volume or hitting a tagged solid does. Holds
/// the respawn point and the coins collected in this run.
/// </summary>
/// <remarks>
/// Rules that reach other subsystems go through hooks the scene wires: <see cref="OnPlayerDown"/> (a fall),
/// <see cref="OnCheckpointSaved"/> (a checkpoint passed, after <see cref="Checkpoint"/> has moved),
/// <see cref="PlaySound"/> and <see cref="PlaySoundSequence"/> (named sounds of the audio catalogue).
/// </remarks>
public class PlayerTrigger : Behaviour
{
    // Sound names of the audio catalogue.
    public const string SOUND_END = "End";
    public const string SOUND_PICKUP = "Pickup";
    public const string SOUND_CHECKPOINT = "Checkpoint";
    public const string SOUND_METAL = "Metal";
    public const string SOUND_PLASTIC = "Plastic";
    public const string SOUND_RUBBER = "Rubber";
    public const string SOUND_BOX = "Box";
    public const string SOUND_CAR_JUNCTION = "Car_Junction";
    public const string SOUND_TRAMPOLINE_BIG = "Trampoline_Big";
    public const string SOUND_AIR_TIME = "AirTime";

    public const string SPARK_ADDRESS = "Spark";
    public const string DOOR_ANIMATION_ID = "Door";
    public static readonly Vector3 CheckpointLift = new(0f, 2f, 0f);

    /// <summary>Where the ball respawns: the last checkpoint passed, the world origin at first.</summary>
    public Vector3 Checkpoint;

    int _coinsCollected;
    /// <summary>Coins of this run; banked into the total at the win.</summary>
    public int CoinsCollected
    {
        get => _coinsCollected;
        set
        {
            _coinsCollected = value;
            GameManager.Main?.UImanager?.UpdateGameplayCoinsText(value);
            OnCoinsChanged.Invoke(value);
        }
    }

    /// <summary>Adds coins without refreshing the run's coin label (the magnet credits this way).</summary>
    public void CoinsCollectedSilently(int amount) => _coinsCollected += amount;

    public Transform? _currentLift;
    public ParticleSystem? Spark;

    /// <summary>The run's coin count changed (the HUD's counter listens).</summary>
    public readonly GameEvent<int> OnCoinsChanged = new();
    /// <summary>The ball fell into a fall detector (wire to the session manager's PlayerDown).</summary>
    public readonly GameEvent OnPlayerDown = new();
    /// <summary>A checkpoint was passed and <see cref="Checkpoint"/> moved (wire to the session manager's SaveCheckpoint).</summary>
    public readonly GameEvent OnCheckpointSaved = new();
    /// <summary>Plays one named sound (wire to the audio manager's one-shot).</summary>
    public Action<string>? PlaySound;
    /// <summary>Plays named sounds one after another with a game-time delay after each.</summary>
    public Action<string[], float[]>? PlaySoundSequence;

    static readonly string[] JumpSounds = { SOUND_TRAMPOLINE_BIG, SOUND_AIR_TIME };
    static readonly float[] JumpDelays = { 0.1f, 0.1f };

    Rigidbody? _body;
    bool _coinCheckPending;
    bool _won;
    bool _sparkMissing;

    /// <summary>True once this run has been won; a second finish or coin check does nothing.</summary>
    public bool Won => _won;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    void Sound(string name) => PlaySound?.Invoke(name);

    // --- trigger volumes -------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = Tags.Of(other);
        if (tag is null) return;
        var target = tag.gameObject;
        switch (tag.Tag)
        {
            case Tag.FALL_DETECTOR:
                // Past the finish the ending owns the ball: rolling off the track then costs nothing.
                if (!_won) OnPlayerDown.Invoke();
                break;
            case Tag.END:
                LevelWon();
                break;
            case Tag.PICKUP:
                CollectCoin(tag);
                break;
            case Tag.CHECKPOINT:
                PassCheckpoint(tag);
                break;
            case Tag.LIFT:
                _currentLift = target.transform;
                transform.SetParent(_currentLift);
                break;
            case Tag.JUMP:
                transform.rotation = Quaternion.identity;
                if (_body.Exists())
                {
                    _body!.rotation = Quaternion.identity;
                    _body.angularVelocity = Vector3.zero;
                }
                PlaySoundSequence?.Invoke(JumpSounds, JumpDelays);
                (GameManager.Main?.PlayerReferences?.GigglyGiggly)?.PlayerJiggle();
                break;
            case Tag.BOX_PARENT:
                target.GetComponent<BoxParent>()?.ActivateBodies();
                break;
            case Tag.SKYBOX_PORTAL:
                target.GetComponent<SkyboxPortal>()?.PlayerTriggerToPortal();
                target.SetActive(false);
                break;
            case Tag.MINI_LEVEL_PORTAL:
                GameManager.Main?.EnterMiniPortal();
                break;
            case Tag.MINI_LEVEL_END_PORTAL:
                GameManager.Main?.ExitEndMiniPortal();
                break;
            case Tag.DOOR:
                Tweens.Play(DOOR_ANIMATION_ID);
                if (target.GetComponent<BoxCollider>() is { } door) door.enabled = false;
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = Tags.Of(other);
        if (tag is null || tag.Tag != Tag.LIFT || !_currentLift.Exists() || tag.transform != _currentLift) return;
        transform.SetParent(null);
        _currentLift = null;
    }

    void CollectCoin(Tags tag)
    {
        var coin = tag.gameObject;
        // The flight destroys the coin and then re-checks a bonus level's coins.
        PickupAnim.Begin(coin).Animate(transform);
        // The run's coins were banked at the win: one rolled over afterwards (the ending) is not the run's.
        if (!_won) CoinsCollected += GameManager.Main?.CoinConversion ?? 1;
        Sound(SOUND_PICKUP);
        tag.Remove();
    }

    void PassCheckpoint(Tags tag)
    {
        var t = tag.transform;
        GameManager.Main?.UImanager?.ShowPlayerBest();
        Checkpoint = t.position + CheckpointLift;
        if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(true);
        OnCheckpointSaved.Invoke();
        Sound(SOUND_CHECKPOINT);
        tag.Remove();
    }

    // --- the win ---------------------------------------------------------------------------------

    void LevelWon()
    {
        // The finish can be crossed again (the ball leaves and re-enters the volume): it counts once.
        if (_won) return;
        var gm = GameManager.Main;
        // The ball's extra part (ears, halo, …) would poke through the ending: it is hidden first.
        if (gm?.CurrentBall is { } ball && ball && ball.GetComponent<BallParts>() is { } parts) parts.SetParts(false);
        if (gm is { Level: 1 } && BonusManager.Instance is not { BonusLevelActivated: true }) InAppReviewManager.Instance?.ShowReview();
        var bonus = BonusManager.Instance;
        if (bonus is { BonusLevelActivated: true })
        {
            // A bonus win keeps the level number: the ordinary level it stood in for comes next.
            bonus.BonusLevelCompleted();
            TagManager.Instance?.ClassicBonusAnimation?.AnimateEnding(gm?.CurrentBall);
        }
        else
        {
            if (bonus is not null) bonus.IsBonusLevelCompleted = false;
            if (gm is not null) gm.Level += 1;
            TagManager.Instance?.ClassicEndAnimation?.AnimateEnding(gm?.CurrentBall);
        }
        FinishRun();
    }

    /// <summary>The steps every way of winning shares: the win event, the sound, the reload, the banked coins.</summary>
    void FinishRun()
    {
        _won = true;
        var gm = GameManager.Main;
        gm?.ActionManager?.Win();
        Sound(SOUND_END);
        SceneLoader.Instance?.LoadScene();
        if (gm is not null) gm.TotalCurrency += CoinsCollected;
        Debug.Log("Level Win", this);
    }

    /// <summary>
    /// After a coin has gone: in a bonus level, one second later, wins it if every one of its coins has
    /// been destroyed. Checks asked for while one is pending fold into it.
    /// </summary>
    public void CheckCoinsOnDestroy()
    {
        if (!InBonusLevel || _coinCheckPending) return;
        StartCoroutine(CheckCoins());
    }

    static bool InBonusLevel => BonusManager.Instance is { BonusLevelActivated: true };
    static bool AllBonusCoinsCollected => BonusManager.Instance?.CurrentLevelReference?.CollectedCoins ?? false;

    IEnumerator CheckCoins()
    {
        _coinCheckPending = true;
        yield return new WaitForSeconds(1f);
        if (InBonusLevel && !_won)
        {
            Debug.Log("Bonus Level Activated From Coins", this);
            if (AllBonusCoinsCollected)
            {
                GameManager.Main?.CountdownTimer?.PauseCountdown();
                BonusManager.Instance?.BonusLevelCompleted();
                FinishRun();
            }
            else Debug.Log("Coins Left to Remove", this);
        }
        _coinCheckPending = false;
    }

    // --- solid hits ------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = Tags.Of(collision.collider);
        if (tag is null) return;
        switch (tag.Tag)
        {
            case Tag.METAL: Sound(SOUND_METAL); break;
            case Tag.PLASTIC: Sound(SOUND_PLASTIC); break;
            case Tag.RUBBER: Sound(SOUND_RUBBER); break;
            case Tag.BOX:
                PlaySpark(collision);
                Sound(SOUND_BOX);
                break;
            case Tag.CAR_JUNCTION:
                tag.GetComponent<BOUNCER>()?.AnimateJiggle();
                Sound(SOUND_CAR_JUNCTION);
                break;
        }
    }

    void PlaySpark(Collision collision)
    {
        if (collision.contactCount == 0) return;
        if (!Spark.Exists())
        {
            if (_sparkMissing) return;
            var prefab = Resources.Load(SPARK_ADDRESS);
            var made = prefab is null ? null : Instantiate(prefab);
            Spark = made?.GetComponentInChildren<ParticleSystem>();
            if (!Spark.Exists())
            {
                _sparkMissing = true;
                Debug.LogWarning($"No particle system at '{SPARK_ADDRESS}'; box hits show no spark", this);
                return;
            }
        }
        var contact = collision.GetContact(0);
        var t = Spark!.transform;
        t.position = contact.point;
        t.rotation = Quaternion.FromToRotation(Vector3.up, contact.normal);
        Spark.Play();
    }
}
