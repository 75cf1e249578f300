namespace Rollout.Engine;

/// <summary>
/// Makes tweens of any value and controls running tweens by id or target. New tweens play at once
/// (after their delay); game-time unless <see cref="TweenSettings.SetUpdate{T}(T, bool)"/> says real time.
/// </summary>
public static class Tweens
{
    /// <summary>Stands for the engine's time scale as a tween target, so its tweens can be killed by target.</summary>
    public static readonly object TimeScaleTarget = new();

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new FloatTweener(getter, setter, endValue, duration));

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new Vector2Tweener(getter, setter, endValue, duration));

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Vector3Tweener(getter, setter, endValue, duration));

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A rotation of any quaternion property toward Euler angles.</summary>
    public static Tweener Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Shortest)
        => Register(new RotationTweener(getter, setter, endEuler, duration, mode));

    /// <summary>Jumps a position (say a physics body's) to <paramref name="endValue"/>: <paramref name="jumps"/>
    /// arcs, each topping out <paramref name="power"/> above the straight line, along world up.</summary>
    public static Tweener Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float power, int jumps,
        float duration, bool snapping = false)
    {
        var t = new JumpTweener(getter, setter, endValue, power, jumps, duration, null) { snapping = snapping };
        return Register(t);
    }

    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
        => Register(new PunchTweener(getter, setter, punch, duration, vibrato, elasticity));

    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration,
        int vibrato = 10, bool fadeOut = true)
        => Register(new ShakeTweener(getter, setter, strength, duration, vibrato, fadeOut));

    /// <summary>Animates the engine's time scale. Runs on game time unless set to real time, so a slow-down
    /// takes longer in real time as it slows.</summary>
    public static Tweener TimeScale(float endValue, float duration)
        => To(static () => Time.timeScale, static v => Time.timeScale = v, endValue, duration)
            .SetTarget(TimeScaleTarget);

    /// <summary>An empty sequence, playing at once (children are added in the same frame).</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>A tween that only waits, then fires <paramref name="callback"/>.</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        var s = Sequence();
        s.AppendInterval(delay).AppendCallback(callback);
        return s;
    }

    static T Register<T>(T t) where T : Tween
    {
        TweenSystem.Instance.Add(t);
        return t;
    }

    internal static double CheckDuration(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            Debug.LogWarning($"Tween: {seconds} is not a duration; using 0.");
            return 0;
        }
        return float.IsInfinity(seconds) ? 0 : seconds;
    }

    // --- control by id or target ------------------------------------------------------------------

    static bool Matches(Tween t, object key) => ReferenceEquals(t.target, key) || Equals(t.id, key);

    static int ForEach(object? key, Action<Tween> action)
    {
        if (key is null || TweenSystem.Current is not { } sys) return 0;
        int n = 0;
        var live = sys.Snapshot(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = live[i];
                if (t.killed || !Matches(t, key)) continue;
                action(t);
                n++;
            }
        }
        finally { TweenSystem.Release(live, count); }
        return n;
    }

    /// <summary>Kills every tween with this id or target; returns how many. With <paramref name="complete"/>
    /// each first jumps to its end and fires OnComplete.</summary>
    public static int Kill(object? targetOrId, bool complete = false)
        => complete ? ForEach(targetOrId, static t => t.Kill(true)) : ForEach(targetOrId, static t => t.Kill());

    public static int KillAll(bool complete = false)
    {
        if (TweenSystem.Current is not { } sys) return 0;
        int n = 0;
        var live = sys.Snapshot(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = live[i];
                if (t.killed) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally { TweenSystem.Release(live, count); }
        return n;
    }

    public static int Complete(object? targetOrId) => ForEach(targetOrId, static t => t.Complete());
    public static int Play(object? targetOrId) => ForEach(targetOrId, static t => t.Play());
    public static int Pause(object? targetOrId) => ForEach(targetOrId, static t => t.Pause());
    public static int PlayForward(object? targetOrId) => ForEach(targetOrId, static t => t.PlayForward());
    public static int PlayBackwards(object? targetOrId) => ForEach(targetOrId, static t => t.PlayBackwards());
    public static int Restart(object? targetOrId) => ForEach(targetOrId, static t => t.Restart());
    public static int Rewind(object? targetOrId) => ForEach(targetOrId, static t => t.Rewind());

    /// <summary>True when a live tween has this id or target (playing or only paused with
    /// <paramref name="playingOnly"/> false).</summary>
    public static bool IsTweening(object? targetOrId, bool playingOnly = false)
    {
        if (targetOrId is null || TweenSystem.Current is not { } sys) return false;
        foreach (var t in sys.tweens)
            if (!t.killed && t.owner is null && Matches(t, targetOrId) && (!playingOnly || t.playing)) return true;
        return false;
    }

    /// <summary>Live top-level tweens with this id or target.</summary>
    public static List<Tween> Find(object? targetOrId)
    {
        var list = new List<Tween>();
        if (targetOrId is null || TweenSystem.Current is not { } sys) return list;
        foreach (var t in sys.tweens)
            if (!t.killed && t.owner is null && Matches(t, targetOrId)) list.Add(t);
        return list;
    }

    /// <summary>Live top-level tweens.</summary>
    public static int ActiveCount => TweenSystem.Current?.ActiveCount ?? 0;
}
