namespace Rollout.Engine;

/// <summary>A tween of one value from its start (read when it begins) to an end value.</summary>
public abstract class Tweener : Tween
{
    internal bool relative, fromMode, snapping;

    internal Tweener() { }

    /// <summary>Turns the tween around: the given end becomes the start, set at once, and the current value the end.</summary>
    internal abstract void ApplyFrom();
}

/// <summary>The shared body of value tweens; subclasses supply the arithmetic of their type.</summary>
internal abstract class ValueTweener<T> : Tweener where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly double duration;
    internal T endParam, start, end;
    bool prepared;

    protected ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        endParam = endValue;
        this.duration = Tweens.CheckDuration(duration);
    }

    internal override double LoopDuration => duration;

    internal override bool Startup()
    {
        if (link is not null && !link.Exists()) return false;
        if (!prepared)
        {
            start = getter();
            end = EndFrom(start);
        }
        Prepared();
        return true;
    }

    internal override void ApplyFrom()
    {
        if (!prepared) end = getter();     // a second call (From then SetRelative) keeps the first reading
        start = relative ? Add(end, endParam) : endParam;
        prepared = true;
        setter(snapping ? Snap(start) : start);
    }

    /// <summary>The end for a given start (the end value, or start plus it when relative).</summary>
    protected virtual T EndFrom(T s) => relative ? Add(s, endParam) : endParam;

    /// <summary>Called once the start and end are known.</summary>
    protected virtual void Prepared() { }

    internal override void Render(int loop, double prevCt, double ct, bool jump, bool includeStart)
    {
        T v = ValueAt(EaseAt(ct));
        if (loopType == LoopType.Incremental && loop > 0) v = Add(v, Scale(Sub(end, start), loop));
        setter(snapping ? Snap(v) : v);
    }

    protected virtual T ValueAt(float e) => Lerp(start, end, e);

    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);
    protected abstract T Sub(T a, T b);
    protected abstract T Scale(T a, float f);
    protected abstract T Snap(T a);
}

internal sealed class FloatTweener(Func<float> g, Action<float> s, float endValue, float duration)
    : ValueTweener<float>(g, s, endValue, duration)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
    protected override float Sub(float a, float b) => a - b;
    protected override float Scale(float a, float f) => a * f;
    protected override float Snap(float a) => MathF.Round(a);
}

internal sealed class Vector2Tweener(Func<Vector2> g, Action<Vector2> s, Vector2 endValue, float duration)
    : ValueTweener<Vector2>(g, s, endValue, duration)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, t);
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float f) => a * f;
    protected override Vector2 Snap(Vector2 a) => new(MathF.Round(a.x), MathF.Round(a.y));
}

internal class Vector3Tweener(Func<Vector3> g, Action<Vector3> s, Vector3 endValue, float duration)
    : ValueTweener<Vector3>(g, s, endValue, duration)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float f) => a * f;
    protected override Vector3 Snap(Vector3 a) => new(MathF.Round(a.x), MathF.Round(a.y), MathF.Round(a.z));
}

internal sealed class ColorTweener(Func<Color> g, Action<Color> s, Color endValue, float duration)
    : ValueTweener<Color>(g, s, endValue, duration)
{
    protected override Color Lerp(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    protected override Color Add(Color a, Color b) => a + b;
    protected override Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    protected override Color Scale(Color a, float f) => a * f;
    protected override Color Snap(Color a) => a;
}

/// <summary>
/// Arcs from the start to the end: the straight line between them plus, for each of the jumps, a parabola
/// whose top is exactly <c>power</c> above the line. The ease moves the body along that path.
/// </summary>
internal sealed class JumpTweener : Vector3Tweener
{
    readonly float power;
    readonly int jumps;
    readonly Func<Vector3> up;

    public JumpTweener(Func<Vector3> g, Action<Vector3> s, Vector3 endValue, float power, int jumps, float duration, Func<Vector3>? up)
        : base(g, s, endValue, duration)
    {
        this.power = float.IsFinite(power) ? power : 0f;
        if (jumps < 1)
        {
            Debug.LogWarning($"Jump tween: {jumps} jumps asked for; making one.");
            jumps = 1;
        }
        this.jumps = jumps;
        this.up = up ?? (static () => Vector3.up);
    }

    protected override Vector3 ValueAt(float e)
    {
        Vector3 line = Vector3.LerpUnclamped(start, end, e);
        if (e <= 0f || e >= 1f) return line;
        float u = e * jumps;
        float f = u - MathF.Floor(u);
        return line + up() * (power * 4f * f * (1f - f));
    }
}

/// <summary>
/// A rotation toward Euler angles: by the shortest way (quaternion interpolation) or through the angles
/// themselves, so that targets beyond 360° spin round.
/// </summary>
internal sealed class RotationTweener : Vector3Tweener
{
    readonly RotateMode mode;
    readonly Action<Quaternion> setRotation;
    Quaternion qStart, qEnd;

    public RotationTweener(Func<Quaternion> g, Action<Quaternion> s, Vector3 endEuler, float duration, RotateMode mode)
        : base(() => g().eulerAngles, e => s(Quaternion.Euler(e)), endEuler, duration)
    {
        this.mode = mode;
        setRotation = s;
    }

    protected override void Prepared()
    {
        qStart = Quaternion.Euler(start);
        qEnd = Quaternion.Euler(end);
    }

    internal override void Render(int loop, double prevCt, double ct, bool jump, bool includeStart)
    {
        if (mode == RotateMode.Beyond360 || loopType == LoopType.Incremental)
        {
            base.Render(loop, prevCt, ct, jump, includeStart);
            return;
        }
        setRotation(Quaternion.SlerpUnclamped(qStart, qEnd, EaseAt(ct)));
    }
}

/// <summary>
/// A blow that springs back: the value swings out along the punch and oscillates <c>vibrato</c> times,
/// dying away to the start. Swings against the punch are scaled by the elasticity.
/// </summary>
internal sealed class PunchTweener : Vector3Tweener
{
    readonly int vibrato;
    readonly float elasticity;

    public PunchTweener(Func<Vector3> g, Action<Vector3> s, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(g, s, punch, duration)
    {
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Mathf.Clamp01(elasticity);
    }

    protected override Vector3 EndFrom(Vector3 s) => s;

    protected override Vector3 ValueAt(float e)
    {
        if (e <= 0f || e >= 1f) return start;
        float w = MathF.Sin(2f * MathF.PI * vibrato * e);
        if (w < 0f) w *= elasticity;
        return start + endParam * (w * (1f - e));
    }
}

/// <summary>
/// A random shake: the value visits <c>vibrato</c> random offsets within the strength box and returns to
/// the start, shrinking toward the end when fading out. Offsets come from the seedable engine random.
/// </summary>
internal sealed class ShakeTweener : Vector3Tweener
{
    readonly int vibrato;
    readonly bool fadeOut;
    Vector3[] points = Array.Empty<Vector3>();

    public ShakeTweener(Func<Vector3> g, Action<Vector3> s, Vector3 strength, float duration, int vibrato, bool fadeOut)
        : base(g, s, strength, duration)
    {
        this.vibrato = Math.Max(1, vibrato);
        this.fadeOut = fadeOut;
    }

    protected override Vector3 EndFrom(Vector3 s) => s;

    protected override void Prepared()
    {
        if (points.Length > 0) return;     // a restarted shake repeats its path
        points = new Vector3[vibrato + 1];
        for (int i = 1; i < vibrato; i++)
            points[i] = Vector3.Scale(Random.insideUnitSphere, endParam);
    }

    protected override Vector3 ValueAt(float e)
    {
        if (e <= 0f || e >= 1f) return start;
        float u = e * vibrato;
        int i = Math.Min((int)u, vibrato - 1);
        Vector3 offset = Vector3.LerpUnclamped(points[i], points[i + 1], u - i);
        return start + (fadeOut ? offset * (1f - e) : offset);
    }
}
