/*
 * Checks coroutines, delayed calls and game events against exact frame numbers. StartCoroutine
 * runs a routine up to its first yield before it returns; after that the engine resumes it during
 * later frames, according to what it yielded. With frames of 0.02 s, a wait of 0.1 s therefore
 * ends on the fifth. The Host behaviour owns the routines and calls, and its log is per instance,
 * so nothing carries over between tests.
 */
using System.Collections;
using Xunit;

namespace Rollout.Engine.Tests;

public class RoutineTests : EngineTest
{
    public class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;
    }

    Host NewHost() => new GameObject("H").AddComponent<Host>();

    /// <summary>Runs frames until the routine ends; returns the frame on which it ended (0 when it never did).</summary>
    static int FrameWhenDone(Host h, IEnumerator routine, float dt, int maxFrames)
    {
        // StartCoroutine returns null when the object is inactive, so the host must be active
        // here.
        var c = h.StartCoroutine(routine)!;
        for (int f = 1; f <= maxFrames; f++)
        {
            Frame(dt);
            // Reports the engine's own frame count and not f, so the caller has to subtract the
            // frame it started on.
            if (!c.IsRunning) return Time.frameCount;
        }
        return 0;
    }

    /// <summary>
    /// Game-time waits stretch with the scale and never end at zero: 1 s at scale 0.5 takes 100
    /// frames of 0.02 s. Real-time waits and conditions ignore the scale, while a fixed-step wait
    /// needs a fixed step to run.
    /// </summary>
    public static TheoryData<string, float, int> WaitCases => new()
    {
        // wait kind, time scale, frame (dt 0.02) on which the routine resumes; 0 = still waiting after 200 frames
        { "null", 1f, 1 },
        { "null", 0f, 1 },
        { "seconds", 1f, 50 },
        { "seconds", 0.5f, 100 },
        { "seconds", 0f, 0 },
        { "realtime", 1f, 50 },
        { "realtime", 0.5f, 50 },
        { "realtime", 0f, 50 },
        { "until", 1f, 10 },
        { "until", 0f, 10 },
        { "while", 1f, 10 },
        { "endOfFrame", 1f, 0 },
        { "fixed", 1f, 1 },
        { "fixed", 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesOnTheRightFrame(string kind, float scale, int expectedFrame)
    {
        var h = NewHost();
        Frame();                           // frame 1: the host is started
        Time.timeScale = scale;
        int startFrame = Time.frameCount;
        // The conditions count this down once per poll, and the first poll comes in the frame
        // after the start. The tenth poll brings it to 0, which ends both "until" and "while" on
        // frame 10.
        int countdown = 10;
        object wait = kind switch
        {
            "null" => null!,
            "seconds" => new WaitForSeconds(1f),
            "realtime" => new WaitForSecondsRealtime(1f),
            "until" => new WaitUntil(() => --countdown <= 0),
            "while" => new WaitWhile(() => --countdown > 0),
            "endOfFrame" => WaitForEndOfFrame.Instance,
            "fixed" => WaitForFixedUpdate.Instance,
            _ => throw new ArgumentException(kind),
        };
        // Handled apart because this wait ends within a single frame, which a count of whole
        // frames cannot tell from an ordinary one-frame wait.
        if (kind == "endOfFrame")
        {
            // Started before the frame, it resumes at the end of that same frame.
            bool resumed = false;
            h.StartCoroutine(Once(wait, () => resumed = true));
            Assert.False(resumed);
            Frame();
            Assert.True(resumed);
            return;
        }
        int done = FrameWhenDone(h, Once(wait, () => { }), 0.02f, 200);
        // Zero means the routine never ended and must stay zero; any other result is turned into
        // frames since the start.
        Assert.Equal(expectedFrame, done == 0 ? 0 : done - startFrame);
    }

    /// <summary>
    /// Ends straight after its single wait, so the frame on which it stops running is the frame on
    /// which the wait resumed.
    /// </summary>
    static IEnumerator Once(object wait, Action after)
    {
        yield return wait;
        after();
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesWhenItEnds()
    {
        var h = NewHost();
        IEnumerator Inner() { h.Log.Add("inner start"); yield return new WaitForSeconds(0.1f); h.Log.Add("inner end"); }
        IEnumerator Outer()
        {
            h.Log.Add("outer start");
            yield return h.StartCoroutine(Inner());
            h.Log.Add($"outer resumed at {Time.frameCount}");
            yield return Inner();          // a nested iterator runs as a child routine
            h.Log.Add($"outer done at {Time.frameCount}");
        }
        h.StartCoroutine(Outer());
        Frames(20);
        // The first inner wait runs from 0 to 0.1 s, which is frame 5, and the outer routine
        // resumes in that same frame. The second begins there and ends at 0.2 s, frame 10.
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer resumed at 5", "inner start", "inner end", "outer done at 10" }, h.Log);
    }

    [Fact]
    public void WaitingOnAnAsyncOperationResumesWhenItIsDone()
    {
        SceneManager.Register("Next", _ => new GameObject("InNext"));
        var h = NewHost();
        // The load replaces the active scene; without this the host would be destroyed along with
        // its waiting routine.
        EngineObject.DontDestroyOnLoad(h.gameObject);
        AsyncOperation? op = null;
        IEnumerator Load()
        {
            // Runs during StartCoroutine, before the first frame, so op is set by the time the
            // test reads it.
            op = SceneManager.LoadSceneAsync("Next");
            yield return op;
            h.Log.Add($"loaded {SceneManager.GetActiveScene().name}");
        }
        h.StartCoroutine(Load());
        Frames(3);
        Assert.True(op!.isDone);
        Assert.Equal(new[] { "loaded Next" }, h.Log);
    }

    [Fact]
    public void StoppingARoutineEndsItAndReleasesItsWaiters()
    {
        var h = NewHost();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var child = h.StartCoroutine(Forever())!;
        IEnumerator Waiter() { yield return child; h.Log.Add("released"); }
        h.StartCoroutine(Waiter());
        Frames(3);
        h.StopCoroutine(child);
        Frames(2);
        // One step in StartCoroutine and three in the frames make 4; the two frames after the stop
        // add nothing.
        Assert.Equal(4, ticks);
        // The child never finished by itself, so being stopped must also count as an end for those
        // who wait on it.
        Assert.Equal(new[] { "released" }, h.Log);
        Assert.False(child.IsRunning);
    }

    [Fact]
    public void DestroyingTheOwnerEndsItsRoutines()
    {
        var h = NewHost();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        h.StartCoroutine(Forever());
        Frames(2);
        EngineObject.Destroy(h.gameObject);
        Frames(3);
        // The owner lives until the end of the frame that follows the call, so one more tick runs.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void DelayedCallsUseGameTimeAndCanBeCancelled()
    {
        var h = NewHost();
        int a = 0, b = 0, rep = 0;
        // Named functions, since every mention makes a delegate with the same method and target.
        // Such delegates compare equal, so a pending call can be found again for IsInvoking or
        // CancelInvoke.
        void A() => a++;
        void B() => b++;
        void R() => rep++;
        h.Invoke(A, 0.1f);
        h.Invoke(B, 0.1f);
        h.InvokeRepeating(R, 0.1f, 0.2f);
        Assert.True(h.IsInvoking(A));
        h.CancelInvoke(B);
        Assert.False(h.IsInvoking(B));
        Frames(4);
        // Four frames reach only 0.08 s; the fifth reaches the 0.1 s delay.
        Assert.Equal(0, a);
        Frame();
        Assert.Equal(1, a);
        Assert.Equal(0, b);
        Frames(20);                        // t = 0.5 s: repeats at 0.1, 0.3, 0.5
        Assert.Equal(3, rep);
        Time.timeScale = 0f;
        Frames(50);
        // Fifty frames at scale zero add no game time, so the next repeat, due at 0.7 s, stays
        // pending.
        Assert.Equal(3, rep);
        Time.timeScale = 1f;
        // Without an argument this cancels every pending call of the host, including the repeat.
        h.CancelInvoke();
        Frames(50);
        Assert.Equal(3, rep);
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void GameEventRaisesInOrderAndSurvivesAFailingListener()
    {
        var ev = new GameEvent();
        var order = new List<int>();
        ev.AddListener(() => order.Add(1));
        ev.AddListener(() => throw new InvalidOperationException("bad listener"));
        ev.AddListener(() => order.Add(3));
        ev.Invoke();
        // The second listener throws, yet the third still runs and the exception does not reach
        // the caller of Invoke.
        Assert.Equal(new[] { 1, 3 }, order);
    }

    /// <summary>
    /// An event's first raise (a button's first click in play) allocates nothing, with or without an argument;
    /// a listener added or removed while it is raised takes effect from the next raise.
    /// </summary>
    [Fact]
    public void A_game_events_first_raise_allocates_nothing_and_changes_during_a_raise_wait_for_the_next()
    {
        var ev = new GameEvent();
        var typed = new GameEvent<int>();
        int calls = 0, sum = 0;
        // Listeners are added before measuring, since creating their delegates allocates.
        ev.AddListener(() => calls++);
        typed.AddListener(v => sum += v);
        using (var hold = CollectionHold.Start())
        {
            // Read after the hold has started, so whatever starting it allocates is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ev.Invoke();
            typed.Invoke(5);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal((1, 5), (calls, sum));

        var order = new List<string>();
        Action late = () => order.Add("late");
        // Assigned in two steps because the lambda has to refer to its own variable in order to
        // remove itself.
        Action first = null!;
        first = () => { order.Add("first"); ev.RemoveListener(first); ev.AddListener(late); };
        ev.RemoveAllListeners();
        ev.AddListener(first);
        ev.Invoke();
        ev.Invoke();
        // The first raise runs only "first", although "late" is added during it; the second runs
        // only "late". If changes applied at once, "late" could appear twice.
        Assert.Equal(new[] { "first", "late" }, order);
    }
}
