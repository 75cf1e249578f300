/*
 * Steps simulated frames and checks what an idle-ad timer, a tappable world object and a
 * self-hiding container did with them. The idle tests call Store first, so the remote settings are
 * in place before the TouchDetection component exists, then advance time in quarter-second frames.
 * The ad requests are observed through the log: OnLog, attached in the constructor and detached in
 * Dispose, writes the engine time of each matching message into the calls list. Simulated input is
 * queued before the frame that should react to it.
 */
using Classic;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The idle interstitial timer, the world-space button and the self-hiding button container.</summary>
public class TouchTests : GameTest
{
    /// <summary>
    /// The expected times are compared exactly, so a step such as 0.1, which binary floats only
    /// approximate, would make them drift.
    /// </summary>
    const float Dt = 0.25f;     // exact in binary, so timer sums are exact
    readonly List<float> calls = new();

    public TouchTests()
    {
        InputSystem.EnsureInstalled();
        Debug.MessageLogged += OnLog;
    }

    void OnLog(LogType type, string message)
    {
        if (message.Contains("Idle Ad Called")) calls.Add(Time.time);
    }

    public override void Dispose()
    {
        // The event is static and xUnit builds a new instance for each test case, so a handler
        // left attached would keep recording for a finished test. Detaching before the base
        // teardown also keeps messages logged there out of the list.
        Debug.MessageLogged -= OnLog;
        base.Dispose();
    }

    /// <summary>
    /// Seeds the store with both ad switches on and the idle time given as text, parsed as a Long,
    /// then steps it through startup so that its values can be read.
    /// </summary>
    FirebaseManager Store(string idleTimer)
    {
        static FirebaseManager.DefaultValue B(string k, string v) => new() { Key = k, Value = v, Type = FirebaseManager.ValueType.Bool };
        var store = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = new[]
        {
            B("AllAds", "True"), B("Old_Intersetial_Ad_Setting", "True"),
            new FirebaseManager.DefaultValue { Key = "IdleAdTimer", Value = idleTimer, Type = FirebaseManager.ValueType.Long },
        });
        WaitForStartup(store);
        return store;
    }

    public static TheoryData<string, float, float[]> IdleCases => new()
    {
        { "30", -1f, new[] { 30f, 60f } },
        { "30", 20f, new[] { 49.75f } },   // touching restarts the count; the touch frame itself counts
        { "12", -1f, new[] { 12f, 24f, 36f, 48f, 60f } },  // the remote value replaces the built-in 30
        { "0", -1f, new[] { 30f, 60f } },                  // a zero idle time would ask every frame; the built-in 30 stays
    };

    [Theory]
    [MemberData(nameof(IdleCases))]
    public void TheIdleInterstitialIsRequestedAfterEachIdlePeriodOnTheMenu(string remote, float touchAt, float[] expected)
    {
        Store(remote);
        new GameObject("Ads").AddComponent<FallbackAdsManager>();
        var menu = new GameObject("Menu");
        new GameObject("Touch").AddComponent<TouchDetection>(t => t.Menu = menu);
        // 70 s make 280 frames: enough for the expected request at 60 s, but short of the next
        // ones at 72 s, 79.75 s and 90 s.
        int frames = (int)(70f / Dt);
        for (int i = 1; i <= frames; i++)
        {
            // A touchAt of -1 means no touch. With 20 the press comes before frame 80, which
            // already counts 0.25 s, so 30 s are full at frame 199, or 49.75 s.
            if (touchAt > 0f && Math.Abs(i * Dt - touchAt) < 1e-4f) InputSimulator.PointerDown(new Vector2(10f, 10f));
            // The release comes four frames after the press. Had it restarted the count too, the
            // request would come at 50.75 s.
            if (touchAt > 0f && Math.Abs(i * Dt - touchAt - 1f) < 1e-4f) InputSimulator.PointerUp();
            Frames(1, Dt);
        }
        Assert.Equal(expected, calls.ToArray());
        Frames(2, Dt);
        Assert.Equal(expected.Length, Events().Count(n => n == "interstitial_call"));   // each one reached the ad facade
    }

    [Fact]
    public void TheTimerStaysAtZeroWhileTheMenuIsHidden()
    {
        Store("30");
        var menu = new GameObject("Menu");
        var touch = new GameObject("Touch").AddComponent<TouchDetection>(t => t.Menu = menu);
        Frames((int)(20f / Dt), Dt);
        menu.SetActive(false);
        Frames((int)(40f / Dt), Dt);
        Assert.Equal(0f, touch.timer);
        menu.SetActive(true);
        // Had the first 20 s been kept, the request would come 10 s into this stretch. From zero,
        // 29 s stay silent and the next four frames complete the 30.
        Frames((int)(29f / Dt), Dt);
        Assert.Empty(calls);
        Frames((int)(1f / Dt), Dt);
        Assert.Single(calls);
    }

    [Fact]
    public void AnOpenedIdleAdIsCountedInTheStoredCounter()
    {
        Store("30");
        Prefs.SetInt(PrefsManager.IDLE_AD_RECEIVED, 4);    // from earlier runs
        var touch = new GameObject("Touch").AddComponent<TouchDetection>();
        touch.OnIdleAdOpened();
        touch.OnIdleAdOpened();
        Frames(2);
        // Counting goes on from the stored 4, so the two openings become 5 and 6, the numbers in
        // the event names.
        Assert.Equal(6, touch.IdleAdReceived);
        Assert.Equal(new[] { "Idle_Interstitial_Showed", "Idle_Interstitial_5_Showed", "Idle_Interstitial_Showed", "Idle_Interstitial_6_Showed" },
            Events().Where(n => n.StartsWith("Idle_")).ToArray());
    }

    /// <summary>
    /// Both cases put the same box in the same place, apart from the button object, so only the
    /// name of the object hit decides whether the tap counts.
    /// </summary>
    [Theory]
    [InlineData("3DButton", 1)]
    [InlineData("Crate", 0)]
    public void TheWorldButtonAnswersOnlyATapOnItsOwnCollider(string name, int expected)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var target = new GameObject(name);
        target.transform.position = new Vector3(0f, 0f, 10f);
        target.AddComponent<BoxCollider>(b => b.size = new Vector3(2f, 2f, 0.2f));
        int clicked = 0;
        var button = new GameObject("Ad Button").AddComponent<WordSpaceButton>();
        button.transform.position = new Vector3(0f, 0f, 10f);
        button.onADClicked.AddListener(() => clicked++);
        Frames(1, 0.02f);
        // The camera stands at the origin looking along z, so the centre of the screen points
        // straight at the box 10 m ahead.
        InputSimulator.Click(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        Frames(3, 0.02f);
        Assert.Equal(expected, clicked);
        Assert.Equal(Vector3.back, button.transform.forward, new Vec3Comparer());   // it faces the camera
    }

    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-4f;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so one constant for all keeps equal
        /// vectors from hashing differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void TheButtonContainerHidesOnceAllItsButtonsAreHiddenAndStaysHidden()
    {
        var container = new GameObject("Right Buttons");
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.transform.SetParent(container.transform);
        b.transform.SetParent(container.transform);
        container.AddComponent<RightBtnDisable>();
        a.SetActive(false);
        Frames(2);
        Assert.True(container.activeSelf);
        b.SetActive(false);
        Frames(1);
        Assert.False(container.activeSelf);
        // The child is active again in itself, yet its parent must not come back with it.
        a.SetActive(true);
        Frames(2);
        Assert.False(container.activeSelf);
    }
}
