/*
 * Measures what the engine adds per frame over the bare work it dispatches. Run builds a headless
 * scene of spinners and coroutines, then prepares a baseline that calls the same spinners' Work
 * and steps its own copies of the iterator. After a shared warm-up, each round times a block of
 * engine frames and then a block of baseline frames. The medians, their ratio and the engine's
 * allocation per frame are printed at the end.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Rollout.Engine;

namespace Rollout.Bench;

/// <summary>
/// Frame cost of 1000 updating objects plus 200 running routines through the engine, against a plain
/// loop that calls the same 1000 update bodies through delegates and steps the same 200 iterators.
/// </summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";

    /// <summary>
    /// Rounds is odd so that Median lands on a true middle value.
    /// </summary>
    const int Objects = 1000, Routines = 200, Warmup = 3000, Frames = 2000, Rounds = 9;

    public sealed class Spinner : Behaviour
    {
        public float angle, speed = 1.5f, acc;
        protected override void Update() => Work();
        /// <summary>
        /// Public so that the baseline can call the very body that Update runs.
        /// </summary>
        public void Work()
        {
            angle += speed * 0.016f;
            // One subtraction is enough: a step is 1.5 * 0.016 = 0.024, far below 360.
            if (angle > 360f) angle -= 360f;
            acc += MathF.Sin(angle) * 0.001f;
        }
    }

    /// <summary>
    /// Iterators cannot take ref parameters, so a one-element array carries the count shared by all
    /// routines of one side.
    /// </summary>
    static IEnumerator Loop(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }

    public int Run(string[] args)
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = null, Headless = true });
        var spinners = new Spinner[Objects];
        for (int i = 0; i < Objects; i++) spinners[i] = new GameObject("S" + i).AddComponent<Spinner>();
        var counter = new int[1];
        for (int i = 0; i < Routines; i++) spinners[i].StartCoroutine(Loop(counter));

        // Baseline: the same objects' update bodies through delegates, and as many iterators stepped directly.
        var calls = new Action[Objects];
        for (int i = 0; i < Objects; i++) calls[i] = spinners[i].Work;
        var iters = new IEnumerator[Routines];
        var baseCounter = new int[1];
        for (int i = 0; i < Routines; i++) iters[i] = Loop(baseCounter);

        void OursFrame() => EngineLoop.RunFrame(0.016f);
        void BaselineFrame()
        {
            for (int i = 0; i < calls.Length; i++) calls[i]();
            for (int i = 0; i < iters.Length; i++) iters[i].MoveNext();
        }

        // Both sides warm up alternately, so neither enters the timed rounds with cold code.
        for (int i = 0; i < Warmup; i++) { OursFrame(); BaselineFrame(); }

        var ours = new List<double>();
        var baseline = new List<double>();
        long alloc = 0;
        for (int r = 0; r < Rounds; r++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) OursFrame();
            sw.Stop();
            // Keeps the worst round. The division is whole-number, so under 2000 bytes in a round,
            // such as the Stopwatch object itself, reports as 0.
            alloc = Math.Max(alloc, (GC.GetAllocatedBytesForCurrentThread() - a0) / Frames);
            // Milliseconds per block to microseconds per frame: 50 ms over 2000 frames is 25.
            ours.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / Frames);

            sw.Restart();
            for (int i = 0; i < Frames; i++) BaselineFrame();
            sw.Stop();
            baseline.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / Frames);
        }
        // The timed rounds alone need 2000 * 9 * 200 = 3,600,000 steps; warm-up steps count too,
        // so this is a lower bound.
        if (counter[0] < Frames * Rounds * Routines) throw new InvalidOperationException("routines did not run every frame");

        double o = Median(ours), b = Median(baseline);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "rounds (us/frame) ours: {0}", string.Join(" ", ours.Select(x => x.ToString("F1", inv)))));
        Console.WriteLine(string.Format(inv, "rounds (us/frame) baseline: {0}", string.Join(" ", baseline.Select(x => x.ToString("F1", inv)))));
        Console.WriteLine(string.Format(inv, "engine: ours_us={0:F1} baseline_us={1:F1} ratio={2:F2} alloc_bytes_per_frame={3}", o, b, o / b, alloc));
        EngineLoop.Reset();
        return 0;
    }

    static double Median(List<double> v)
    {
        // Sorts a copy, leaving the rounds in running order for printing; of 9 values it picks
        // index 4.
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
