using System.Collections;
using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>
/// Animates labels: a number counting from one value to another, and a text typed out one character at a
/// time. Every call runs as its own routine on this component, on game time; nothing is cancelled or
/// queued, so two calls on one label run side by side and the later writer wins.
/// </summary>
public class TextAnimationManager : Behaviour
{
    /// <summary>
    /// Counts <paramref name="TargetText"/> from <paramref name="InitialValue"/> to <paramref name="TargetValue"/>
    /// over <paramref name="Duration"/> seconds, after <paramref name="StartDelay"/> seconds.
    /// </summary>
    public Coroutine? CountNumber(Text? TargetText, int InitialValue, int TargetValue, float StartDelay, float Duration)
    {
        if (!TargetText.Exists())
        {
            Debug.LogWarning("TextAnimationManager: CountNumber needs a label", this);
            return null;
        }
        return StartCoroutine(Count(TargetText!, InitialValue, TargetValue, StartDelay, Duration));
    }

    /// <summary>
    /// Counts like <see cref="CountNumber"/> without a start delay, for a label recounted again and again (the
    /// run's coins, once per coin taken): a new count on the same label takes the running one's place, as the
    /// later writer would win anyway, and the counts run from this component's update, so none leaves garbage.
    /// </summary>
    public void Recount(Text? label, int initialValue, int targetValue, float duration)
    {
        if (!label.Exists())
        {
            Debug.LogWarning("TextAnimationManager: Recount needs a label", this);
            return;
        }
        int at = -1;
        for (int i = 0; i < _recounts.Count; i++) if (_recounts[i].label == label) at = i;
        var count = new RunningCount { label = label!, from = initialValue, to = targetValue, duration = duration };
        if (at >= 0)
        {
            count.shown = _recounts[at].shown;
            count.shownText = _recounts[at].shownText;
            _recounts[at] = count;
        }
        else _recounts.Add(count);
    }

    struct RunningCount
    {
        public Text label;
        public int from, to, shown;
        public float t, duration;
        public string? shownText;
    }

    readonly List<RunningCount> _recounts = new(2);

    protected override void Update()
    {
        for (int i = _recounts.Count - 1; i >= 0; i--)
        {
            var r = _recounts[i];
            if (!r.label.Exists()) { _recounts.RemoveAt(i); continue; }
            bool done = r.t >= r.duration;
            int value = done ? r.to : CountValue(r.from, r.to, r.t, r.duration);
            // A number is formatted only when it changes (or something else wrote the label meanwhile).
            if (r.shownText is null || value != r.shown || !ReferenceEquals(r.label.text, r.shownText))
            {
                r.shown = value;
                r.shownText = value.ToString(CultureInfo.InvariantCulture);
                r.label.text = r.shownText;
            }
            r.t += Time.deltaTime;
            if (done) _recounts.RemoveAt(i);
            else _recounts[i] = r;
        }
    }

    /// <summary>Types <paramref name="textToType"/> into one label; the label is emptied at once.</summary>
    public Coroutine? TypeText(Text? TargetText, string? textToType, float StartDelay, float Duration)
        => TypeText(new[] { TargetText }, textToType, StartDelay, Duration);

    /// <summary>Types the same text into every label in step; all are emptied at once.</summary>
    public Coroutine? TypeText(Text?[]? TargetText, string? textToType, float StartDelay, float Duration)
    {
        if (TargetText is null)
        {
            Debug.LogWarning("TextAnimationManager: TypeText needs labels", this);
            return null;
        }
        var labels = new List<Text>(TargetText.Length);
        foreach (var label in TargetText)
            if (label.Exists()) labels.Add(label!);
        if (labels.Count < TargetText.Length) Debug.LogWarning("TextAnimationManager: TypeText skips missing labels", this);
        foreach (var label in labels) label.text = "";
        return StartCoroutine(Type(labels, textToType ?? "", StartDelay, Duration));
    }

    /// <summary>The number shown at a point of a count: single-precision, ties to even, kept within the two ends.</summary>
    public static int CountValue(int initialValue, int targetValue, float t, float duration)
    {
        float k = Mathf.Clamp01(t / duration);
        float v = initialValue + (float)((long)targetValue - initialValue) * k;
        // Far from zero a float cannot hold every integer; never show a number beyond either end.
        long rounded = (long)MathF.Round(v);
        long lo = Math.Min(initialValue, targetValue), hi = Math.Max(initialValue, targetValue);
        return (int)Math.Clamp(rounded, lo, hi);
    }

    static IEnumerator Count(Text label, int initialValue, int targetValue, float startDelay, float duration)
    {
        yield return new WaitForSeconds(startDelay);
        float t = 0f;
        while (t < duration)
        {
            if (!label.Exists()) yield break;
            label.text = CountValue(initialValue, targetValue, t, duration).ToString(CultureInfo.InvariantCulture);
            t += Time.deltaTime;
            yield return null;
        }
        if (label.Exists()) label.text = targetValue.ToString(CultureInfo.InvariantCulture);
    }

    static IEnumerator Type(List<Text> labels, string textToType, float startDelay, float duration)
    {
        // An empty text leaves the loop below empty; the division is never used then.
        float perCharacter = duration / textToType.Length;
        yield return new WaitForSeconds(startDelay);
        foreach (char c in textToType)
        {
            foreach (var label in labels)
                if (label.Exists()) label.text += c;
            yield return new WaitForSeconds(perCharacter);
        }
    }
}
