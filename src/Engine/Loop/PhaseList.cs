namespace Rollout.Engine;

/// <summary>Membership of one behaviour in one phase list: wanted (should be called) and present (in the array).</summary>
internal struct PhaseSlot
{
    public bool want, present;
}

/// <summary>
/// The behaviours called in one phase (Update, LateUpdate, FixedUpdate), ordered by execution order
/// and then by creation. Additions during a pass wait for the next pass; removals take effect at once.
/// Steady state allocates nothing.
/// </summary>
internal sealed class PhaseList(PhaseList.Kind kind)
{
    public enum Kind { Update, Late, Fixed }

    readonly List<Behaviour> items = new(256);
    readonly List<Behaviour> pending = new(64);
    bool needsCompact;

    ref PhaseSlot Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.updateSlot;
            case Kind.Late: return ref b.lateSlot;
            default: return ref b.fixedSlot;
        }
    }

    public int Count => items.Count + pending.Count;

    public void Add(Behaviour b)
    {
        ref var s = ref Slot(b);
        s.want = true;
        if (s.present) return;
        s.present = true;
        pending.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref var s = ref Slot(b);
        if (!s.want) return;
        s.want = false;
        needsCompact = true;
    }

    public void Run()
    {
        Merge();
        // The array is not restructured during a pass: additions wait in `pending`, removals only clear
        // `want`. One try around the whole pass keeps the per-call cost at a plain virtual call.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                switch (kind)
                {
                    case Kind.Update:
                        for (; i < span.Length; i++)
                        {
                            var b = span[i];
                            if (b.updateSlot.want) b.CallUpdate(); else needsCompact = true;
                        }
                        break;
                    case Kind.Late:
                        for (; i < span.Length; i++)
                        {
                            var b = span[i];
                            if (b.lateSlot.want) b.CallLateUpdate(); else needsCompact = true;
                        }
                        break;
                    default:
                        for (; i < span.Length; i++)
                        {
                            var b = span[i];
                            if (b.fixedSlot.want) b.CallFixedUpdate(); else needsCompact = true;
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, span[i]);
                i++;
            }
        }
        if (needsCompact) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            ref var s = ref Slot(b);
            if (s.want) items[w++] = b;
            else s.present = false;
        }
        items.RemoveRange(w, items.Count - w);
        needsCompact = false;
    }

    void Merge()
    {
        if (pending.Count == 0) return;
        if (needsCompact) Compact();
        foreach (var b in pending)
        {
            ref var s = ref Slot(b);
            if (!s.want) { s.present = false; continue; }
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Less(items[mid], b)) lo = mid + 1; else hi = mid;
            }
            items.Insert(lo, b);
        }
        pending.Clear();
    }

    static bool Less(Behaviour a, Behaviour b)
        => a.info.Order != b.info.Order ? a.info.Order < b.info.Order : a.sequence < b.sequence;

    public void Clear()
    {
        foreach (var b in items) { ref var s = ref Slot(b); s = default; }
        foreach (var b in pending) { ref var s = ref Slot(b); s = default; }
        items.Clear();
        pending.Clear();
        needsCompact = false;
    }
}
