using Rollout.Engine;

namespace Rollout.Engine.Tests;

/// <summary>
/// Base of engine tests: a fresh engine with its own data folder per test, driven with a fixed frame
/// time so every timing rule is exact.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir;

    protected EngineTest(bool development = true)
    {
        EngineLoop.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "rollout-tests", Guid.NewGuid().ToString("N"));
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Development = development, Headless = true });
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds each.</summary>
    protected static void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) EngineLoop.RunFrame(dt);
    }

    protected static void Frame(float dt = 0.02f) => EngineLoop.RunFrame(dt);

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
