using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.Bench;

/// <summary>
/// The game's headless autoplay as CI runs it (a new player: tutorial, then level after level through the
/// menus, 1/60 s a frame), each round in a process of its own so the JIT starts cold as the game's does.
/// Prints frames per second of the whole run and of the frames in play, the phase split and bytes allocated
/// per frame in play. The baseline, stepped in this process between the rounds: raw Jitter2 rolling a
/// ball over 500 static boxes at the same fixed steps per frame, the floor of what a frame of play costs.
/// </summary>
public sealed class HeadlessBench : IBench
{
    public string Name => "headless";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const float FrameDt = 0.0166667f, FixedDt = 0.02f;

    public int Run(string[] args)
    {
        int frames = 40000, rounds = 3;
        bool one = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--frames": frames = Math.Max(100, int.Parse(Next() ?? "40000", Inv)); break;
                case "--rounds": rounds = Math.Max(1, int.Parse(Next() ?? "3", Inv)); break;
                case "--one": one = true; break;
                default: Console.Error.WriteLine($"headless: unknown argument '{args[i]}' ignored (known: --frames N --rounds N)"); break;
            }
        }
        return one ? PlayOne(frames) : Orchestrate(frames, rounds);
    }

    static int Orchestrate(int frames, int rounds)
    {
        Console.WriteLine($"headless: autoplay, {frames} frames of {FrameDt.ToString(Inv)} s, {rounds} rounds; baseline raw Jitter2, a ball over 500 boxes, {FrameDt / FixedDt:F2} steps a frame");
        var ours = new List<double>();
        var play = new List<double>();
        var raw = new List<double>();
        string? last = null;
        RawFramesPerSecond(2000);   // warm the baseline's code
        for (int r = 0; r < rounds; r++)
        {
            string? line = RunChild(frames);
            double rawFps = RawFramesPerSecond(frames);
            raw.Add(rawFps);
            if (line is null) continue;
            ours.Add(Field(line, "fps"));
            play.Add(Field(line, "play_fps"));
            last = line;
            Console.WriteLine(FormattableString.Invariant($"round {r + 1}: {line} raw_fps={rawFps:F0}"));
        }
        if (ours.Count == 0) { Console.WriteLine("headless: no result"); return 1; }
        double o = Median(ours), p = Median(play), b = Median(raw);
        Console.WriteLine(FormattableString.Invariant(
            $"headless: fps={o:F0} play_fps={p:F0} (goal 4000) raw_fps={b:F0} ratio_to_raw={p / b:F2}; load {LoadAverage()}"));
        return 0;
    }

    static double Field(string line, string name)
    {
        var m = Regex.Match(line, $@"(?<![a-z_]){name}=([0-9.]+)");
        return m.Success ? double.Parse(m.Groups[1].Value, Inv) : double.NaN;
    }

    static string? RunChild(int frames)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(HeadlessBench).Assembly.Location);
        foreach (var a in new[] { "headless", "--one", "--frames", frames.ToString(Inv) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').LastOrDefault(l => l.StartsWith("run:", StringComparison.Ordinal));
        if (line is null)
        {
            string said = (output + err.Result).Trim().Replace('\n', ' ');
            Console.WriteLine($"headless: no figures (exit {p.ExitCode}): {(said.Length > 300 ? "…" + said[^300..] : said)}");
            return null;
        }
        return line["run:".Length..].Trim();
    }

    /// <summary>Raw Jitter2: a ball rolling over 500 static boxes, stepped as the frames of the run would be.</summary>
    static double RawFramesPerSecond(int frames)
    {
        var world = new World();
        world.BroadPhaseFilter = null;
        for (int x = 0; x < 25; x++)
            for (int z = 0; z < 20; z++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new BoxShape(2f, 1f, 2f), MassInertiaUpdateMode.Preserve);
                body.MotionType = MotionType.Static;
                body.Position = new JVector(x * 2f, -0.5f, z * 2f - 19f);
            }
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(0f, 0.5f, 0f);
        var sw = Stopwatch.StartNew();
        double gameTime = 0, fixedTime = 0;
        for (int f = 0; f < frames; f++)
        {
            // Back and forth over the boxes, so the ball never leaves them or comes to rest.
            ball.Velocity = new JVector(ball.Position.X > 40f ? -4f : ball.Position.X < 4f ? 4f : ball.Velocity.X == 0 ? 4f : ball.Velocity.X, ball.Velocity.Y, 0f);
            gameTime += FrameDt;
            while (fixedTime + FixedDt <= gameTime + 1e-9) { fixedTime += FixedDt; world.Step(FixedDt, false); }
        }
        double fps = frames / sw.Elapsed.TotalSeconds;
        world.Dispose();
        return fps;
    }

    // ---- the child: the whole game through its menus in this process ----

    static int PlayOne(int frames)
    {
        string data = BenchPlay.NewDataDir("headless");
        try
        {
            BenchPlay.Start(data, headless: true);
            var meter = new GameObject("Bench meter").AddComponent<Meter>();
            EngineObject.DontDestroyOnLoad(meter.gameObject);
            var sw = Stopwatch.StartNew();
            int ran;
            try { ran = HeadlessHost.Run(new HostOptions { Frames = frames, FixedDt = FrameDt }); }
            finally { EngineLoop.Shutdown(); }
            double seconds = sw.Elapsed.TotalSeconds;
            Console.WriteLine("run: " + meter.Report(ran, seconds));
            return 0;
        }
        finally
        {
            BenchPlay.Finish(data);
        }
    }

    /// <summary>
    /// Measures from one of its updates to the next, which spans a whole frame. A frame counts as play when
    /// the ball is being steered on a level with no panel over it, from a second after play began.
    /// </summary>
    sealed class Meter : Behaviour
    {
        const float Settle = 1f;
        long lastTicks = -1, lastAlloc;
        bool lastInPlay;
        float playSince = -1f;
        long playTicks, playAlloc, longestTicks;
        int playFrames;
        int levels;
        readonly long[] phases = new long[6];
        string longestAt = "";

        protected override void Update()
        {
            long now = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var gm = Classic.GameManager.Main;
            bool inPlay = BenchPlay.InPlay(gm);
            if (!inPlay) playSince = -1f;
            else if (playSince < 0f) { playSince = Time.unscaledTime; levels++; }
            bool settled = inPlay && Time.unscaledTime - playSince >= Settle;
            if (lastTicks >= 0)
            {
                long frame = now - lastTicks;
                if (frame > longestTicks)
                {
                    longestTicks = frame;
                    longestAt = $"{SceneManager.GetActiveScene().name} at {Time.unscaledTime.ToString("F1", Inv)} s";
                }
                if (settled && lastInPlay)
                {
                    playTicks += frame;
                    playAlloc += alloc - lastAlloc;
                    playFrames++;
                    var ph = EngineLoop.LastPhases;
                    phases[0] += ph.Early; phases[1] += ph.Fixed; phases[2] += ph.Update;
                    phases[3] += ph.PreRender; phases[4] += ph.Render; phases[5] += ph.End;
                }
            }
            lastTicks = now;
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            lastInPlay = settled;
        }

        public string Report(int frames, double seconds)
        {
            double f = Stopwatch.Frequency;
            double playSeconds = playTicks / f;
            double ms(long ticks) => playFrames == 0 ? 0 : ticks / f * 1000.0 / playFrames;
            return FormattableString.Invariant(
                $"fps={frames / seconds:F0} frames={frames} seconds={seconds:F1} play_fps={(playSeconds > 0 ? playFrames / playSeconds : 0):F0} play_frames={playFrames} levels_played={levels} phases_ms(early/fixed/update/prerender/render/end)={ms(phases[0]):F3}/{ms(phases[1]):F3}/{ms(phases[2]):F3}/{ms(phases[3]):F3}/{ms(phases[4]):F3}/{ms(phases[5]):F3} alloc_B_per_play_frame={(playFrames == 0 ? 0 : playAlloc / (double)playFrames):F1} longest_frame_s={longestTicks / f:F2} ({longestAt}) gc={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }
    }

    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
