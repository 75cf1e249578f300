namespace Rollout.Engine;

/// <summary>
/// A timed animation: a single value animation (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them.
/// Time runs: delay, then loops of <see cref="Duration(bool)"/> each. Start values are read when the tween
/// first begins (after its delay), so a tween built now animates from wherever its target is then.
/// </summary>
public abstract class Tween
{
    const double Eps = 1e-6;

    // settings
    internal object? id;
    internal object? target;
    internal EngineObject? link;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = Easing.DefaultOvershoot;
    internal AnimationCurve? curve;
    internal bool realTime;
    internal bool autoKill = true;
    internal Action? onStart, onUpdate, onComplete, onKill, onStepComplete, onRewind;

    // state
    internal Sequence? owner;
    internal int createdFrame;
    internal bool playing, backwards, started, complete, killed;
    internal double delayElapsed, position;
    bool rendered;
    bool zeroAtEnd;          // for zero-length tweens: which end is shown

    internal Tween() { }

    // --- what subclasses provide -------------------------------------------------------------------

    /// <summary>Length of one loop in seconds.</summary>
    internal abstract double LoopDuration { get; }

    /// <summary>Reads start values. False means the target is gone: the tween dies quietly.</summary>
    internal abstract bool Startup();

    /// <summary>Shows the content at time <paramref name="ct"/> of loop <paramref name="loop"/>, coming from
    /// <paramref name="prevCt"/>. A jump moves without firing callbacks; includeStart lets callbacks
    /// sitting exactly at <paramref name="prevCt"/> fire.</summary>
    internal abstract void Render(int loop, double prevCt, double ct, bool jump, bool includeStart);

    // --- queries -----------------------------------------------------------------------------------

    /// <summary>False once killed.</summary>
    public bool IsActive => !killed;
    /// <summary>True while the tween advances on its own (inside a sequence: while the sequence does).</summary>
    public bool IsPlaying => !killed && (owner is not null ? owner.IsPlaying : playing);
    public bool IsComplete => complete;
    public bool IsBackwards => backwards;
    public object? Id => id;
    public object? Target => target;
    public float Delay => delay;
    public int Loops => loops;

    /// <summary>Seconds of one loop, or of all loops (infinity for endless loops); the delay is not included.</summary>
    public float Duration(bool includeLoops = true) => (float)(includeLoops ? FullDuration : LoopDuration);

    /// <summary>Seconds played past the delay, in all loops or in the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return (float)position;
        var (_, lt) = Split(position);
        return (float)lt;
    }

    public int CompletedLoops
    {
        get
        {
            double d = LoopDuration;
            if (d <= 0) return complete ? Math.Max(loops, 1) : 0;
            int n = (int)Math.Floor(position / d + Eps);
            return loops > 0 ? Math.Min(n, loops) : n;
        }
    }

    internal double FullDuration
    {
        get
        {
            double d = LoopDuration;
            if (loops < 0) return d <= 0 ? 0 : double.PositiveInfinity;
            return d * loops;
        }
    }

    /// <summary>Whole length inside a sequence: delay plus every loop.</summary>
    internal double Span => delay + FullDuration;

    // --- control -----------------------------------------------------------------------------------

    /// <summary>Resumes in the current direction.</summary>
    public void Play()
    {
        if (!Controllable(nameof(Play))) return;
        if (backwards ? position <= 0 : complete) return;
        playing = true;
    }

    public void Pause()
    {
        if (!Controllable(nameof(Pause))) return;
        playing = false;
    }

    public void TogglePause()
    {
        if (playing) Pause(); else Play();
    }

    /// <summary>Plays toward the end; does nothing once there.</summary>
    public void PlayForward()
    {
        if (!Controllable(nameof(PlayForward))) return;
        backwards = false;
        if (!complete) playing = true;
    }

    /// <summary>Plays back toward the start; does nothing at the start.</summary>
    public void PlayBackwards()
    {
        if (!Controllable(nameof(PlayBackwards))) return;
        backwards = true;
        if (!started || position <= 0)
        {
            // Not begun yet: cancel a pending forward play, including its delay.
            playing = false;
            delayElapsed = 0;
            return;
        }
        playing = true;
    }

    /// <summary>Back to the start (values included) and plays forward again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable(nameof(Restart))) return;
        GoToStartQuietly();
        delayElapsed = includeDelay ? 0 : delay;
        backwards = false;
        playing = true;
    }

    /// <summary>
    /// <see cref="Restart"/> as if the tween were made now: it first moves on the next frame. An animation shown
    /// again and again (kept with <c>SetAutoKill(false)</c>) is built once and replayed, which allocates nothing.
    /// </summary>
    public void Replay()
    {
        if (!Controllable(nameof(Replay))) return;
        Restart();
        createdFrame = Time.frameCount;
    }

    /// <summary>Back to the start (values included) and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable(nameof(Rewind))) return;
        bool moved = started && position > 0;
        GoToStartQuietly();
        delayElapsed = includeDelay ? 0 : delay;
        backwards = false;
        playing = false;
        if (moved) Fire(onRewind);
    }

    /// <summary>Jumps to the end (the end of the current loop for endless loops) and fires OnComplete.</summary>
    public void Complete()
    {
        if (!Controllable(nameof(Complete)) || complete) return;
        CompleteNow();
    }

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end and fires OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (owner is not null)
        {
            Debug.LogWarning("Kill ignored: this tween belongs to a sequence; kill the sequence instead.");
            return;
        }
        if (complete && !this.complete)
        {
            CompleteNow();
            if (killed) return;     // auto-kill or a callback already did it
        }
        killed = true;
        playing = false;
        Fire(onKill);
    }

    /// <summary>Moves to <paramref name="time"/> seconds past the delay (all loops counted).</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!Controllable(nameof(Goto))) return;
        double t = Math.Max(0, time);
        if (delayElapsed < delay) delayElapsed = delay;
        MoveTo(t, t >= position, false);
        if (killed) return;
        if (andPlay) Play(); else playing = false;
    }

    bool Controllable(string what)
    {
        if (killed) return false;
        if (owner is null) return true;
        Debug.LogWarning(what + " ignored: this tween belongs to a sequence; control the sequence instead.");
        return false;
    }

    internal void KillQuietly()
    {
        killed = true;
        playing = false;
    }

    void CompleteNow()
    {
        double d = LoopDuration;
        double end = loops < 0 && d > 0 ? (Math.Floor(position / d + Eps) + 1) * d : FullDuration;
        if (delayElapsed < delay) delayElapsed = delay;
        MoveTo(end, true, false);
        if (!killed && !complete) Finish();   // endless loops end where they are
    }

    void GoToStartQuietly()
    {
        if (started && (position > 0 || zeroAtEnd)) MoveTo(0, false, true);
        position = 0;
        complete = false;
    }

    // --- time ------------------------------------------------------------------------------------

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(double dt)
    {
        if (dt <= 0) return;
        if (backwards)
        {
            MoveTo(position - dt, false, false);
            return;
        }
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Eps) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        MoveTo(position + dt, true, false);
    }

    /// <summary>
    /// Moves the play head, rendering every loop boundary it crosses, and fires the callbacks. Quiet moves
    /// (rewinds, sequence loop jumps) fire nothing.
    /// </summary>
    internal void MoveTo(double target, bool forward, bool quiet)
    {
        if (killed) return;
        double full = FullDuration;
        if (target < 0) target = 0;
        if (target > full) target = full;
        if (full - target < Eps && !double.IsInfinity(full)) target = full;

        if (!started)
        {
            if (!forward) return;                  // never shown: nothing to take back
            if (!Startup()) { KillQuietly(); return; }
            started = true;
            if (!quiet) Fire(onStart);
            if (killed) return;
        }

        double d = LoopDuration;
        if (d <= 0)
        {
            if (rendered && zeroAtEnd == forward) { if (forward) ReachEnd(quiet); return; }
            zeroAtEnd = forward;
            int loop = Math.Max(loops, 1) - 1;
            Render(forward ? loop : 0, 0, 0, quiet, true);
            rendered = true;
            if (killed) return;
            if (!quiet) Fire(onUpdate);
            if (forward) ReachEnd(quiet); else ReachStart(quiet);
            return;
        }

        if (rendered && target == position)
        {
            if (forward && target >= full) ReachEnd(quiet);
            return;
        }

        double prev = position;
        position = target;
        RenderSpan(prev, target, d, quiet);
        if (killed) return;
        if (!quiet) Fire(onUpdate);
        if (killed) return;
        if (target >= full) ReachEnd(quiet);
        else
        {
            complete = false;
            if (target <= 0 && !forward) ReachStart(quiet);
        }
    }

    void RenderSpan(double prev, double next, double d, bool quiet)
    {
        rendered = true;
        var (la, lta) = Split(prev);
        var (lb, ltb) = Split(next);
        bool fromStart = prev <= 0 && next >= prev;     // things placed at time 0 are due too
        if (la == lb) { RenderLoop(la, lta, ltb, quiet, fromStart); return; }

        if (next > prev)
        {
            RenderLoop(la, lta, d, quiet, fromStart);
            for (int l = la + 1; l <= lb && !killed; l++)
            {
                if (!quiet) Fire(onStepComplete);
                if (killed) return;
                EnterLoopForward(l, d);
                RenderLoop(l, 0, l < lb ? d : ltb, quiet, true);
            }
        }
        else
        {
            RenderLoop(la, lta, 0, quiet, false);
            for (int l = la - 1; l >= lb && !killed; l--)
            {
                EnterLoopBackward(l, d);
                RenderLoop(l, d, l > lb ? 0 : ltb, quiet, false);
            }
        }
    }

    // Restarting loops snap back to the start; yoyo loops simply turn around.
    void EnterLoopForward(int loop, double d)
    {
        if (loopType == LoopType.Yoyo) return;
        Render(loop, d, 0, true, false);
    }

    void EnterLoopBackward(int loop, double d)
    {
        if (loopType == LoopType.Yoyo) return;
        Render(loop, 0, d, true, true);
    }

    void RenderLoop(int loop, double from, double to, bool quiet, bool includeStart)
        => Render(loop, Content(loop, from), Content(loop, to), quiet, includeStart);

    double Content(int loop, double lt)
        => loopType == LoopType.Yoyo && (loop & 1) == 1 ? LoopDuration - lt : lt;

    /// <summary>Loop index and time inside it; a time on a boundary counts as the end of the earlier loop.</summary>
    internal (int loop, double local) Split(double pos)
    {
        double d = LoopDuration;
        if (d <= 0 || pos <= 0) return (0, 0);
        int loop = (int)Math.Ceiling(pos / d - 1e-9) - 1;
        if (loop < 0) loop = 0;
        if (loops > 0 && loop > loops - 1) loop = loops - 1;
        double local = pos - loop * d;
        if (local > d) local = d;
        if (local < 0) local = 0;
        return (loop, local);
    }

    void ReachEnd(bool quiet)
    {
        if (complete) return;
        if (quiet) { complete = true; return; }
        if (loops != 1) Fire(onStepComplete);
        if (killed) return;
        Finish();
    }

    void Finish()
    {
        complete = true;
        if (owner is null) playing = false;
        Fire(onComplete);
        if (owner is null && autoKill && !killed)
        {
            killed = true;
            Fire(onKill);
        }
    }

    void ReachStart(bool quiet)
    {
        if (owner is null)
        {
            playing = false;
            delayElapsed = 0;    // a forward play from here waits the delay again
        }
        if (!quiet) Fire(onRewind);
    }

    /// <summary>Normalised eased progress of a loop, by curve or by named ease.</summary>
    internal float EaseAt(double ct)
    {
        double d = LoopDuration;
        float t = d > 0 ? (float)(ct / d) : (zeroAtEnd ? 1f : 0f);
        if (curve is null)
        {
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
        }
        return curve is not null ? curve.EvaluateNormalized(t) : Easing.Evaluate(ease, t, overshoot);
    }

    internal static void Fire(Action? a)
    {
        if (a is null) return;
        try { a(); } catch (Exception e) { Debug.LogException(e); }
    }
}
