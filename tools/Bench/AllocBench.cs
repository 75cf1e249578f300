using System.Diagnostics;
using System.Globalization;
using System.Text;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.Bench;

/// <summary>
/// Bytes allocated on the main thread while a level is played headless, 1/60 s a frame, by the playtest bot
/// from the menu as the game bench plays it (the same start, settle and window), so every figure repeats
/// exactly run after run. Each level runs in a process of its own, cold, as the game bench's do; prints the
/// bytes a frame over the window, the frames that allocated and what happened in them (a coin, a
/// checkpoint, a fall).
/// </summary>
public sealed class AllocBench : IBench
{
    public string Name => "allocs";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const float FrameDt = 0.0166667f;

    public int Run(string[] args)
    {
        var levels = new List<int> { 1, 10, 15, 33 };
        float seconds = 8f;
        int one = 0, show = 12;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--levels": levels = (Next() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, Inv)).ToList(); break;
                case "--seconds": seconds = float.Parse(Next() ?? "8", Inv); break;
                case "--show": show = int.Parse(Next() ?? "12", Inv); break;
                case "--one": one = int.Parse(Next() ?? "0", Inv); break;
                default: Console.Error.WriteLine($"allocs: unknown argument '{args[i]}' ignored (known: --levels 1,10,15,33 --seconds S --show N)"); break;
            }
        }
        if (one > 0) return PlayOne(one, seconds, show);
        Console.WriteLine($"allocs: levels {string.Join(", ", levels)}, headless, {FrameDt.ToString(Inv)} s a frame, {seconds.ToString(Inv)} s of play after a second's settle");
        foreach (int level in levels)
        {
            string exe = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(AllocBench).Assembly.Location);
            foreach (var a in new[] { "allocs", "--one", level.ToString(Inv), "--seconds", seconds.ToString(Inv), "--show", show.ToString(Inv) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var lines = output.Split('\n').Where(l => l.StartsWith("level ", StringComparison.Ordinal) || l.StartsWith("  ", StringComparison.Ordinal)).ToList();
            if (lines.Count == 0) Console.WriteLine($"level {level}: no figures (exit {p.ExitCode}): {(output + err.Result).Trim().Replace('\n', ' ')}");
            foreach (var l in lines) Console.WriteLine(l.TrimEnd());
        }
        return 0;
    }

    static int PlayOne(int level, float seconds, int show)
    {
        string data = BenchPlay.NewDataDir("allocs");
        try
        {
            BenchPlay.Start(data, headless: true, level);
            var meter = new GameObject("Alloc meter").AddComponent<Meter>(m => { m.Level = level; m.Seconds = seconds; });
            EngineObject.DontDestroyOnLoad(meter.gameObject);
            try { HeadlessHost.Run(new HostOptions { Frames = 60 * 600, FixedDt = FrameDt, Width = 540, Height = 960 }); }
            finally { EngineLoop.Shutdown(); }
            Console.WriteLine(meter.Report(show));
            return meter.Frames > 0 ? 0 : 1;
        }
        finally
        {
            BenchPlay.Finish(data);
        }
    }

    /// <summary>
    /// Runs first in the frame's updates and measures from one of its updates to the next (a whole frame):
    /// in play (the ball steered, no panel over it) from a second after play began, for the window.
    /// </summary>
    sealed class Meter : Behaviour
    {
        public int Level;
        public float Seconds;
        public int Frames;
        const float Settle = 1f;

        long lastAlloc;
        bool measuring, done;
        float playSince = -1f, playedFor;
        long total;
        int coins = -1, lives = -1;
        Vector3 checkpoint;
        string note = "";
        readonly List<(int frame, float at, long bytes, string what)> hits = new();
        string pending = "";

        protected override void Update()
        {
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            if (measuring && !done)
            {
                long bytes = alloc - lastAlloc;
                total += bytes;
                Frames++;
                playedFor += FrameDt;
                if (bytes != 0 || pending.Length > 0) hits.Add((Frames, playedFor, bytes, pending));
                pending = "";
                if (playedFor >= Seconds) End();
            }
            var gm = Classic.GameManager.Main;
            bool inPlay = BenchPlay.InPlay(gm);
            if (inPlay && Classic.BonusManager.Instance is { BonusLevelActivated: true }) { note = " (a bonus level was served)"; inPlay = false; }
            if (!inPlay)
            {
                if (measuring && !done) { note += FormattableString.Invariant($" (play ended after {playedFor:F1} s)"); End(); }
                playSince = -1f;
                if (!done && Time.unscaledTime > 120f) { note += " (gave up waiting for play)"; done = true; EngineLoop.RequestQuit(); }
            }
            else
            {
                if (playSince < 0f) playSince = Time.unscaledTime;
                // Counted with collections held: one read across a collection is off by up to the thread's buffer.
                if (!measuring && Time.unscaledTime - playSince >= Settle) { measuring = true; hold = CollectionHold.Start(); }
                Notice(gm!);
            }
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        }

        CollectionHold hold;
        bool held;

        void End()
        {
            done = true;
            held = hold.Held;
            hold.Dispose();
            EngineLoop.RequestQuit();
        }

        // What the frame about to run starts with: events seen since the last frame are named on the next one.
        void Notice(Classic.GameManager gm)
        {
            var rules = gm.PlayerReferences?.PlayerTrigger;
            if (rules is null) return;
            var sb = new StringBuilder();
            if (coins >= 0 && rules.CoinsCollected != coins) sb.Append(" coin");
            if (coins >= 0 && rules.Checkpoint != checkpoint) sb.Append(" checkpoint");
            int l = gm.LifeLeft;
            if (lives >= 0 && l != lives) sb.Append(" fall");
            coins = rules.CoinsCollected;
            checkpoint = rules.Checkpoint;
            lives = l;
            if (measuring) pending += sb.ToString();
        }

        public string Report(int show)
        {
            if (Frames == 0) return $"level {Level}: nothing measured{note}";
            var sb = new StringBuilder(FormattableString.Invariant(
                $"level {Level}: alloc_B_per_frame={total / (double)Frames:F1} allocated_B={total} frames={Frames} allocating_frames={hits.Count(h => h.bytes != 0)} alloc_count={(held ? "held" : "collections_ran")}{note}"));
            foreach (var h in hits.Where(h => h.bytes != 0 || h.what.Length > 0).OrderByDescending(h => h.bytes).Take(show).OrderBy(h => h.frame))
                sb.Append(FormattableString.Invariant($"\n  frame {h.frame} ({h.at:F2} s): {h.bytes} B{(h.what.Length > 0 ? " after" + h.what : "")}"));
            return sb.ToString();
        }
    }
}
