/*
 * Runs one headless frame loop twice, first with no tweens and then with the requested number, and
 * prints both costs and their difference. Run makes the two calls to Measure, which resets the
 * engine, builds looping tweens and sequences, plays warm-up frames and only then times the rest.
 * Engine state is global to the process, so Measure resets it both before and after itself.
 */
using System.Diagnostics;
using Rollout.Engine;

namespace Rollout.Bench;

/// <summary>
/// Steady-state cost of the tween system: frame time and bytes allocated per frame with many running
/// tweens and sequences, beside the same frame loop with no tweens.
/// </summary>
public sealed class TweenBench : IBench
{
    public string Name => "tweens";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 2000;
        const int warm = 120, frames = 1200;

        var (baseMs, baseBytes) = Measure(0, warm, frames);
        var (ms, bytes) = Measure(count, warm, frames);
        Console.WriteLine($"baseline (no tweens): {baseMs * 1000:F1} µs/frame, {baseBytes:F1} B/frame");
        Console.WriteLine($"{count} tweens + {count / 10} sequences: {ms * 1000:F1} µs/frame, {bytes:F1} B/frame");
        Console.WriteLine($"tweens: {(ms - baseMs) * 1000:F1} µs/frame over baseline, {bytes - baseBytes:F1} B/frame allocated over baseline");
        return 0;
    }

    static (double msPerFrame, double bytesPerFrame) Measure(int count, int warm, int frames)
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        Rollout.Engine.Random.InitState(1);
        for (int i = 0; i < count; i++)
        {
            var t = new GameObject("t" + i).transform;
            // The remainder spreads the objects over four kinds of tween: 2000 give 500 of each,
            // all looping so that the load stays level while frames are timed.
            switch (i % 4)
            {
                case 0: t.TweenPosition(new Vector3(i, 1f, 2f), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenScale(2f, 0.5f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce); break;
                case 2: t.TweenRotation(new Vector3(0f, 720f, 0f), 1.3f, RotateMode.Beyond360).SetLoops(-1).SetUpdate(true); break;
                default: t.TweenJump(new Vector3(3f, 0f, 0f), 2f, 2, 0.9f).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        int ticks = 0;
        for (int i = 0; i < count / 10; i++)
        {
            var t = new GameObject("s" + i).transform;
            var s = Tweens.Sequence();
            s.Append(t.TweenLocalPositionY(1f, 0.25f)).Append(t.TweenLocalPositionY(0f, 0.25f).SetEase(Ease.InQuad))
             .Join(t.TweenScale(new Vector3(1.2f, 0.8f, 1.2f), 0.25f)).AppendCallback(() => ticks++).SetLoops(-1);
        }
        // 120 frames are 2 s of game time, longer than the slowest tween (1.3 s), so first-loop
        // costs fall outside the timing.
        for (int i = 0; i < warm; i++) EngineLoop.RunFrame(1f / 60f);

        // Counts this thread's allocations only. The Stopwatch object falls inside the window too,
        // but equally in both runs, so it cancels in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) EngineLoop.RunFrame(1f / 60f);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        EngineLoop.Reset();
        return (sw.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames);
    }
}
