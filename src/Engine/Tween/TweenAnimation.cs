namespace Rollout.Engine;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move,
    LocalMove,
    Scale,
    Rotate,
    LocalRotate,
    Fade,
    Color,
    Jump,
    LocalJump,
    /// <summary>The anchored position of an interface element (<see cref="IHasAnchoredPosition"/>).</summary>
    AnchorPos,
    PunchPosition,
    PunchScale,
    PunchRotation,
    ShakePosition,
    ShakeScale,
    ShakeRotation,
}

/// <summary>
/// A designer tween on a scene object, addressed by <see cref="id"/>. Its tween is made when the component
/// starts (or when first controlled, whichever comes first): with <see cref="autoPlay"/> it plays at once,
/// otherwise it waits paused at its start. It is kept after completing unless <see cref="autoKill"/> is set,
/// so it can be played backward and restarted, and it dies with its object.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationType animationType = TweenAnimationType.Move;
    /// <summary>End position, scale, Euler angles, jump landing, or punch/shake strength.</summary>
    public Vector3 endValue;
    /// <summary>End alpha of a fade.</summary>
    public float endAlpha;
    public Color endColor = Color.white;
    /// <summary>Set true with <see cref="endValue"/>.x as a uniform scale.</summary>
    public bool uniformScale;
    public RotateMode rotateMode = RotateMode.Shortest;
    public float jumpPower = 1f;
    public int jumpCount = 1;
    public int vibrato = 10;
    public float elasticity = 1f;
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    /// <summary>When set, replaces <see cref="ease"/>.</summary>
    public AnimationCurve? easeCurve;
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public string id = "";
    public bool autoPlay = true;
    public bool autoKill;
    public bool isRelative;
    public bool isFrom;
    public bool useRealTime;
    /// <summary>The transform to animate; this object's when null.</summary>
    public Transform? targetTransform;
    /// <summary>The tinted thing of a fade or colour; the first on this object when null.</summary>
    public IHasColor? colorTarget;
    /// <summary>The rectangle of an anchored-position tween; the first on this object when null.</summary>
    public IHasAnchoredPosition? rectTarget;

    public readonly GameEvent onStart = new();
    public readonly GameEvent onComplete = new();
    /// <summary>Raised when a backward play (or a rewind) arrives at the start.</summary>
    public readonly GameEvent onRewind = new();

    Tween? tween;

    /// <summary>The live tween (made on demand); null when it could not be made or has died.</summary>
    public Tween? Tween
    {
        get
        {
            Ensure();
            return tween is { IsActive: true } ? tween : null;
        }
    }

    protected override void Start() => Ensure();

    protected override void OnDestroy()
    {
        tween?.KillQuietly();
        tween = null;
    }

    public void PlayForward() => Ensure()?.PlayForward();
    public void PlayBackwards() => Ensure()?.PlayBackwards();
    public void Play() => Ensure()?.Play();
    public void Pause() => Ensure()?.Pause();
    public void Rewind() => Ensure()?.Rewind();
    public void Complete() => Ensure()?.Complete();
    public void Kill() => Ensure()?.Kill();

    /// <summary>Plays again from the start; a tween that auto-killed is made anew.</summary>
    public void Restart()
    {
        if (tween is { IsActive: false }) tween = null;
        Ensure(autoPlayOverride: true)?.Restart();
    }

    // --- by id on one object ---------------------------------------------------------------------

    public static int PlayForwardById(GameObject? go, string id) => ForEach(go, id, static a => a.PlayForward());
    public static int PlayBackwardsById(GameObject? go, string id) => ForEach(go, id, static a => a.PlayBackwards());
    public static int RestartById(GameObject? go, string id) => ForEach(go, id, static a => a.Restart());
    public static int RewindById(GameObject? go, string id) => ForEach(go, id, static a => a.Rewind());
    public static int PlayById(GameObject? go, string id) => ForEach(go, id, static a => a.Play());
    public static int PauseById(GameObject? go, string id) => ForEach(go, id, static a => a.Pause());
    public static int CompleteById(GameObject? go, string id) => ForEach(go, id, static a => a.Complete());
    public static int KillById(GameObject? go, string id) => ForEach(go, id, static a => a.Kill());

    /// <summary>Calls <paramref name="action"/> on every tween of <paramref name="id"/> on the object, listing nothing; returns how many.</summary>
    public static int ForEachById(GameObject? go, string id, Action<TweenAnimation> action) => ForEach(go, id, action);

    /// <summary>True when a tween of <paramref name="id"/> on the object answers <paramref name="test"/>; lists nothing.</summary>
    public static bool AnyById(GameObject? go, string id, Func<TweenAnimation, bool> test)
    {
        if (!go.Exists()) return false;
        var list = go!.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is TweenAnimation a && !a.destroyed && string.Equals(a.id, id, StringComparison.Ordinal) && test(a)) return true;
        return false;
    }

    static int ForEach(GameObject? go, string id, Action<TweenAnimation> action)
    {
        if (!go.Exists()) return 0;
        int n = 0;
        // By index over the object's own list: called every frame by some (a HUD restarting its cup), so no
        // array is made; components added by a callback wait for the next call.
        var list = go!.components;
        for (int i = 0, count = list.Count; i < count && i < list.Count; i++)
        {
            if (list[i] is not TweenAnimation a || a.destroyed || !string.Equals(a.id, id, StringComparison.Ordinal)) continue;
            action(a);
            n++;
        }
        return n;
    }

    // --- making the tween ------------------------------------------------------------------------

    Tween? Ensure(bool autoPlayOverride = false)
    {
        if (destroyed) return null;
        if (tween is not null) return tween.IsActive ? tween : null;
        tween = Build();
        if (tween is null) return null;
        if (!autoPlay && !autoPlayOverride) tween.Pause();
        return tween;
    }

    Tweener? Build()
    {
        var tr = targetTransform.Exists() ? targetTransform! : transform;
        Tweener? t;
        switch (animationType)
        {
            case TweenAnimationType.Move: t = tr.TweenPosition(endValue, duration); break;
            case TweenAnimationType.LocalMove: t = tr.TweenLocalPosition(endValue, duration); break;
            case TweenAnimationType.Scale:
                t = uniformScale ? tr.TweenScale(endValue.x, duration) : tr.TweenScale(endValue, duration);
                break;
            case TweenAnimationType.Rotate: t = tr.TweenRotation(endValue, duration, rotateMode); break;
            case TweenAnimationType.LocalRotate: t = tr.TweenLocalRotation(endValue, duration, rotateMode); break;
            case TweenAnimationType.Jump: t = tr.TweenJump(endValue, jumpPower, jumpCount, duration); break;
            case TweenAnimationType.LocalJump: t = tr.TweenLocalJump(endValue, jumpPower, jumpCount, duration); break;
            case TweenAnimationType.PunchPosition: t = tr.TweenPunchPosition(endValue, duration, vibrato, elasticity); break;
            case TweenAnimationType.PunchScale: t = tr.TweenPunchScale(endValue, duration, vibrato, elasticity); break;
            case TweenAnimationType.PunchRotation: t = tr.TweenPunchRotation(endValue, duration, vibrato, elasticity); break;
            case TweenAnimationType.ShakePosition: t = tr.TweenShakePosition(endValue, duration, vibrato); break;
            case TweenAnimationType.ShakeScale: t = tr.TweenShakeScale(endValue, duration, vibrato); break;
            case TweenAnimationType.ShakeRotation: t = tr.TweenShakeRotation(endValue, duration, vibrato); break;
            case TweenAnimationType.Fade:
            case TweenAnimationType.Color:
            {
                var c = colorTarget ?? GetComponent<IHasColor>();
                if (c is null) { Missing("something with a colour"); return null; }
                t = animationType == TweenAnimationType.Fade ? c.TweenAlpha(endAlpha, duration) : c.TweenColor(endColor, duration);
                break;
            }
            case TweenAnimationType.AnchorPos:
            {
                var r = rectTarget ?? GetComponent<IHasAnchoredPosition>();
                if (r is null) { Missing("a layout rectangle"); return null; }
                t = Tweens.To(() => r.anchoredPosition, v => r.anchoredPosition = v, new Vector2(endValue.x, endValue.y), duration)
                    .SetTarget(r);
                break;
            }
            default:
                Debug.LogWarning($"TweenAnimation '{id}' on {name}: unknown animation type {animationType}.", this);
                return null;
        }

        t.SetDelay(delay).SetLoops(loops == 0 ? 1 : loops, loopType).SetUpdate(useRealTime).SetAutoKill(autoKill)
            .SetLink(gameObject);
        if (easeCurve is { Length: > 0 }) t.SetEase(easeCurve); else t.SetEase(ease);
        if (!string.IsNullOrEmpty(id)) t.SetId(id);
        if (isRelative) t.SetRelative();
        if (isFrom) t.From();
        var events = this;
        t.OnStart(events.onStart.Invoke).OnComplete(events.onComplete.Invoke).OnRewind(events.onRewind.Invoke);
        return t;
    }

    void Missing(string what)
        => Debug.LogWarning($"TweenAnimation '{id}' on {name}: {animationType} needs {what} on the object; no tween made.", this);
}
