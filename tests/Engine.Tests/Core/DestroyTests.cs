/*
 * Checks when destruction takes effect and what it takes with it. Destroy only queues its target:
 * the object stays usable until the frame ends, or until its delay in game time has run out.
 * Killer makes the call from inside a frame and notes what it still sees, and the tests look again
 * once Frame has returned. The last test covers which objects a scene load removes.
 */
using Xunit;

namespace Rollout.Engine.Tests;

public class DestroyTests : EngineTest
{
    public DestroyTests() => Recorder.Log.Clear();

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var victim = new GameObject("V");
        var child = new GameObject("VC");
        child.transform.SetParent(victim.transform);
        child.AddComponent<Recorder>(r => r.LogFrames = false);
        var killer = new GameObject("K").AddComponent<Killer>();
        killer.Target = victim;
        Frame();
        // Still there during the frame in which it was destroyed...
        Assert.True(killer.ExistedAfterDestroyCall);
        Assert.True(killer.LateSawIt);
        // ...and gone after it.
        Assert.False(victim.Exists());
        Assert.False(child.Exists());
        Assert.False(victim);
        Assert.Null(GameObject.Find("V"));
        // Awake and OnEnable were logged by AddComponent and Start by the frame; the last two
        // lines show the parent's destruction reaching the child.
        Assert.Equal(new[] { "VC.Awake", "VC.OnEnable", "VC.Start", "VC.OnDisable", "VC.OnDestroy" }, Recorder.Log);
    }

    [Fact]
    public void DelayedDestroyUsesGameTime()
    {
        var go = new GameObject("D");
        EngineObject.Destroy(go, 0.1f);
        // At 0.02 s a frame, four frames reach 0.08 s; the fifth reaches the 0.1 s delay and the
        // object goes.
        Frames(4);
        Assert.True(go.Exists());
        Frame();
        Assert.False(go.Exists());

        var held = new GameObject("H");
        EngineObject.Destroy(held, 0.1f);
        // Game time stands still at scale zero, so the delay does not run out however many frames
        // follow.
        Time.timeScale = 0f;
        Frames(20);
        Assert.True(held.Exists());
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var go = new GameObject("G");
        var r = go.AddComponent<Recorder>(x => x.LogFrames = false);
        EngineObject.Destroy(r);
        // The removal is still queued here, so the component can be found until the frame ends.
        Assert.NotNull(go.GetComponent<Recorder>());
        Frame();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go.Exists());
        Assert.False(r.Exists());
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveASingleLoad()
    {
        SceneManager.Register("One", _ => { new GameObject("Keep"); new GameObject("Lose"); });
        SceneManager.Register("Two", _ => new GameObject("Fresh"));
        SceneManager.LoadScene("One");
        Frame();
        var keep = GameObject.Find("Keep")!;
        var lose = GameObject.Find("Lose")!;
        // Moves the object out of scene One, so loading Two in its place leaves it alone.
        EngineObject.DontDestroyOnLoad(keep);
        SceneManager.LoadScene("Two");
        Frame();
        Assert.True(keep.Exists());
        Assert.False(lose.Exists());
        Assert.NotNull(GameObject.Find("Fresh"));
        Assert.Equal("DontDestroyOnLoad", keep.scene.name);
    }

    public class Killer : Behaviour
    {
        public GameObject? Target;
        public bool ExistedAfterDestroyCall, LateSawIt;
        protected override void Update()
        {
            // Acts on the first frame alone, so Destroy is called once and LateUpdate can check
            // the target within that same frame.
            if (Time.frameCount != 1) return;
            Destroy(Target);
            ExistedAfterDestroyCall = Target.Exists() && GameObject.Find("V") is not null;
        }
        protected override void LateUpdate()
        {
            if (Time.frameCount == 1) LateSawIt = Target.Exists();
        }
    }
}
