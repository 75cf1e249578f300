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
            AwaitServices();
            EngineLoop.RunFrame(dt);
            Thread.Sleep(2);   // let real I/O (a local server) answer between frames
        }
        return condition();
    }

    /// <summary>
    /// Holds the frames (in real time, bounded) while a background service owes an answer: the store's start-up
    /// and the connectivity probe. At a fixed step frames run many times faster than real time, so how many went
    /// by before a local answer landed depended on how busy the machine was; held, it lands in the next frame.
    /// </summary>
    internal static void AwaitServices(int timeoutMs = 10_000)
    {
        long until = Environment.TickCount64 + timeoutMs;
        while ((VelkorAssets.Networking.ConnectionDetector.Main is { Probing: true }
                || VelkorAssets.Firebase.FirebaseManager.Main?.Startup is { IsCompleted: false })
               && Environment.TickCount64 < until)
            Thread.Sleep(1);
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
