/*
 * Checks how an object's own active flag combines with those of its ancestors, and what a change
 * does to callbacks, routines and lookups. The tests build small trees, alter them through
 * SetActive or SetParent, and compare the static Recorder.Log with the exact callbacks expected.
 * Creating components already writes to that log, so tests that measure a later step clear it just
 * before that step. Ticker counts coroutine steps for the routine tests.
 */
using Xunit;

namespace Rollout.Engine.Tests;

public class ActivationTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the static log starts empty every
    /// time.
    /// </summary>
    public ActivationTests() => Recorder.Log.Clear();

    /// <summary>
    /// Both recorders wake inside this method, so the log already holds their Awake and OnEnable
    /// lines on return. Frame callbacks are muted to keep the exact log comparisons short.
    /// </summary>
    static (GameObject parent, GameObject child) Pair()
    {
        var p = new GameObject("P");
        p.AddComponent<Recorder>(r => r.LogFrames = false);
        var c = new GameObject("C");
        c.transform.SetParent(p.transform);
        c.AddComponent<Recorder>(r => r.LogFrames = false);
        return (p, c);
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryChangeAboveEvenAfterItWasAsked()
    {
        // The answer is kept between changes: each kind of change far up the tree must still show below.
        var top = new GameObject("Top");
        var off = new GameObject("Off");
        off.SetActive(false);
        var (p, c) = Pair();
        p.transform.SetParent(top.transform);
        // Each read makes the object work out an answer that the next change must invalidate;
        // without these reads in between, a stale answer could not show up.
        Assert.True(c.activeInHierarchy);
        top.SetActive(false);
        Assert.False(c.activeInHierarchy);
        top.SetActive(true);
        Assert.True(c.activeInHierarchy);
        p.transform.SetParent(off.transform);
        Assert.False(c.activeInHierarchy);
        p.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
        EngineObject.DestroyImmediate(c);
        Assert.False(c.activeInHierarchy);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndReactivationEnablesIt()
    {
        var (p, c) = Pair();
        Frame();
        Recorder.Log.Clear();

        p.SetActive(false);
        Assert.False(c.activeInHierarchy);
        // Only the parent's flag was cleared. The child keeps its own, which lets it come back
        // with the parent.
        Assert.True(c.activeSelf);
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable" }, Recorder.Log);

        Recorder.Log.Clear();
        c.SetActive(false);           // no change in the hierarchy: no callbacks
        p.SetActive(true);
        // C was switched off by its own flag in the meantime, so the parent's return enables P
        // alone.
        Assert.Equal(new[] { "P.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        c.SetActive(true);
        Assert.Equal(new[] { "C.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void AnObjectCreatedInactiveWakesOnFirstActivation()
    {
        var go = new GameObject("I");
        go.SetActive(false);
        go.AddComponent<Recorder>(r => r.LogFrames = false);
        Frames(2);
        // A component added to an inactive object gets no callback, not even Awake, while frames
        // pass.
        Assert.Empty(Recorder.Log);
        go.SetActive(true);
        Frame();
        Assert.Equal(new[] { "I.Awake", "I.OnEnable", "I.Start" }, Recorder.Log);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var (p, _) = Pair();
        var loose = new GameObject("L");
        loose.AddComponent<Recorder>(r => r.LogFrames = false);
        Frame();
        p.SetActive(false);
        // Drops the OnDisable lines of P and C, leaving the log to the move alone.
        Recorder.Log.Clear();
        loose.transform.SetParent(p.transform);
        Assert.Equal(new[] { "L.OnDisable" }, Recorder.Log);
    }

    [Fact]
    public void DeactivationStopsRoutinesButDisablingTheBehaviourDoesNot()
    {
        var go = new GameObject("R");
        var t = go.AddComponent<Ticker>();
        t.StartCoroutine(t.Tick());
        Frames(3);
        int ticks = t.Ticks;
        t.enabled = false;
        Frames(3);
        // The routine steps once inside StartCoroutine and once a frame: 1 + 3 = 4, then 7 after
        // three frames with the behaviour disabled.
        Assert.Equal(ticks + 3, t.Ticks);
        go.SetActive(false);
        go.SetActive(true);
        Frames(3);
        // Reactivation does not resume the routine, so the count stays at 7.
        Assert.Equal(ticks + 3, t.Ticks);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsRefused()
    {
        var go = new GameObject("R");
        var t = go.AddComponent<Ticker>();
        go.SetActive(false);
        Assert.Null(t.StartCoroutine(t.Tick()));
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndFollowsPaths()
    {
        var (p, c) = Pair();
        Assert.Same(c, GameObject.Find("C"));
        Assert.Same(c, GameObject.Find("P/C"));
        // Transform.Find searches below p, so the path leaves out P itself.
        Assert.Same(c, p.transform.Find("C")!.gameObject);
        c.SetActive(false);
        Assert.Null(GameObject.Find("C"));
        Assert.Null(GameObject.Find("P/C"));
        Assert.NotNull(p.GetComponentsInChildren<Recorder>(includeInactive: true).SingleOrDefault(r => r.name == "C"));
        // The search includes p itself, whose recorder is the one left when inactive C is skipped.
        Assert.Single(p.GetComponentsInChildren<Recorder>());
    }

    public class Ticker : Behaviour
    {
        public int Ticks;
        public System.Collections.IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }
}
