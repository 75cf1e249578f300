using Rollout.Engine;

namespace Classic;

/// <summary>
/// The ball's squash and stretch: the drop-in jiggle when the ball is placed, the squash on a jump pad,
/// and the small jiggle of a box the ball touches.
/// </summary>
public class GigglyGiggly : Behaviour
{
    public Ease _MoveDownEase = Ease.OutBounce;
    public float _jiggleDuration = 0.15f;
    public float _jiggleIntensity = 0.8f;
    public float _jiggleFrequency = 8f;
    public Transform? _previousGFX;

    /// <summary>Height above its holder the model drops in from.</summary>
    public const float DropHeight = 100f;
    public const float DropDuration = 0.5f;
    public const float GiggleDelay = 0.55f;
    const float Squash = 1.5f, SquashStep = 1f / 12f;

    /// <summary>Plays a named sound sequence; the audio manager by default.</summary>
    public Action<string[], float[]>? PlaySoundSequence;

    static readonly string[] GiggleSound = { AUDIO.GIGGLE };
    static readonly float[] GiggleDelays = { 0f };

    /// <summary>The ball dropping in from above and wobbling to rest (placed at the start or respawned). Runs on real time.</summary>
    /// <remarks>
    /// Built once per model and resting scale and replayed at every respawn, so a fall in play starts no new
    /// tweens; the kill below (a squash still running) passes over the kept sequence, which replays instead.
    /// </remarks>
    public Sequence? Jiggle(Transform gfx)
    {
        if (gfx is null || !gfx) return null;
        var kept = _jiggle is { IsActive: true } j && ReferenceEquals(_jiggleOf, gfx) ? j : null;
        kept?.SetTarget(null);
        gfx.KillTweens();   // a respawn during a drop starts the drop over rather than fighting it
        kept?.SetTarget(gfx);
        gfx.localPosition = new Vector3(0f, DropHeight, 0f);
        var s = gfx.localScale;
        // The giggle after the drop: a second respawn before it has sounded gets a call of its own, as before.
        if (_giggle is { IsActive: true } g && !g.IsPlaying) g.Replay();
        else
        {
            if (_giggle is { IsActive: true, IsPlaying: true }) _giggle.SetAutoKill(true);
            _giggle = Tweens.DelayedCall(GiggleDelay, _playGiggle ??= () => Play(GiggleSound, GiggleDelays)).SetUpdate(true).SetAutoKill(false);
        }
        if (kept is not null && _jiggleScale == s)
        {
            kept.SetTarget(gfx).Replay();
            return kept;
        }
        _jiggle?.Kill();
        _jiggleOf = gfx;
        _jiggleScale = s;
        var seq = Tweens.Sequence();
        seq.Append(gfx.TweenLocalPositionY(0f, DropDuration).SetEase(_MoveDownEase));
        float d = _jiggleDuration, a = _jiggleIntensity;
        for (int k = 1; k - 1 < _jiggleFrequency; k++)
        {
            seq.Append(gfx.TweenScale(new Vector3(s.x + a, s.y - a, s.z + a), d));
            seq.Append(gfx.TweenScale(new Vector3(s.x - a, s.y + a, s.z - a), d));
            d -= _jiggleDuration / _jiggleFrequency;
            a -= _jiggleIntensity / _jiggleFrequency;
        }
        seq.Append(gfx.TweenScale(s, MathF.Max(0f, d)));
        // Done, it lets go of the model: kept for the next respawn, but no longer a tween of it.
        seq.OnComplete(() => { if (gfx) gfx.localScale = Vector3.one; seq.SetTarget(null); });
        seq.SetUpdate(true).SetTarget(gfx).SetAutoKill(false);
        return _jiggle = seq;
    }

    Sequence? _jiggle;
    Transform? _jiggleOf;
    Vector3 _jiggleScale;
    Tween? _giggle;
    Action? _playGiggle;

    protected override void OnDestroy()
    {
        _jiggle?.Kill();
        _giggle?.Kill();
    }

    /// <summary>The squash on a jump pad, on the ball in play.</summary>
    public void PlayerJiggle()
    {
        var ball = CurrentBall;
        if (ball is null || !ball) return;
        SquashSequence(ball, Vector3.one).OnComplete(() => { if (ball) ball.localScale = Vector3.one; });
    }

    /// <summary>A box touched by the ball squashes once; touching it again while it still jiggles does nothing.</summary>
    public void SmallJiggle(Transform gfx)
    {
        if (gfx is null || !gfx || gfx == _previousGFX) return;
        _previousGFX = gfx;
        var s = gfx.localScale;
        SquashSequence(gfx, s).OnComplete(() =>
        {
            if (gfx) gfx.localScale = s;
            if (_previousGFX == gfx) _previousGFX = null;
        });
    }

    static Sequence SquashSequence(Transform t, Vector3 s)
    {
        var seq = Tweens.Sequence();
        seq.SetTarget(t);
        seq.Append(t.TweenScale(new Vector3(s.x * Squash, s.y / Squash, s.z * Squash), SquashStep).SetEase(Ease.OutQuad));
        seq.Append(t.TweenScale(new Vector3(s.x / Squash, s.y * Squash, s.z / Squash), SquashStep).SetEase(Ease.OutQuad));
        seq.Append(t.TweenScale(s, SquashStep).SetEase(Ease.InQuad));
        return seq;
    }

    void Play(string[] names, float[] delays)
    {
        if (PlaySoundSequence is not null) PlaySoundSequence(names, delays);
        else AudioManager.Manager?.PlaySequence(names, delays);
    }

    static Transform? CurrentBall => GameManager.Main?.CurrentBall;
}
