using System.Collections;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// The idle dance: once the ball has stood nearly still on the ground, with no finger down and no steering
/// key held, for <see cref="StartDelay"/> seconds of real time, its model is lifted into <see cref="_parent"/>, which bobs while the model squashes, with a
/// sound on each beat; any movement settles it back. A try-ball flow stops it at once and switches it off
/// for the rest of the scene.
/// </summary>
public class FreeTime : Behaviour
{
    public static FreeTime? Main;

    public Transform? _parent;
    /// <summary>The holder's parent: kept on the ball's position every frame, so the dance stands where the ball does.</summary>
    public Transform? Anchor;
    public float StartDelay = 3f;
    public float _wakeUpDuration = 0.3f;
    public float _danceMoveDuration = 1f;
    public float _danceMoveIntensity = 1.5f;
    public Ease UpEase = Ease.OutQuad;
    public Ease DownEase = Ease.InQuad;
    public float _kharataIntensity = 1.5f;
    public float _kharataNikalnaDuration = 1.5f;
    public readonly GameEvent OnFreeTime = new();
    public readonly GameEvent OnNoFreeTime = new();

    /// <summary>While this answers true no dance starts and a running one settles (a menu screen holds the ball).</summary>
    public Func<bool>? Held;

    // Run time.
    public Vector3 _originalScale = Vector3.one;
    Sequence? _danceSequence;
    Coroutine? _dancingRoutine, _dancinAudioRoutine;
    Tween? _wakeTween;
    public float Delay;
    Rigidbody? _rb;
    Transform? _gfx;
    PlayerController? _playerController;
    bool isFree = true;
    bool dancing;
    bool everDanced;

    /// <summary>Dancing allowed. Writing any value switches the dance off until the scene reloads.</summary>
    public bool IsFree { get => isFree; set => isFree = false; }

    public bool Dancing => dancing;

    protected override void Awake()
    {
        if (!Main.Exists()) Main = this;
    }

    protected override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    protected override void Start()
    {
        if (_parent is not null) _originalScale = _parent.localScale;
        var refs = GameManager.Main?.PlayerReferences;
        _rb = refs?._playerBody;
        _playerController = refs?._playerController;
    }

    protected override void Update()
    {
        if (_rb is null || _playerController is null || _parent is null) return;
        if (Anchor is not null) Anchor.position = _rb.position;
        bool still = _rb.velocity.magnitude <= 0.3f && isFree
            && _playerController.playerState != PlayerController.PlayerState.Airborne
            && !Steering && !(Held?.Invoke() ?? false);
        if (still)
        {
            Delay += Time.unscaledDeltaTime;
            if (Delay < StartDelay) return;
            _parent.gameObject.SetActive(true);
            if (dancing) return;
            var ball = GameManager.Main?.CurrentBall;
            if (ball is null) return;
            OnFreeTime.Invoke();
            dancing = true;
            _gfx = ball;
            Dance(ball);
        }
        else
        {
            Delay = 0f;
            if (dancing)
            {
                WakeUp(_gfx);
                dancing = false;
            }
        }
    }

    /// <summary>
    /// A finger down or a steering key held: the player has not left the ball, it is only stuck (against a
    /// wall, say), so it does not dance.
    /// </summary>
    static bool Steering => Input.touchCount > 0 || Input.GetAxisRaw("Horizontal") != 0f || Input.GetAxisRaw("Vertical") != 0f;

    void Dance(Transform gfx)
    {
        _wakeTween?.Kill();
        _wakeTween = null;
        gfx.SetParent(_parent, false);
        gfx.localPosition = Vector3.zero;
        gfx.localRotation = Quaternion.identity;
        _originalScale = _parent!.localScale;
        float k = _kharataIntensity;
        var s = Tweens.Sequence().SetUpdate(true).SetAutoKill(false).SetLink(gameObject);
        s.Append(_parent.TweenLocalPositionY(_originalScale.y + _danceMoveIntensity, _danceMoveDuration * 0.5f).SetEase(UpEase));
        s.Append(_parent.TweenLocalPositionY(_originalScale.y - _danceMoveIntensity, _danceMoveDuration * 0.5f).SetEase(DownEase));
        s.Append(gfx.TweenScale(new Vector3(_originalScale.x * k, _originalScale.y / k, _originalScale.z * k), _kharataNikalnaDuration * 0.5f).SetEase(Ease.OutQuad));
        s.Append(gfx.TweenScale(_originalScale, _kharataNikalnaDuration * 0.5f).SetEase(Ease.InQuad));
        _danceSequence = s;
        everDanced = true;
        _dancingRoutine = StartCoroutine(Loop(s));
        _dancinAudioRoutine = StartCoroutine(AudioPlayer());
    }

    static IEnumerator Loop(Sequence s)
    {
        while (true)
        {
            while (s.IsActive && !s.IsComplete) yield return null;
            if (!s.IsActive) yield break;
            s.Restart();
        }
    }

    IEnumerator AudioPlayer()
    {
        // The waits are made once a dance: the loop runs for as long as the ball idles.
        var inWait = new WaitForSeconds(_danceMoveDuration);
        var outWait = new WaitForSeconds(_kharataNikalnaDuration);
        while (true)
        {
            yield return inWait;
            AudioManager.Manager?.PlayOneShot(AUDIO.FREETIME_IN);
            yield return outWait;
            AudioManager.Manager?.PlayOneShot(AUDIO.FREETIME_OUT);
        }
    }

    void StopRoutines()
    {
        if (!everDanced) return;
        OnNoFreeTime.Invoke();
        _danceSequence?.Kill(complete: true);
        _danceSequence = null;
        if (_dancingRoutine is not null) StopCoroutine(_dancingRoutine);
        if (_dancinAudioRoutine is not null) StopCoroutine(_dancinAudioRoutine);
        _dancingRoutine = _dancinAudioRoutine = null;
    }

    void WakeUp(Transform? gfx)
    {
        StopRoutines();
        if (_parent is null) return;
        var holder = _parent;
        _wakeTween = holder.TweenLocalPositionY(_originalScale.y, _wakeUpDuration).SetLink(gameObject).OnComplete(() =>
        {
            _wakeTween = null;
            // The level's ending may have taken the model meanwhile: it keeps it.
            if (gfx is not null && gfx.parent == holder)
            {
                gfx.localScale = Vector3.one;
                if (GameManager.Main is { } gm) gm.CurrentBall = gfx;
            }
            holder.localPosition = Vector3.zero;
            holder.localScale = Vector3.one;
            holder.gameObject.SetActive(false);
        });
    }

    /// <summary>Stops a dance at once and switches the dance off for the rest of the scene.</summary>
    public void FastWakeup()
    {
        Settle();
        isFree = false;
    }

    /// <summary>Stops a dance at once (the model back on the player); dancing stays allowed.</summary>
    public void Settle()
    {
        dancing = false;
        _wakeTween?.Kill();
        _wakeTween = null;
        if (_gfx is not null && _parent is not null && _gfx.parent == _parent)
        {
            _gfx.localScale = Vector3.one;
            if (GameManager.Main is { } gm) gm.CurrentBall = _gfx;
        }
        Delay = 0f;
        StopRoutines();
        if (_parent is not null)
        {
            _parent.localPosition = Vector3.zero;
            _parent.localScale = Vector3.one;
            _parent.gameObject.SetActive(false);
        }
    }
}
