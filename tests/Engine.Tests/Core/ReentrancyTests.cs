/*
 * Checks that callbacks may load scenes, switch objects off, start routines or save settings while
 * the engine is still working through a pass. Each small behaviour makes one such change from
 * Awake, OnEnable or OnDestroy. The test then runs a few frames and checks that the engine neither
 * loops, nor wakes what it should leave asleep, nor loses the change.
 */
using System.Collections;
using Xunit;

namespace Rollout.Engine.Tests;

/// <summary>Callbacks that change the world while the engine is in the middle of a pass.</summary>
public class ReentrancyTests : EngineTest
{
    public class LoadsInAwake : Behaviour
    {
        /// <summary>
        /// Static because every reload creates a new instance; the test resets it before use.
        /// </summary>
        public static int Awakes;
        public string Target = "";
        protected override void Awake() { Awakes++; SceneManager.LoadScene(Target); }
    }

    [Fact]
    public void ASceneThatLoadsItselfFromAwakeReloadsOnTheNextFrameInsteadOfHanging()
    {
        LoadsInAwake.Awakes = 0;
        SceneManager.Register("Self", _ => new GameObject("x").AddComponent<LoadsInAwake>(l => l.Target = "Self"));
        SceneManager.LoadScene("Self");
        Frames(3);
        // A load requested during one frame is carried out in the next, so three frames give
        // exactly three loads.
        Assert.Equal(3, LoadsInAwake.Awakes);
        Assert.Equal("Self", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    public class SwitchOff : Behaviour
    {
        protected override void OnEnable() => gameObject.SetActive(false);
    }

    [Fact]
    public void AnObjectSwitchedOffByItsOwnOnEnableLeavesLaterComponentsAsleep()
    {
        Recorder.Log.Clear();
        var go = new GameObject("G");
        go.SetActive(false);
        // Must be added before the recorder: components wake in the order they were added, and
        // this one switches the object off before the recorder's turn.
        go.AddComponent<SwitchOff>();
        go.AddComponent<Recorder>(r => r.LogFrames = false);
        go.SetActive(true);
        Frames(2);
        Assert.False(go.activeInHierarchy);
        Assert.Empty(Recorder.Log);
    }

    public class StartsInOnDestroy : Behaviour
    {
        public int Ticks;
        protected override void OnDestroy()
        {
            StartCoroutine(Tick());
            InvokeRepeating(() => Ticks++, 0f, 0.02f);
        }
        IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void RoutinesAndRepeatsStartedInOnDestroyDieWithTheComponent()
    {
        var s = new GameObject("S").AddComponent<StartsInOnDestroy>();
        EngineObject.Destroy(s.gameObject);
        Frame();
        // The component is destroyed by now, but its plain field can still be read. Comparing
        // against this value ignores any ticks made during OnDestroy itself.
        int ticks = s.Ticks;
        Frames(5);
        Assert.Equal(ticks, s.Ticks);
        Assert.Equal(0, Coroutines.Running);
    }

    public class SavesOnDestroy : Behaviour
    {
        protected override void OnDestroy() => Prefs.SetInt("saved", 1);
    }

    [Fact]
    public void QuitDestroysEveryObjectBeforeTheLastPrefsWrite()
    {
        var keep = new GameObject("Keep");
        keep.AddComponent<SavesOnDestroy>();
        // Kept objects belong to no loaded scene, so this also shows that shutdown reaches them.
        EngineObject.DontDestroyOnLoad(keep);
        Frame();
        EngineLoop.Shutdown();
        // Starts again on the same folder, so the value read below must have come from disk. Had
        // the last write preceded OnDestroy, it would be missing.
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir });
        Assert.Equal(1, Prefs.GetInt("saved"));
    }
}
