/*
 * Exercises scene loading, activation, unloading and reloading through SceneManager. The tests
 * start by calling RegisterScenes, which ties the names Main and Extra to builder callbacks, then
 * request loads and step frames, because a load finishes during a frame and not inside the call.
 * Outcomes are read from the returned operation, from GameObject.Find and from the scene count.
 */
using Xunit;

namespace Rollout.Engine.Tests;

public class SceneTests : EngineTest
{
    /// <summary>
    /// Raised whenever the Main builder runs, so a test can tell a rebuild from a scene that was
    /// merely kept.
    /// </summary>
    int builds;

    void RegisterScenes()
    {
        // Main has to be registered first: the reload test loads it as build index 0.
        SceneManager.Register("Main", _ => { builds++; new GameObject("MainRoot").AddComponent<Counter>(); });
        SceneManager.Register("Extra", _ => new GameObject("ExtraRoot"));
    }

    public class Counter : Behaviour
    {
        public int Value;
    }

    [Fact]
    public void ProgressHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        RegisterScenes();
        var op = SceneManager.LoadSceneAsync("Main")!;
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        Frames(5);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("MainRoot"));
        bool completed = false;
        // Subscribed while the load is still held, so the handler is in place before the frame
        // that completes it.
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.True(completed);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("MainRoot"));
    }

    [Fact]
    public void AdditiveLoadAndUnloadLeaveTheActiveSceneAlone()
    {
        RegisterScenes();
        SceneManager.LoadScene("Main");
        Frame();
        var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive)!;
        Frames(2);
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal("Extra", GameObject.Find("ExtraRoot")!.scene.name);

        var unload = SceneManager.UnloadSceneAsync("Extra")!;
        Frame();
        Assert.True(unload.isDone);
        Assert.Null(GameObject.Find("ExtraRoot"));
        Assert.NotNull(GameObject.Find("MainRoot"));
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void ReloadingTheActiveSceneByBuildIndexRebuildsItFresh()
    {
        RegisterScenes();
        SceneManager.LoadScene(0);
        Frame();
        var first = GameObject.Find("MainRoot")!.GetComponent<Counter>()!;
        // Marks the first instance; a rebuilt Counter must read 0 again, not 42.
        first.Value = 42;
        SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().buildIndex);
        Frames(2);
        var second = GameObject.Find("MainRoot")!.GetComponent<Counter>()!;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Value);
        Assert.False(first.Exists());
        Assert.Equal(2, builds);
    }

    [Fact]
    public void UnknownScenesAndTheLastSceneAreRefused()
    {
        RegisterScenes();
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Assert.Null(SceneManager.LoadSceneAsync(7));
        SceneManager.LoadScene("Main");
        Frame();
        // Main is the one loaded scene here, so unloading it returns null instead of an operation.
        Assert.Null(SceneManager.UnloadSceneAsync("Main"));
    }

    [Fact]
    public void AHeldLoadBlocksTheLoadsQueuedAfterIt()
    {
        RegisterScenes();
        var held = SceneManager.LoadSceneAsync("Main")!;
        held.allowSceneActivation = false;
        // Extra has no hold of its own. It stays unfinished only because Main is ahead of it in
        // the queue.
        var next = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive)!;
        Frames(3);
        Assert.False(next.isDone);
        held.allowSceneActivation = true;
        Frames(3);
        Assert.True(held.isDone);
        Assert.True(next.isDone);
    }
}
