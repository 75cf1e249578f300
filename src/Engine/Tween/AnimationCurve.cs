namespace Rollout.Engine;

/// <summary>One point of a designer curve: a value at a time and the slopes arriving and leaving.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// A designer curve: keyframes joined by cubic Hermite segments. Outside the keys it holds the first or
/// last value. Used as a custom ease, where the curve's key time range stands for the tween's 0..1.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys);
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value);
    }

    public int Length => keys.Length;
    public Keyframe this[int index] => keys[index];

    /// <summary>Adds a key (flat tangents) and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(keys);
        int i = 0;
        while (i < list.Count && list[i].time <= key.time) i++;
        list.Insert(i, key);
        keys = list.ToArray();
        return i;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Time of the first and last key (0 and 1 when the curve is empty).</summary>
    public float StartTime => keys.Length > 0 ? keys[0].time : 0f;
    public float EndTime => keys.Length > 0 ? keys[^1].time : 1f;

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;

        int hi = 1;
        while (k[hi].time < time) hi++;
        Keyframe a = k[hi - 1], b = k[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;   // a step
        float s = (time - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    /// <summary>The curve read as an ease: t in 0..1 spans the keys' time range.</summary>
    internal float EvaluateNormalized(float t)
    {
        float t0 = StartTime, t1 = EndTime;
        return Evaluate(t0 + (t1 - t0) * t);
    }

    static Keyframe[] Sorted(Keyframe[]? source)
    {
        if (source is null || source.Length == 0) return Array.Empty<Keyframe>();
        var copy = (Keyframe[])source.Clone();
        // Stable insertion sort: designer lists are short and mostly ordered already.
        for (int i = 1; i < copy.Length; i++)
        {
            var key = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].time > key.time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = key;
        }
        return copy;
    }
}
