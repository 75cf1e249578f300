/*
 * Measures how hard levels are by playing them with bots in worker processes, then prints a
 * Markdown table. Run reads the options, measures each level and queues one clean and several
 * noisy jobs per level. RunAll gives each thread a process of its own, started by StartWorker with
 * this same command and "--worker", and feeds it jobs over standard input. In that process Worker
 * answers each job line with one line starting with "=", after PlayOnce has played the level in a
 * fresh engine. Parse turns the answer back into an Outcome, and Run groups the outcomes by level.
 */
using System.Diagnostics;
using System.Globalization;
using Classic.Levels;
using Rollout.Engine;

namespace Rollout.LevelTool;

/// <summary>
/// The difficulty table: per level its length, par, the clean bot's time and the share of runs a noisy bot
/// (late, slow to correct, wandering off its line) finishes. The runs are spread over a few worker
/// processes of this tool (the engine is one per process), each playing jobs as they come.
/// </summary>
static class Difficulty
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Default play time handed to BotRun.Play; at Dt per step, 240 s come to 14,400 steps.
    /// </summary>
    const float Seconds = 240f;

    /// <summary>
    /// A record, so jobs compare by value: RunAll relies on that to find the jobs that have no
    /// outcome.
    /// </summary>
    sealed record Job(int Level, bool Bonus, int Run);   // Run -1: the clean bot
    sealed record Outcome(Job Job, string Result, float Time);

    public static int Run(string[] args)
    {
        // Has to be the first argument, as StartWorker passes it; the coordinator's options below
        // are then not parsed at all.
        if (args.Length > 0 && args[0] == "--worker") return Worker(args[1..]);
        // A last of -1 means that no range was given, and the level files are counted instead.
        int first = 1, last = -1, runs = 20, seed = 1, jobs = 3;
        bool bonus = false;
        string? assets = null;
        var noise = new BotNoise();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option. When the
            // value is missing the index has not moved, and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--bonus": bonus = true; break;
                case "--runs": runs = Program.Int(Next(), "--runs"); break;
                case "--seed": seed = Program.Int(Next(), "--seed"); break;
                case "--jobs": jobs = Math.Max(1, Program.Int(Next(), "--jobs")); break;
                case "--assets": assets = Next(); break;
                case "--noise": SetNoise(noise, Next()); break;
                default:
                    // "5" gives levels 5 to 5 and "3-7" gives 3 to 7; a later range replaces an
                    // earlier one.
                    string[] range = args[i].Split('-');
                    if (range.Length > 2) throw new ArgumentException($"'{args[i]}' is not a level or a range N-M");
                    first = Program.Int(range[0], "the first level");
                    last = range.Length == 2 ? Program.Int(range[1], "the last level") : first;
                    if (first < 1 || last < first) throw new ArgumentException($"'{args[i]}' is not a level or a range N-M");
                    break;
            }
        }
        assets ??= Directory.Exists(Path.Combine("assets", "levels")) ? "assets" : Path.Combine(AppContext.BaseDirectory, "assets");
        assets = Path.GetFullPath(assets);
        string folder = Path.Combine(assets, bonus ? "levels_bonus" : "levels");
        // This local function hides the File class inside Run, which is why the calls below spell
        // out System.IO.File.
        string File(int n) => Path.Combine(folder, (bonus ? "bonus_lvl" : "lvl") + n.ToString(CultureInfo.InvariantCulture) + ".json");
        if (last < 0)
        {
            // Every level shipped: numbered from 1 up to the first missing file.
            last = 0;
            while (System.IO.File.Exists(File(last + 1))) last++;
            if (last == 0) { Console.WriteLine($"difficulty: no level files in {folder}"); return 1; }
        }

        var measures = new Dictionary<int, (float Length, float Par)>();
        for (int n = first; n <= last; n++)
        {
            // Each level is read before any worker starts, so a bad file ends the command at once
            // and not midway through the runs.
            var level = System.IO.File.Exists(File(n)) ? LevelLoader.Read(File(n), out _, assets) : null;
            if (level is null) { Console.WriteLine($"difficulty: {File(n)}: missing or refused (see validate)"); return 1; }
            measures[n] = LevelMeasure.Of(level);
        }

        var queue = new List<Job>();
        for (int n = first; n <= last; n++)
        {
            // One clean job and the noisy ones: 10 levels with 20 runs make 210 jobs.
            queue.Add(new Job(n, bonus, -1));
            for (int r = 0; r < runs; r++) queue.Add(new Job(n, bonus, r));
        }
        // Longest levels first, so the last jobs to finish are short ones.
        queue = queue.OrderByDescending(j => measures[j.Level].Par).ThenBy(j => j.Level).ThenBy(j => j.Run).ToList();
        Console.WriteLine(FormattableString.Invariant($"difficulty: {(bonus ? "bonus fields" : "levels")} {first}-{last}, {runs} noisy runs each (seed {seed}; {noise}), {Math.Min(jobs, queue.Count)} workers"));
        var clock = Stopwatch.StartNew();
        var results = RunAll(queue, jobs, assets, seed, noise);

        Console.WriteLine();
        Console.WriteLine(bonus
            ? "| bonus | coin tour (m) | timer (s) | bot (s) | noisy bot finishes |"
            : "| level | length (m) | par (s) | bot (s) | noisy bot finishes |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        // Counts levels the clean bot did not finish. Only these make the exit code 1; noisy
        // failures show in the table alone.
        int failed = 0;
        for (int n = first; n <= last; n++)
        {
            // Outcomes arrive in the order the workers finish, so they are looked up by level and
            // run, not by position.
            var clean = results.FirstOrDefault(o => o.Job.Level == n && o.Job.Run < 0);
            var noisy = results.Where(o => o.Job.Level == n && o.Job.Run >= 0).ToList();
            int won = noisy.Count(o => o.Result == "finished");
            string bot = clean is null ? "?" : clean.Result == "finished" ? F(clean.Time) : $"{clean.Result} {F(clean.Time)}";
            if (clean?.Result != "finished") failed++;
            // Crashed runs stay in the divisor: 13 finished out of 20 gives 65 %. Math.Max keeps a
            // negative --runs, which queues no noisy job, from dividing by zero.
            string share = runs == 0 ? "-" : FormattableString.Invariant($"{100.0 * won / Math.Max(1, noisy.Count):0} %");
            Console.WriteLine($"| {n} | {F(measures[n].Length, "0")} | {F(measures[n].Par)} | {bot} | {share} |");
        }
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"difficulty: {results.Count} runs in {clock.Elapsed.TotalSeconds:0} s{(failed > 0 ? $"; the clean bot did not finish {failed}" : "")}"));
        return failed == 0 ? 0 : 1;
    }

    static string F(float v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Noise settings by name, e.g. "delay=0.2,aim=0.7" (a tuning aid; the defaults are the measure).</summary>
    static void SetNoise(BotNoise noise, string spec)
    {
        // Only the named settings change; the others keep what the object already held, so a
        // repeated --noise adds to the one before.
        foreach (string part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] kv = part.Split('=');
            if (kv.Length != 2 || !float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f)
                throw new ArgumentException($"--noise: '{part}' is not name=number");
            switch (kv[0])
            {
                case "delay": noise.ReactionDelay = v; break;
                case "response": noise.Response = v; break;
                case "aim": noise.AimWander = v; break;
                case "heading": noise.HeadingWander = v; break;
                case "speed": noise.SpeedWander = v; break;
                case "wander": noise.WanderTime = v; break;
                default: throw new ArgumentException($"--noise: unknown '{kv[0]}' (delay, response, aim, heading, speed, wander)");
            }
        }
    }

    /// <summary>
    /// Writes what SetNoise reads, and is how the settings reach the workers. A setting added to
    /// one has to be added to the other, and to the copy made in Worker, or the noisy runs will not
    /// use it.
    /// </summary>
    static string NoiseSpec(BotNoise n) => FormattableString.Invariant(
        $"delay={n.ReactionDelay},response={n.Response},aim={n.AimWander},heading={n.HeadingWander},speed={n.SpeedWander},wander={n.WanderTime}");

    /// <summary>The noise of one run: the same level, run and seed always draw the same wander.</summary>
    public static int RunSeed(int seed, int level, bool bonus, int run)
        => unchecked(seed * 1_000_003 + level * 7_919 + run * 131 + (bonus ? 65_537 : 0));

    /// <summary>
    /// Plays the whole queue and returns one outcome per job, in no fixed order. The gate guards
    /// next, done and results while the threads run.
    /// </summary>
    static List<Outcome> RunAll(List<Job> queue, int jobs, string assets, int seed, BotNoise noise)
    {
        var results = new List<Outcome>();
        var gate = new object();
        int next = 0, done = 0;
        var workers = new List<Thread>();
        // No more workers than jobs, so none starts with nothing to play.
        for (int w = 0; w < Math.Min(jobs, queue.Count); w++)
        {
            var t = new Thread(() =>
            {
                using var p = StartWorker(assets, seed, noise);
                while (true)
                {
                    Job job;
                    // Threads take the next job when they are free, so a slow level holds up one
                    // worker only. The lock keeps two threads from taking the same job.
                    lock (gate) { if (next >= queue.Count) break; job = queue[next++]; }
                    p.StandardInput.WriteLine(FormattableString.Invariant($"{job.Level} {(job.Bonus ? 1 : 0)} {job.Run}"));
                    p.StandardInput.Flush();
                    string? line;
                    // Anything else the game writes (log notices) is passed over; the answer starts with "=".
                    while ((line = p.StandardOutput.ReadLine()) is not null && !line.StartsWith('=')) { }
                    // A null line means the worker's output has closed, so the job it was playing
                    // is recorded as crashed.
                    var o = line is null ? new Outcome(job, "crashed", 0f) : Parse(job, line);
                    lock (gate)
                    {
                        results.Add(o);
                        done++;
                        if (done % 10 == 0 || done == queue.Count) Console.Error.Write($"\r  {done}/{queue.Count} runs");
                    }
                    // This thread has lost its process and stops; the others go on emptying the
                    // queue.
                    if (line is null) break;
                }
                // Closing the input makes the worker's ReadLine return null, which ends its loop.
                // One that has not left after 5 s is killed below, since disposing a Process does
                // not stop it.
                try { p.StandardInput.Close(); p.WaitForExit(5000); } catch (Exception) { }
                if (!p.HasExited) p.Kill();
            });
            t.Start();
            workers.Add(t);
        }
        // After the joins no thread touches results, so the rest reads and adds without the lock.
        foreach (var t in workers) t.Join();
        Console.Error.WriteLine();
        // A worker that died leaves jobs unplayed: they count as not finished, and say so.
        foreach (var j in queue.Where(j => !results.Any(o => o.Job == j))) results.Add(new Outcome(j, "crashed", 0f));
        return results;
    }

    static Outcome Parse(Job job, string line)
    {
        // "=finished 31.25" gives "finished" and 31.25. Further fields, such as the exception name
        // after "=crashed 0", are ignored; fewer than two fields or an unreadable time count as
        // crashed.
        string[] f = line[1..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return f.Length >= 2 && float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float t)
            ? new Outcome(job, f[0], t) : new Outcome(job, "crashed", 0f);
    }

    static Process StartWorker(string assets, int seed, BotNoise noise)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run as "dotnet LevelTool.dll" the host needs the tool's own assembly first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Difficulty).Assembly.Location);
        foreach (string a in new[] { "difficulty", "--worker", "--assets", assets, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--noise", NoiseSpec(noise) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a worker");
        // The error output is read and dropped: it is redirected, and a full pipe would block the
        // worker.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A worker: reads "level bonus run" lines, plays each in a fresh engine, answers "=outcome seconds".</summary>
    static int Worker(string[] args)
    {
        string assets = "assets";
        int seed = 1;
        var noise = new BotNoise();
        // Options come in name and value pairs, as StartWorker writes them; an unknown name is
        // skipped with its value.
        for (int i = 0; i + 1 < args.Length; i += 2)
            switch (args[i])
            {
                case "--assets": assets = args[i + 1]; break;
                case "--seed": seed = Program.Int(args[i + 1], "--seed"); break;
                case "--noise": SetNoise(noise, args[i + 1]); break;
            }
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A line without three fields gets no answer. The coordinator waits for one answer per
            // job, so each job line it sends must have exactly three.
            if (f.Length != 3) continue;
            int n = int.Parse(f[0], CultureInfo.InvariantCulture), run = int.Parse(f[2], CultureInfo.InvariantCulture);
            bool bonus = f[1] == "1";
            // A fresh copy per run, as only the seed differs; null stands for the clean bot. With
            // seed 1, level 2, no bonus and run 3, RunSeed gives 1,000,003 + 15,838 + 393 =
            // 1,016,234, whichever worker plays it.
            BotNoise? runNoise = run < 0 ? null : new BotNoise
            {
                Seed = RunSeed(seed, n, bonus, run),
                ReactionDelay = noise.ReactionDelay, Response = noise.Response, AimWander = noise.AimWander,
                HeadingWander = noise.HeadingWander, SpeedWander = noise.SpeedWander, WanderTime = noise.WanderTime,
            };
            string answer;
            try
            {
                var r = PlayOnce(n, bonus, assets, runNoise);
                // The outcome must hold no space, because Parse splits on spaces and takes the
                // second field as the time.
                answer = FormattableString.Invariant($"={r.Outcome} {r.Seconds:0.00}");
            }
            catch (Exception e) { answer = "=crashed 0 " + e.GetType().Name; }
            Console.Out.WriteLine(answer);
            // The coordinator's thread blocks until this line arrives, so it must not linger in a
            // buffer.
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>One run in a fresh engine with its own data folder: nothing of the run before carries over.</summary>
    public static BotRun.Result PlayOnce(int n, bool bonus, string? assets, BotNoise? noise, float seconds = Seconds, Action<float, Rigidbody, PlaytestBot>? trace = null)
    {
        // Workers play at the same time, so the folder name is unique to each run.
        string data = Path.Combine(Path.GetTempPath(), "rollout-play", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            EngineLoop.Initialize(new EngineOptions { DataDir = data, Headless = true, AssetsDir = assets is null ? null : Path.GetFullPath(assets) });
            Classic.Scenes.GameScenes.RegisterAll();
            string address = BotRun.Address(n, bonus);
            // Found through Resources, after Initialize has been given the assets folder, whereas
            // Run builds its file paths itself.
            string file = Resources.FindFile(address) ?? throw new FileNotFoundException($"{address}: no such level file");
            var level = LevelLoader.Read(file, out var problems) ?? throw new InvalidDataException($"{address}: refused: {string.Join("; ", problems)}");
            return BotRun.Play(n, bonus, level, seconds, Dt, noise, trace);
        }
        finally
        {
            // Runs after a failure as well, so the next job can initialize the engine again. The
            // folder goes last, and failing to delete it with an IOException does not cost the
            // result.
            EngineLoop.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
