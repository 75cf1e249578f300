/*
 * Pins down the order in which the engine calls a behaviour: waking, starting, fixed steps,
 * updates, pausing. Recorder writes its callbacks to one static list, so the order across several
 * objects can be compared as a single sequence; the other test classes use it too. Each test
 * builds objects directly or through a registered scene, advances time with Frame or Frames, and
 * then reads the log or the fields of a small probe behaviour.
 */
using Xunit;

namespace Rollout.Engine.Tests;

/// <summary>Records its callbacks into a shared log, tagged with its object's name.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that lines from different objects interleave in call order. It outlives a test,
    /// so whoever compares it must clear it first.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Mutes only the three per-frame callbacks; waking, starting, disabling and destroying are
    /// logged regardless.
    /// </summary>
    public bool LogFrames = true;
    void Add(string what) => Log.Add($"{name}.{what}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() { if (LogFrames) Add("Update"); }
    protected override void LateUpdate() { if (LogFrames) Add("LateUpdate"); }
    protected override void FixedUpdate() { if (LogFrames) Add("FixedUpdate"); }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.Log.Clear();

    [Fact]
    public void SceneObjectsWakeAfterTheWholeSceneIsBuiltAndStartBeforeTheFirstFrame()
    {
        string? valueSeenInAwake = null;
        SceneManager.Register("S", _ =>
        {
            var a = new GameObject("A");
            var rec = a.AddComponent<Recorder>();
            var probe = a.AddComponent<Probe>();
            probe.Value = "designer";          // set after AddComponent, as a scene file would
            // Were Awake run inside AddComponent, OnAwake would still be null then and
            // valueSeenInAwake would stay null.
            probe.OnAwake = () => valueSeenInAwake = probe.Value;
            var b = new GameObject("B");
            b.transform.SetParent(a.transform);
            b.AddComponent<Recorder>();
        });
        SceneManager.LoadScene("S");
        Frame();
        Assert.Equal("designer", valueSeenInAwake);
        // Awake and OnEnable run as a pair for each object, parent before child. After that, each
        // phase finishes for both objects before the next phase begins.
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "A.Start", "B.Start",
            "A.FixedUpdate", "B.FixedUpdate",
            "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
        }, Recorder.Log);
    }

    [Fact]
    public void RuntimeComponentsWakeAtOnceAndStartOnTheNextFrame()
    {
        var host = new GameObject("Host").AddComponent<Spawner>();
        // Lets the host start first, so the next frame holds nothing but the spawn.
        Frame();
        Recorder.Log.Clear();
        host.SpawnNext = true;
        Frame();
        // Spawned during Update: woken at once, started before its first Update in the next frame.
        Assert.Equal(new[] { "Late.Awake", "Late.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        Frame();
        Assert.Equal(new[] { "Late.Start", "Late.FixedUpdate", "Late.Update", "Late.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void NoFixedStepRunsAtTimeScaleZeroAndCatchUpIsBounded()
    {
        var r = new GameObject("R").AddComponent<Recorder>();
        Frame();
        Recorder.Log.Clear();
        Time.timeScale = 0f;
        Frames(5);
        Assert.DoesNotContain("R.FixedUpdate", Recorder.Log);
        // Update keeps running once a frame at scale zero; only the fixed steps stop.
        Assert.Equal(5, Recorder.Log.Count(l => l == "R.Update"));
        Time.timeScale = 1f;
        Recorder.Log.Clear();
        Frame(5f);   // a long stall: the step is clamped by the maximum delta
        // The 5 s frame is cut to 1/3 s, and 0.333 / 0.02 = 16.7 gives 16 whole steps. Without the
        // clamp, 5 s would need 250.
        Assert.Equal(16, Recorder.Log.Count(l => l == "R.FixedUpdate"));
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
    }

    /// <summary>
    /// Each row covers one second of frame time. With dt 0.05 that is 20 frames of 2.5 steps each,
    /// so the remainder must carry over between frames to reach 50; scale 0.5 halves the game time
    /// and so the steps.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.01f, 1f, 50)]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(0.05f, 1f, 50)]
    public void FixedStepsFollowGameTime(float dt, float scale, int expectedSteps)
    {
        var counter = new GameObject("C").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        // Rounds because 1f / dt may land just below a whole number, and a plain cast would then
        // drop a frame.
        int frames = (int)MathF.Round(1f / dt);
        Frames(frames, dt);
        Assert.Equal(expectedSteps, counter.Steps);
        // Inside FixedUpdate, Time.deltaTime reads the fixed step, whatever the frame length or
        // time scale.
        Assert.Equal(0.02f, counter.DeltaSeen);
    }

    [Fact]
    public void ExecutionOrderAttributeRunsFirst()
    {
        new GameObject("Normal").AddComponent<Recorder>();
        new GameObject("Early").AddComponent<EarlyRecorder>();
        Frame();
        // The leading dot keeps out FixedUpdate and LateUpdate, which also end in "Update".
        var updates = Recorder.Log.Where(l => l.EndsWith(".Update")).ToList();
        // Early was created second, so creation order alone would give the opposite result.
        Assert.Equal(new[] { "Early.Update", "Normal.Update" }, updates);
    }

    [Fact]
    public void ExceptionsInOneCallbackDoNotStopOthers()
    {
        var errors = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Exception) errors.Add(m); };
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Recorder>();
        Frame();
        Assert.Contains("Good.Update", Recorder.Log);
        // Thrower throws once per Update and one frame ran, so exactly one exception is reported.
        Assert.Single(errors);
    }

    [Fact]
    public void DisabledBehaviourIsNotStartedUntilEnabled()
    {
        var go = new GameObject("D");
        // The callback runs before OnEnable would, so the behaviour is already disabled when it
        // wakes. Awake still runs, as it depends on the object being active and not on the enabled
        // flag.
        var r = go.AddComponent<Recorder>(x => x.enabled = false);
        Frames(2);
        Assert.Equal(new[] { "D.Awake" }, Recorder.Log);
        r.enabled = true;
        Frame();
        Assert.Equal(new[] { "D.Awake", "D.OnEnable", "D.Start", "D.FixedUpdate", "D.Update", "D.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void PauseReachesActiveBehavioursAndSavesPrefs()
    {
        var p = new GameObject("P").AddComponent<PauseProbe>();
        var off = new GameObject("Off").AddComponent<PauseProbe>();
        off.gameObject.SetActive(false);
        Frame();
        Prefs.SetInt("k", 1);                       // changed mid-frame, not yet written
        EngineLoop.SetPaused(true);
        // Checked between pausing and resuming, so the file must have been written by the pause
        // itself.
        Assert.True(File.Exists(Path.Combine(DataDir, "prefs.json")));
        EngineLoop.SetPaused(false);
        Assert.Equal(new[] { true, false }, p.Seen);
        // An inactive object hears of neither the pause nor the resume.
        Assert.Empty(off.Seen);
    }

    public class PauseProbe : Behaviour
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    public class Probe : Behaviour
    {
        public string Value = "";
        public Action? OnAwake;
        protected override void Awake() => OnAwake?.Invoke();
    }

    public class Spawner : Behaviour
    {
        public bool SpawnNext;
        protected override void Update()
        {
            if (!SpawnNext) return;
            // Cleared before spawning, so each request creates one object.
            SpawnNext = false;
            new GameObject("Late").AddComponent<Recorder>();
        }
    }

    public class FixedCounter : Behaviour
    {
        public int Steps;
        public float DeltaSeen;
        protected override void FixedUpdate() { Steps++; DeltaSeen = Time.deltaTime; }
    }

    /// <summary>
    /// Negative values run ahead of behaviours that carry no attribute, such as the plain Recorder.
    /// </summary>
    [ExecutionOrder(-100)]
    public class EarlyRecorder : Recorder { }

    public class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
