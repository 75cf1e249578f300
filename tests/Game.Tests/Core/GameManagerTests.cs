/*
 * Tests GameManager outside the real main scene, with bare level objects or small registered
 * scenes. NewManager registers one factory per level, each noting its number in built, and sets
 * the manager's fields through the AddComponent callback. The manager's start-up work is done when
 * NewManager returns, so preferences, environment variables and queues must be in place before the
 * call. The reload tests register their own scene and count how often it is built, which tells a
 * held load from an activated one.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class GameManagerTests : GameTest
{
    /// <summary>
    /// Level numbers in the order their factories ran.
    /// </summary>
    readonly List<int> built = new();

    GameManager NewManager(int totalLevels, int randomFrom, Action<GameManager>? configure = null)
    {
        for (int i = 1; i <= totalLevels; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy every factory
            // would see the final value, 51 for 50 levels, and record that instead of its own
            // number.
            int n = i;
            Resources.Register(GameManager.LEVEL_ADDRESS + n, () => { built.Add(n); return new GameObject("L" + n); });
        }
        var parent = new GameObject("Levels");
        // The callback fills the fields before start-up code uses them; the menu queue test relies
        // on this, since its first entry is shown by the time NewManager returns.
        return new GameObject("GM").AddComponent<GameManager>(g =>
        {
            g._totalLevels = totalLevels;
            g._startRandomLevelFrom = randomFrom;
            g.LevelParent = parent.transform;
            configure?.Invoke(g);
        });
    }

    [Fact]
    public void OnceEveryLevelIsPlayedTheDrawSkipsTheLastAuthoredOne()
    {
        var gm = NewManager(50, 10);
        gm.Level = 50;
        gm.InitLevel();
        Assert.Equal(50, gm.CurrentInitializedLevel);
        gm.Level = 51;
        Rollout.Engine.Random.InitState(7);
        for (int i = 0; i < 300; i++) gm.InitLevel();
        // Skip(1) drops the build of level 50 itself. Level 51 lies past the last level, so each
        // later build is a draw from 10 up to but not including 50; the two Contains checks prove
        // both ends can be drawn.
        Assert.All(built.Skip(1), n => Assert.InRange(n, 10, 49));
        Assert.Contains(10, built);
        Assert.Contains(49, built);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 6000 MB sets 60, while 5999 leaves the -1 that
    /// the test put there.
    /// </summary>
    [Theory]
    [InlineData(6000, 60)]
    [InlineData(5999, -1)]
    public void BigDevicesRunAtSixtyFramesPerSecond(int memory, int expected)
    {
        Application.targetFrameRate = -1;
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", memory.ToString());
        try
        {
            NewManager(1, 1);
            Assert.Equal(expected, Application.targetFrameRate);
        }
        finally
        {
            // Both settings are process-wide, so they are put back even when the assert fails, or
            // later tests would inherit them.
            Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", null);
            Application.targetFrameRate = -1;
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(9, 1)]
    public void LevelsWinIsSetFromTheRawStoredLevel(int stored, int expected)
    {
        // Zero stands for a fresh install: nothing is written, so the key stays absent. Of the
        // stored levels, 2 still gives 0 and 3 is the first to give 1.
        if (stored > 0) Prefs.SetInt(PrefsManager.LEVEL, stored);
        var gm = NewManager(1, 1);
        Assert.Equal(expected, Prefs.GetInt(PrefsManager.LEVEL_WIN));
        Assert.Equal(stored == 0 ? 1 : stored, gm.Level);   // a fresh install reads level 1 without writing it
        if (stored == 0) Assert.False(Prefs.HasKey(PrefsManager.LEVEL));
    }

    [Fact]
    public void TheMenuQueueIsBuiltAndItsFirstEntryShownWhenEnabled()
    {
        var shown = new List<string>();
        var queues = new GameObject("Q").AddComponent<QueueManager>();
        foreach (var name in new[] { "first", "second" })
        {
            var c = new Condition { QueueName = name, Unconditional = true };
            c.OnConditionMatch.AddListener(() => shown.Add(name));
            queues.MenuQueue.conditions.Add(c);
        }
        NewManager(1, 1, g => g._queueManager = queues);
        // Start-up shows only the first entry; the second waits until ShowMenuNextQueue is called.
        Assert.Equal(new[] { "first" }, shown);
        queues.ShowMenuNextQueue();
        Assert.Equal(new[] { "first", "second" }, shown);
    }

    [Fact]
    public void ReloadUsesThePreparedReloadInsteadOfStartingASecond()
    {
        int builds = 0;
        SceneManager.Register("Game", _ =>
        {
            builds++;
            var loader = new GameObject("Loader").AddComponent<SceneLoader>();
            new GameObject("GM").AddComponent<GameManager>(g => { g._sceneLoader = loader; g.LoadingDuration = 0.5f; });
        });
        SceneManager.LoadScene("Game");
        Frames(2);
        // Starts the reload but holds it: three frames later the scene factory has still run only
        // once. ReloadScene then releases this load, which brings the count to 2 and leaves one
        // scene.
        SceneLoader.Instance!.LoadScene();
        Frames(3);
        Assert.Equal(1, builds);               // prepared and held
        GameManager.Main!.ReloadScene();
        Frames(4);
        Assert.Equal(2, builds);
        Assert.Equal(1, SceneManager.sceneCount);

        GameManager.Main!.ReloadScene();       // nothing prepared: loads, waits its real-time hold, activates
        // At 0.02 s a frame, 10 frames make 0.2 s, short of the 0.5 s LoadingDuration; 30 more
        // reach 0.8 s, by which time the scene has been built a third time.
        Frames(10);
        Assert.Equal(2, builds);
        Frames(30);
        Assert.Equal(3, builds);
    }

    [Fact]
    public void ASecondPreparedReloadStillActivates()
    {
        // Each held load blocks the ones queued after it: a second request kept in place of the first would
        // wait behind it forever. The second call keeps the first request, which activation then releases.
        int builds = 0;
        SceneManager.Register("Game", _ => { builds++; new GameObject("Loader").AddComponent<SceneLoader>(); });
        SceneManager.LoadScene("Game");
        Frames(2);
        var loader = SceneLoader.Instance!;
        loader.LoadScene();
        var first = loader.asyncOperation;
        loader.LoadScene();          // the finish and the last coin can both ask in one step
        Assert.Same(first, loader.asyncOperation);
        Frames(3);
        Assert.Equal(1, builds);
        loader.ActivateScene();
        Frames(4);
        Assert.Equal(2, builds);
        Assert.Equal(1, SceneManager.sceneCount);
        Frames(10);
        Assert.Equal(2, builds);     // no second reload follows
    }

    [Fact]
    public void UiHooksLogTheirEventsInOrder()
    {
        var fm = new GameObject("Firebase").AddComponent<VelkorAssets.Firebase.FirebaseManager>();
        WaitForStartup(fm);
        var gm = NewManager(1, 1);
        gm.SwipeToPlayEvent();
        gm.BallSeelctionButtonEvent();
        gm.SettingButtonEvent();
        gm.MenuStoreEvent();
        gm.BallsBackEvent();
        // Five calls give eight events, because the ball selection, settings and store hooks each
        // log a click followed by a visit.
        Assert.Equal(new[] { "Mainmenu_Swipetoplay", "Mainmenu_Ballslct_Click", "Ballslct_Visit", "Mainmenu_Settings_Click", "Settings_Visit", "Mainmenu_Store_Click", "Store_visit", "Ballslct_Back_Button_Click" }, Events());
    }
}
