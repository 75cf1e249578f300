using Rollout.Engine;

namespace Rollout.Game.Tests;

/// <summary>
/// A fresh engine per test with its own data folder and the shipped assets, as a release build
/// (analytics on), driven with a fixed frame time.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir;

    protected GameTest(bool development = false)
    {
        EngineLoop.Reset();
        Classic.GameSettings.Reload();
        DataDir = Path.Combine(Path.GetTempPath(), "rollout-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Development = development, Headless = true });
        Debug.enabled = true;
    }

    protected static void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) EngineLoop.RunFrame(dt);
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    protected static bool FramesUntil(Func<bool> condition, int maxFrames = 2000, float dt = 0.02f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.RunFrame(dt);
            Thread.Sleep(2);   // let real I/O (a local server) answer between frames
        }
        return condition();
    }

    /// <summary>Blocks until the store's asynchronous start-up has completed.</summary>
    protected static void WaitForStartup(VelkorAssets.Firebase.FirebaseManager fm)
    {
        if (!fm.Startup!.Wait(10_000)) throw new TimeoutException("the store did not start");
    }

    protected List<string> Events() => Classic.AnalyticsStream.ReadNames(DataDir);

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        Classic.GameSettings.Reload();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
