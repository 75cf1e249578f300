/*
 * Runs iterator routines and delayed calls on behalf of behaviours. Coroutines.Start runs a
 * routine at once up to its first yield; Step advances it, and Classify files it by the yielded
 * value in the frame, end-of-frame or fixed list, or among another routine's waiters. The Run
 * methods resume those lists, and Finish wakes the waiters. Invokes works separately: Schedule
 * adds timed entries and Run calls the ones that are due. Both keep static state without locks, so
 * their calls belong on one thread.
 */
using System.Collections;

namespace Rollout.Engine;

/// <summary>A running routine: an iterator resumed by the engine after each of its waits.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, Custom, Async, Child, EndOfFrame, Fixed }

    internal readonly Behaviour owner;
    internal readonly IEnumerator routine;
    internal WaitKind kind;
    /// <summary>
    /// Deadline for GameTime and RealTime waits, on the clock that the kind names; other kinds
    /// ignore it.
    /// </summary>
    internal double until;
    internal CustomYieldInstruction? custom;
    internal AsyncOperation? op;
    internal int yieldedFrame;
    /// <summary>
    /// The routine started because this one yielded a bare iterator. It is stopped together with
    /// this one, while a Coroutine yielded explicitly keeps running.
    /// </summary>
    internal Coroutine? implicitChild;
    /// <summary>
    /// Routines that yielded this one. They sit in no wait list, so Finish has to resume them.
    /// </summary>
    internal List<Coroutine>? waiters;
    internal bool done;

    internal Coroutine(Behaviour owner, IEnumerator routine) { this.owner = owner; this.routine = routine; }

    public bool IsRunning => !done;
}

/// <summary>The routine scheduler.</summary>
internal static class Coroutines
{
    /// <summary>
    /// Each pair swaps at the start of a pass: the pass walks one list while routines that yield
    /// again are added to the other. A stopped routine stays in its list until a pass skips it as
    /// done.
    /// </summary>
    static List<Coroutine> frameWaits = new(256), frameSpare = new(256);
    static List<Coroutine> endWaits = new(16), endSpare = new(16);
    static List<Coroutine> fixedWaits = new(16), fixedSpare = new(16);

    internal static int Running { get; private set; }

    internal static void Reset()
    {
        frameWaits.Clear(); frameSpare.Clear();
        endWaits.Clear(); endSpare.Clear();
        fixedWaits.Clear(); fixedSpare.Clear();
        Running = 0;
    }

    internal static Coroutine? Start(Behaviour owner, IEnumerator? routine)
    {
        if (routine is null) { Debug.LogError("StartCoroutine: routine is null", owner); return null; }
        if (owner.destroyed || !owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive", owner);
            return null;
        }
        // Registered before the first Step, because the body may already stop its owner's
        // routines. The returned routine can be done already if it never yielded.
        var c = new Coroutine(owner, routine);
        (owner.routines ??= new List<Coroutine>(2)).Add(c);
        Running++;
        Step(c);
        return c;
    }

    internal static void Stop(Coroutine? c)
    {
        if (c is null || c.done) return;
        Finish(c, stopped: true);
    }

    internal static void StopAll(Behaviour b)
    {
        var list = b.routines;
        if (list is null || list.Count == 0) return;
        // Iterates over a copy, since Finish removes each routine from the owner's list.
        foreach (var c in list.ToArray()) Stop(c);
    }

    static void Finish(Coroutine c, bool stopped)
    {
        if (c.done) return;
        // Set before the child is stopped: this routine is among that child's waiters, and the
        // done check there keeps it from being queued again.
        c.done = true;
        Running--;
        c.owner.routines?.Remove(c);
        if (c.implicitChild is { done: false } child) Stop(child);
        var waiters = c.waiters;
        c.waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (w.done) continue;
            // After a normal end the waiters resume at once, within this call and frame.
            if (stopped)
            {
                // The awaited routine was stopped: its waiters go on from the next frame.
                w.kind = Coroutine.WaitKind.NextFrame;
                w.yieldedFrame = Time.frameCount;
                frameWaits.Add(w);
            }
            else Step(w);
        }
    }

    static void Step(Coroutine c)
    {
        if (c.done) return;
        bool more;
        try { more = c.routine.MoveNext(); }
        catch (Exception e) { Debug.LogException(e, c.owner); more = false; }
        if (c.done) return;   // stopped itself from inside
        if (!more) { Finish(c, stopped: false); return; }
        Classify(c, c.routine.Current);
    }

    static void Classify(Coroutine c, object? y)
    {
        c.yieldedFrame = Time.frameCount;
        c.custom = null; c.op = null;
        // The first matching case wins, so the IEnumerator case gets only what the types above it
        // did not match. Unrecognised values wait one frame, like null.
        switch (y)
        {
            case null:
                c.kind = Coroutine.WaitKind.NextFrame; frameWaits.Add(c); break;
            case WaitForSeconds w:
                c.kind = Coroutine.WaitKind.GameTime; c.until = Time.timeAsDouble + w.seconds; frameWaits.Add(c); break;
            case WaitForSecondsRealtime r:
                c.kind = Coroutine.WaitKind.RealTime; c.until = Time.realTime + r.waitTime; frameWaits.Add(c); break;
            case CustomYieldInstruction ci:
                c.kind = Coroutine.WaitKind.Custom; c.custom = ci; frameWaits.Add(c); break;
            case AsyncOperation op:
                c.kind = Coroutine.WaitKind.Async; c.op = op; frameWaits.Add(c); break;
            case WaitForEndOfFrame:
                c.kind = Coroutine.WaitKind.EndOfFrame; endWaits.Add(c); break;
            case WaitForFixedUpdate:
                c.kind = Coroutine.WaitKind.Fixed; fixedWaits.Add(c); break;
            case Coroutine child:
                WaitOn(c, child); break;
            case IEnumerator nested:
                // Start runs the nested iterator up to its first yield right here. If that already
                // finishes it, WaitOn makes the parent wait for the next frame.
                var started = Start(c.owner, nested);
                if (started is null) { c.kind = Coroutine.WaitKind.NextFrame; frameWaits.Add(c); break; }
                c.implicitChild = started;
                WaitOn(c, started);
                break;
            default:
                c.kind = Coroutine.WaitKind.NextFrame; frameWaits.Add(c); break;
        }
    }

    static void WaitOn(Coroutine c, Coroutine child)
    {
        if (child.done) { c.kind = Coroutine.WaitKind.NextFrame; frameWaits.Add(c); return; }
        c.kind = Coroutine.WaitKind.Child;
        (child.waiters ??= new List<Coroutine>(1)).Add(c);
    }

    static bool Ready(Coroutine c)
    {
        // No frame wait ends in the frame it began, so even WaitForSeconds with 0 seconds takes
        // until the next frame.
        if (c.yieldedFrame >= Time.frameCount) return false;
        // Absorbs rounding in summed frame times: with a deadline of 2.0, a clock at 1.99999995
        // counts as arrived.
        const double eps = 1e-7;
        switch (c.kind)
        {
            case Coroutine.WaitKind.NextFrame: return true;
            case Coroutine.WaitKind.GameTime: return Time.gameTime + eps >= c.until;
            case Coroutine.WaitKind.RealTime: return Time.realTime + eps >= c.until;
            case Coroutine.WaitKind.Custom:
                try { return !c.custom!.keepWaiting; }
                catch (Exception e) { Debug.LogException(e, c.owner); return true; }
            case Coroutine.WaitKind.Async: return c.op!.isDone;
            default: return false;
        }
    }

    /// <summary>Resumes routines whose frame waits are over (after Update).</summary>
    internal static void RunFrameWaits()
    {
        if (frameWaits.Count == 0) return;
        // After the swap, Step adds only to the other list, so the span over this one stays valid.
        var current = frameWaits;
        frameWaits = frameSpare;
        frameSpare = current;
        int frame = Time.frameCount;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(current);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (c.done) continue;
            bool ready = c.kind == Coroutine.WaitKind.NextFrame ? c.yieldedFrame < frame : Ready(c);
            if (ready) Step(c);
            else frameWaits.Add(c);
        }
        current.Clear();
    }

    internal static void RunEndOfFrame()
    {
        if (endWaits.Count == 0) return;
        var current = endWaits;
        endWaits = endSpare;
        endSpare = current;
        // No frame check here: a routine that yielded earlier in this frame resumes in it, and one
        // that yields the same wait again goes to the swapped list for the next pass.
        for (int i = 0; i < current.Count; i++)
            if (!current[i].done) Step(current[i]);
        current.Clear();
    }

    internal static void RunFixedWaits()
    {
        if (fixedWaits.Count == 0) return;
        var current = fixedWaits;
        fixedWaits = fixedSpare;
        fixedSpare = current;
        for (int i = 0; i < current.Count; i++)
            if (!current[i].done) Step(current[i]);
        current.Clear();
    }
}

/// <summary>Delayed and repeating calls on game time.</summary>
internal static class Invokes
{
    sealed class Entry
    {
        public Behaviour owner = null!;
        public Action action = null!;
        public double due;
        /// <summary>
        /// Seconds between repeats; zero or less means a single call.
        /// </summary>
        public float rate;
        public bool cancelled;
    }

    static readonly List<Entry> entries = new();
    // Finished entries are reused (a delayed sound per coin the magnet takes); they go back only between
    // passes, so an entry a pass still holds is never handed out again during it.
    static readonly Stack<Entry> pool = new(32);
    static readonly List<Entry> finished = new(32);
    static bool running;

    internal static void Reset()
    {
        entries.Clear();
        finished.Clear();
        running = false;
    }

    internal static void Schedule(Behaviour owner, Action action, float delay, float rate)
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        // A negative delay counts as zero. The cancelled flag must be reset because pooled entries
        // come back with it set.
        e.owner = owner; e.action = action; e.due = Time.timeAsDouble + Math.Max(0f, delay); e.rate = rate; e.cancelled = false;
        entries.Add(e);
    }

    static void Finished(Entry e)
    {
        // The flag makes a running pass skip this entry if it is still in dueNow.
        e.cancelled = true;
        finished.Add(e);
        if (!running) Recycle();
    }

    static void Recycle()
    {
        foreach (var e in finished)
        {
            e.owner = null!; e.action = null!;
            pool.Push(e);
        }
        finished.Clear();
    }

    internal static void Cancel(Behaviour owner, Action? action)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. A null
        // action matches every entry of the owner.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.owner == owner && (action is null || e.action.Equals(action))) { entries.RemoveAt(i); Finished(e); }
        }
    }

    internal static bool IsInvoking(Behaviour owner, Action? action)
    {
        foreach (var e in entries)
            if (e.owner == owner && (action is null || e.action.Equals(action))) return true;
        return false;
    }

    static readonly List<Entry> dueNow = new(16);

    internal static void Run()
    {
        if (entries.Count == 0) return;
        double now = Time.gameTime + 1e-7;
        // Actions may schedule or cancel while they run, which would break a loop over entries, so
        // the due ones are copied first. They run in the order they were scheduled, not by due
        // time, and anything added meanwhile waits for the next pass.
        dueNow.Clear();
        foreach (var e in entries)
            if (e.due <= now) dueNow.Add(e);
        running = true;
        try
        {
            foreach (var e in dueNow)
            {
                if (e.cancelled) continue;
                if (e.owner.destroyed) { entries.Remove(e); Finished(e); continue; }
                var owner = e.owner;
                var action = e.action;
                // Counts from the old due time, so late frames cause no drift, and a pass makes
                // one call per entry: due 1.0, rate 0.5 and now 2.2 gives one call and a new due
                // time of 1.5. Updating before the call lets the action cancel its own repeat.
                if (e.rate > 0f) e.due += e.rate;
                else { entries.Remove(e); Finished(e); }
                // A failing action is logged, and the remaining due entries still run.
                try { action(); } catch (Exception ex) { Debug.LogException(ex, owner); }
            }
        }
        finally
        {
            running = false;
            dueNow.Clear();
            Recycle();
        }
    }
}
