namespace Rollout.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. Children begin (and read their start
/// values) when the play head reaches them, in time order, so consecutive tweens of one property chain.
/// Callbacks fire when the play head passes them moving forward. The sequence's own ease warps its whole
/// timeline and is linear unless set.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public double start;
        public Tween? tween;
        public Action? callback;
        public double End => tween is null ? start : start + tween.Span;
    }

    readonly List<Item> items = new();
    double duration;
    double lastStart;

    internal Sequence() => ease = Ease.Linear;

    internal override double LoopDuration => duration;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Place(duration, tween);

    /// <summary>Adds a tween that starts with the last appended, inserted or joined one.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Adds a tween at a time on the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => Place(Math.Max(0, time), tween);

    /// <summary>Adds a tween at the beginning, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Accepts(tween)) return this;
        Shift(tween.Span);
        return Place(0, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!Editable()) return this;
        duration += Tweens.CheckDuration(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!Editable()) return this;
        Shift(Tweens.CheckDuration(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(duration, callback);

    public Sequence PrependCallback(Action callback) => PlaceCallback(0, callback);

    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(Math.Max(0, time), callback);

    bool Editable()
    {
        if (killed) { Debug.LogWarning("Sequence: it was killed; nothing added."); return false; }
        if (started) { Debug.LogWarning("Sequence: it has already started; nothing added."); return false; }
        return true;
    }

    bool Accepts(Tween? tween)
    {
        if (!Editable()) return false;
        if (tween is null) { Debug.LogWarning("Sequence: a null tween was not added."); return false; }
        string? why = tween == this ? "a sequence cannot hold itself"
            : tween.killed ? "the tween was already killed"
            : tween.owner is not null ? "the tween already belongs to a sequence"
            : tween.started ? "the tween has already started on its own"
            : Contains(tween, this) ? "that would nest the sequence inside itself"
            : null;
        if (why is not null) { Debug.LogWarning("Sequence: tween not added: " + why + "."); return false; }
        if (tween.loops < 0)
        {
            Debug.LogWarning("Sequence: an endless-loop tween inside a sequence plays one loop.");
            tween.loops = 1;
        }
        return true;
    }

    static bool Contains(Tween tween, Sequence s)
    {
        if (tween is not Sequence inner) return false;
        foreach (var it in inner.items)
            if (it.tween == s || (it.tween is not null && Contains(it.tween, s))) return true;
        return false;
    }

    Sequence Place(double at, Tween tween)
    {
        if (!Accepts(tween)) return this;
        tween.owner = this;
        tween.playing = false;
        Add(new Item { start = at, tween = tween });
        lastStart = at;
        return this;
    }

    Sequence PlaceCallback(double at, Action callback)
    {
        if (!Editable()) return this;
        if (callback is null) { Debug.LogWarning("Sequence: a null callback was not added."); return this; }
        Add(new Item { start = at, callback = callback });
        return this;
    }

    // Kept sorted by start; equal starts keep the order they were added in.
    void Add(Item item)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].start > item.start) i--;
        items.Insert(i, item);
        if (item.End > duration) duration = item.End;
    }

    void Shift(double by)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.start += by;
            items[i] = it;
        }
        duration += by;
        lastStart += by;
    }

    internal override bool Startup() => link is null || link.Exists();

    internal override void Render(int loop, double prevCt, double ct, bool jump, bool includeStart)
    {
        double from = Warp(prevCt), to = Warp(ct);
        var list = items;
        if (to >= from)
        {
            for (int i = 0; i < list.Count && !killed; i++)
            {
                var it = list[i];
                if (it.start > to) break;
                double end = it.End;
                if (!(end > from || (includeStart && end >= from))) continue;
                if (it.tween is null)
                {
                    if (!jump) Fire(it.callback);
                    continue;
                }
                MoveChild(it.tween, to - it.start, true, jump);
            }
        }
        else
        {
            for (int i = list.Count - 1; i >= 0 && !killed; i--)
            {
                var it = list[i];
                if (it.tween is null || !it.tween.started) continue;
                if (it.start >= from || it.End < to) continue;
                MoveChild(it.tween, to - it.start, false, jump);
            }
        }
    }

    static void MoveChild(Tween child, double local, bool forward, bool jump)
    {
        if (child.link is not null && !child.link.Exists()) return;   // its object is gone: leave it be
        double t = local - child.delay;
        if (t < 0)
        {
            if (!child.started) return;
            t = 0;
        }
        child.MoveTo(t, forward, jump);
    }

    double Warp(double ct)
    {
        if (duration <= 0 || (ease == Ease.Linear && curve is null)) return ct;
        return EaseAt(ct) * duration;
    }
}
