using Rollout.Engine;

namespace Classic;

/// <summary>Something with a detection radius that a zone can read and set (the player detector).</summary>
public interface IRangedDetector
{
    float DetectionRange { get; set; }
}

/// <summary>
/// An ambience zone: while the ball is inside its sphere the mixer leans toward the first snapshot near
/// the centre and the second toward the rim, and the zone plays its own sound, looping or repeated
/// with a pause between plays.
/// </summary>
public class SnapshotBlend : Behaviour
{
    /// <summary>Weight scales of the two snapshots: near is (1 − d) × 0.9, far is d × 0.1.</summary>
    public const float NearWeight = 0.9f, FarWeight = 0.1f;

    public IRangedDetector? playerDetector;
    public AudioMixer? audioMixer;
    public float transitionDuration = 0.1f;
    public SphereCollider? m_sphereCollider;
    public float Range = 10f;
    public AudioSource? m_audioSource;
    public AudioMixerSnapshot[] snapshots = Array.Empty<AudioMixerSnapshot>();
    public bool AddAudioDelay;
    public float Delay = 1f;
    public bool _activateAudio = true;

    // A repeated play may start. Set from the outset so the first visit is heard.
    bool _canPlay = true;
    bool playerInside;
    bool warnedSnapshots;

    public bool PlayerInside => playerInside;
    public bool CanPlay => _canPlay;

    public float AudioDelay { get => Delay; set => Delay = value; }
    public bool AllowAudioDelay { get => AddAudioDelay; set => AddAudioDelay = value; }

    /// <summary>Zone radius and the sound's hearing distance.</summary>
    public float EffectRange
    {
        get => Range;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Debug.LogWarning($"SnapshotBlend: range {value} ignored; it must be a finite value ≥ 0", this);
                return;
            }
            Range = value;
            if (m_sphereCollider is not null) m_sphereCollider.radius = value;
            if (m_audioSource is not null) m_audioSource.maxDistance = value;
        }
    }

    public float DetectionRange
    {
        get => playerDetector?.DetectionRange ?? 0f;
        set
        {
            if (playerDetector is null) { Debug.LogWarning("SnapshotBlend: no player detector to set the range of", this); return; }
            playerDetector.DetectionRange = value;
        }
    }

    public bool ActivateAudio
    {
        get => _activateAudio;
        set
        {
            _activateAudio = value;
            if (m_audioSource is null) return;
            if (!value) { m_audioSource.mute = true; return; }
            if (!m_audioSource.isPlaying && m_audioSource.clip is not null) m_audioSource.Play();
            m_audioSource.mute = false;
        }
    }

    protected override void Awake()
    {
        m_sphereCollider ??= gameObject.AddComponent<SphereCollider>(c => c.isTrigger = true);
        m_audioSource ??= gameObject.AddComponent<AudioSource>(s => { s.playOnAwake = false; s.spatialBlend = 1f; });
        // A zone placed in a level takes the scene's ambience mix.
        if (snapshots is not { Length: > 0 } && AudioMixerManager.instance is { AmbienceNear: { } near, AmbienceFar: { } far } mixer)
        {
            snapshots = new[] { near, far };
            m_audioSource.outputAudioMixerGroup ??= mixer.AmbienceOutput;
        }
        EffectRange = Range;
    }

    // The ball is what carries the PLAYER tag record (on its collider's object or its body's).
    static bool IsPlayer(Collider c) => Tags.Is(c, Tag.PLAYER);

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) playerInside = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        playerInside = false;
        _canPlay = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!playerInside || !IsPlayer(other)) return;
        var body = other.attachedRigidbody;
        BlendSnapshot(body is not null ? body.transform.position : other.transform.position);
    }

    /// <summary>The two snapshot weights for a ball at <paramref name="playerPosition"/>.</summary>
    public (float near, float far) WeightsAt(Vector3 playerPosition)
    {
        Vector3 centre = transform.position;
        float radius = Range;
        if (m_sphereCollider is not null)
        {
            centre = transform.TransformPoint(m_sphereCollider.center);
            Vector3 s = transform.lossyScale;
            radius = m_sphereCollider.radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
        float dist = Vector3.Distance(playerPosition, centre);
        // A zone with no size has only a rim.
        float d = radius > 0f ? Math.Clamp(dist / radius, 0f, 1f) : 1f;
        if (float.IsNaN(d)) d = 1f;
        return ((1f - d) * NearWeight, d * FarWeight);
    }

    readonly float[] weights = new float[2];

    public void BlendSnapshot(Vector3 playerPosition)
    {
        var (near, far) = WeightsAt(playerPosition);
        if (snapshots is { Length: 2 } && snapshots[0] is not null && snapshots[1] is not null)
        {
            // The zone blends every step the ball is inside: one weights array for its life.
            weights[0] = near;
            weights[1] = far;
            (audioMixer ?? snapshots[0].audioMixer).TransitionToSnapshots(snapshots, weights, transitionDuration);
        }
        else if (!warnedSnapshots)
        {
            warnedSnapshots = true;
            Debug.LogWarning("SnapshotBlend: the zone needs exactly two snapshots to blend", this);
        }

        if (AddAudioDelay && _canPlay && m_audioSource is { isPlaying: false } source)
        {
            _canPlay = false;
            source.Play();
            Invoke(ResetCanPlay, Delay);
        }
    }

    public void ResetCanPlay() => _canPlay = true;

    /// <summary>Gives the zone its sound: looping, unless it repeats with a pause between plays.</summary>
    public void SetAudioClip(AudioClip audioClip)
    {
        if (m_audioSource is null) return;
        m_audioSource.clip = audioClip;
        m_audioSource.loop = !AddAudioDelay;
    }
}
