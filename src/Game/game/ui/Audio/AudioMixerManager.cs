using Rollout.Engine;

namespace Classic;

/// <summary>
/// Moves the mixer between snapshots: a short duck when something hits (every one-shot asks for one)
/// and the paused and unpaused mixes. The first one to wake is <see cref="instance"/>.
/// Snapshot transitions run on real time, so the pause mix moves while the game is stopped.
/// </summary>
public class AudioMixerManager : Behaviour
{
    public static AudioMixerManager? instance { get; private set; }

    /// <summary>How long the duck holds before it goes back, in seconds of game time.</summary>
    public const float HitHold = 1f;

    public AudioMixerSnapshot? DefaultSnapshot;
    public float DefaultDuration = 0.4f;
    public AudioMixerSnapshot? HitSnapshot;
    public float HitDuration = 0.05f;
    public AudioMixerSnapshot? PausedSnapshot;
    public float PausedDuration = 0.3f;
    public AudioMixerSnapshot? UnpausedSnapshot;
    public float UnpausedDuration = 0.3f;
    /// <summary>What a level's ambience zones blend and play into unless they bring their own.</summary>
    public AudioMixerSnapshot? AmbienceNear, AmbienceFar;
    public AudioMixerGroup? AmbienceOutput;

    bool hitSnap;
    bool _paused;

    /// <summary>A duck is in progress.</summary>
    public bool Ducking => hitSnap;

    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            if (value) Transition(PausedSnapshot, PausedDuration, nameof(PausedSnapshot));
            else Transition(UnpausedSnapshot, UnpausedDuration, nameof(UnpausedSnapshot));
            if (Debug.enabled) Debug.Log(value ? "Paused => True" : "Paused => False");
        }
    }

    protected override void Awake()
    {
        if (!instance.Exists()) instance = this;
    }

    protected override void OnDisable()
    {
        // The duck's routine stops with the object; without this the next duck would never start.
        hitSnap = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Ducks the mix for a moment; ignored while a duck is running or the pause mix holds.</summary>
    public void PlayerHit()
    {
        if (hitSnap || _paused) return;
        if (!isActiveAndEnabled) return;
        // Timed from the update rather than a routine: every coin taken ducks, and a routine each is garbage.
        hitSnap = true;
        _duckEnds = Time.timeAsDouble + HitHold;
        Transition(HitSnapshot, HitDuration, nameof(HitSnapshot));
    }

    double _duckEnds;

    protected override void Update()
    {
        if (!hitSnap || Time.timeAsDouble + 1e-7 < _duckEnds) return;
        if (!_paused) Transition(DefaultSnapshot, DefaultDuration, nameof(DefaultSnapshot));   // the pause mix holds
        hitSnap = false;
    }

    void Transition(AudioMixerSnapshot? snapshot, float duration, string which)
    {
        if (snapshot is null)
        {
            Debug.LogWarning($"AudioMixerManager: {which} is not set", this);
            return;
        }
        snapshot.TransitionTo(duration);
    }
}
