namespace Rollout.Engine;

/// <summary>Fluent settings of tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>Seconds to wait before the tween begins (and reads its start values).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = (float)Tweens.CheckDuration(seconds);
        return t;
    }

    /// <summary>Number of loops (-1 for endless) and how each loop follows the last.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (count == 0 || count < -1)
        {
            Debug.LogWarning($"Tween: {count} loops is not a loop count; playing once.");
            count = 1;
        }
        if (count < 0 && t.owner is not null)
        {
            Debug.LogWarning("Tween: an endless-loop tween inside a sequence plays one loop.");
            count = 1;
        }
        t.loops = count;
        t.loopType = type;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.curve = null;
        return t;
    }

    /// <summary>A Back ease with its own overshoot (the default is <see cref="Easing.DefaultOvershoot"/>).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.ease = ease;
        t.overshoot = float.IsFinite(overshoot) ? overshoot : Easing.DefaultOvershoot;
        t.curve = null;
        return t;
    }

    /// <summary>A designer curve as the ease; its key time range stands for the tween's progress.</summary>
    public static T SetEase<T>(this T t, AnimationCurve? curve) where T : Tween
    {
        if (curve is null || curve.Length == 0)
        {
            Debug.LogWarning("Tween: an empty ease curve was ignored.");
            return t;
        }
        t.curve = curve;
        return t;
    }

    /// <summary>True: the tween runs on real time and ignores the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool useRealTime) where T : Tween
    {
        t.realTime = useRealTime;
        return t;
    }

    /// <summary>False keeps the tween after it completes, to be played again, backward or restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>An id for control through <see cref="Tweens"/> (any object; strings compare by value).</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>The object the tween animates, for <see cref="Tweens.Kill(object, bool)"/> by target. A scene
    /// object target also links the tween's life to it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        if (target is EngineObject eo) t.link = eo;
        return t;
    }

    /// <summary>Ends the tween quietly (no callbacks) once this object is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject? linkTo) where T : Tween
    {
        t.link = linkTo;
        return t;
    }

    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.onStart = action; return t; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.onUpdate = action; return t; }
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.onKill = action; return t; }
    /// <summary>At the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.onStepComplete = action; return t; }
    /// <summary>When the tween arrives back at its start (played backward or rewound).</summary>
    public static T OnRewind<T>(this T t, Action? action) where T : Tween { t.onRewind = action; return t; }

    /// <summary>The end value counts from the start value (end = start + value).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tweener
    {
        if (t.started && !t.fromMode) { Debug.LogWarning("Tween: SetRelative after the start has no effect."); return t; }
        t.relative = relative;
        if (t.fromMode) t.ApplyFrom();
        return t;
    }

    /// <summary>Plays from the given value to the current one; the target jumps to the given value now.</summary>
    public static T From<T>(this T t) where T : Tweener
    {
        if (t.started) { Debug.LogWarning("Tween: From after the start has no effect."); return t; }
        t.fromMode = true;
        t.ApplyFrom();
        return t;
    }

    /// <summary>Rounds the animated values to whole numbers.</summary>
    public static T SetSnapping<T>(this T t, bool snap = true) where T : Tweener
    {
        t.snapping = snap;
        return t;
    }
}
