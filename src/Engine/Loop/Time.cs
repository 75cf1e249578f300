namespace Rollout.Engine;

/// <summary>
/// The frame clock. Game time is scaled by <see cref="timeScale"/> and each frame's step is clamped by
/// <see cref="maximumDeltaTime"/>; real time is neither. Inside a fixed step, <see cref="deltaTime"/>
/// reads the fixed step length.
/// </summary>
public static class Time
{
    internal static double gameTime, realTime, fixedTimeD;
    internal static float frameDelta, unscaledFrameDelta;
    internal static bool inFixedStep;
    static float scale = 1f;
    internal static bool gameHeld;

    /// <summary>
    /// True while the engine holds game time (a full-screen ad or dialog is up): no deltaTime, no fixed
    /// steps, game-time waits and tweens hold; <see cref="timeScale"/> is left as the game set it.
    /// </summary>
    public static bool gameTimeHeld => gameHeld;

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public static float unscaledDeltaTime => unscaledFrameDelta;
    public static float smoothDeltaTime => frameDelta;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Bound on fixed steps per frame, so a long stall cannot snowball.</summary>
    public static int maximumFixedStepsPerFrame { get; set; } = 16;

    public static float time => inFixedStep ? (float)fixedTimeD : (float)gameTime;
    public static double timeAsDouble => inFixedStep ? fixedTimeD : gameTime;
    public static float fixedTime => (float)fixedTimeD;
    public static float unscaledTime => (float)realTime;
    public static double unscaledTimeAsDouble => realTime;
    public static float realtimeSinceStartup => (float)realTime;
    public static int frameCount { get; internal set; }

    internal static long frameStartTicks;

    /// <summary>Real seconds since the current frame began (its work so far, for work spread over frames).</summary>
    public static float realtimeThisFrame
        => (float)((System.Diagnostics.Stopwatch.GetTimestamp() - frameStartTicks) / (double)System.Diagnostics.Stopwatch.Frequency);
    public static bool inFixedTimeStep => inFixedStep;

    internal static void Reset()
    {
        gameTime = realTime = fixedTimeD = 0;
        frameDelta = unscaledFrameDelta = 0f;
        inFixedStep = false;
        scale = 1f;
        gameHeld = false;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        maximumFixedStepsPerFrame = 16;
        frameCount = 0;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        unscaledFrameDelta = realDelta;
        frameDelta = gameHeld ? 0f : MathF.Min(realDelta, maximumDeltaTime) * scale;
        gameTime += frameDelta;
        realTime += realDelta;
        frameCount++;
    }
}
