using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.Bench;

/// <summary>
/// The game itself, windowed and uncapped at 540×960: each shipped level (1, 10, 15 and the heaviest by its
/// files) starts from the menu through the real scenes, the playtest bot steers it (the same drag steps on
/// every run), and a few seconds of play are timed. Each level runs in a process of its own (a fresh window,
/// memory of that level alone), and rounds of all levels alternate with the peer game, measured by
/// ../shared/peer/peer-fps.sh under the same display, so the machine's load falls on both alike.
/// </summary>
public sealed class GameBench : IBench
{
    public string Name => "game";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    sealed class Options
    {
        public List<int> Levels = new();
        public int Rounds = 5;
        public float Seconds = 8f;
        public float PeerSeconds = 10f;
        public string? Msaa;
        public string? Shot;
        public bool NoPeer;
        public int One;
        public int AllocSites;
        public string PeerEasy = "map-easy/easy.sol", PeerMedium = "map-medium/locks.sol";
    }

    public int Run(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--one": o.One = int.Parse(Next() ?? "0", Inv); break;
                case "--levels": o.Levels = (Next() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, Inv)).ToList(); break;
                case "--rounds": o.Rounds = Math.Max(1, int.Parse(Next() ?? "5", Inv)); break;
                case "--seconds": o.Seconds = float.Parse(Next() ?? "8", Inv); break;
                case "--peer-seconds": o.PeerSeconds = float.Parse(Next() ?? "10", Inv); break;
                case "--msaa": o.Msaa = Next(); break;
                case "--no-peer": o.NoPeer = true; break;
                case "--shot": o.Shot = Next(); break;
                case "--alloc-sites": o.AllocSites = int.Parse(Next() ?? "20", Inv); break;
                default: Console.Error.WriteLine($"game: unknown argument '{a}' ignored (known: --levels 1,10,15 --rounds N --seconds S --peer-seconds S --msaa on|off --no-peer --shot FILE.png --alloc-sites N with --one N)"); break;
            }
        }
        if (!Display.Available(out string reason))
        {
            Console.Error.WriteLine($"game: needs a display ({reason}); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 3;
        }
        return o.One > 0 ? PlayOne(o) : Orchestrate(o);
    }

    // ---- the parent: rounds of our levels and the peer ----

    static int Orchestrate(Options o)
    {
        int heaviest = HeaviestLevel();
        var levels = o.Levels.Count > 0 ? o.Levels : new List<int> { 1, 10, 15 };
        if (o.Levels.Count == 0 && heaviest > 0 && !levels.Contains(heaviest)) levels.Add(heaviest);
        Console.WriteLine($"game: levels {string.Join(", ", levels)} (heaviest shipped by its files: {heaviest}), {o.Rounds} rounds of {o.Seconds.ToString(Inv)} s of play, 540x960, uncapped, msaa {o.Msaa ?? "(the game's default)"}");

        string? peer = PeerScript();
        if (o.NoPeer) peer = null;
        else if (peer is null) Console.WriteLine("game: peer: ../shared/peer/peer-fps.sh not found; the peer is not measured");
        bool peerWorks = peer is not null;

        var ours = levels.ToDictionary(l => l, _ => new List<Result>());
        var peerEasy = new List<double>();
        var peerMedium = new List<double>();
        var loads = new List<string>();
        for (int r = 0; r < o.Rounds; r++)
        {
            loads.Add(LoadAverage());
            foreach (int level in levels)
            {
                var res = RunChild(level, o);
                if (res is null) continue;
                ours[level].Add(res);
                Console.WriteLine($"round {r + 1} level {level}: {res.Line}");
            }
            if (peerWorks)
            {
                foreach (var (set, list) in new[] { (o.PeerEasy, peerEasy), (o.PeerMedium, peerMedium) })
                {
                    var (fps, message) = RunPeer(peer!, o.PeerSeconds, set);
                    if (fps is { } f) { list.Add(f); Console.WriteLine(FormattableString.Invariant($"round {r + 1} peer {set}: fps={f:F1}")); }
                    else
                    {
                        Console.WriteLine($"game: peer: {message}; the peer is not measured in this run");
                        peerWorks = false;
                        break;
                    }
                }
            }
        }
        loads.Add(LoadAverage());

        Console.WriteLine($"game: load average (1, 5, 15 min) at each round and the end: {string.Join(" | ", loads)}");
        double pe = Median(peerEasy), pm = Median(peerMedium);
        if (peerEasy.Count > 0) Console.WriteLine(FormattableString.Invariant($"peer: {o.PeerEasy} median {pe:F1} fps ({string.Join(" ", peerEasy.Select(x => x.ToString("F0", Inv)))}); {o.PeerMedium} median {pm:F1} fps ({string.Join(" ", peerMedium.Select(x => x.ToString("F0", Inv)))})"));
        foreach (int level in levels)
        {
            var list = ours[level];
            if (list.Count == 0) { Console.WriteLine($"level {level}: no result"); continue; }
            double fps = Median(list.Select(x => x.Fps).ToList());
            var mid = list.OrderBy(x => x.Fps).ElementAt(list.Count / 2);
            double peerFps = level == 1 ? pe : pm;
            string vs = peerEasy.Count > 0 ? FormattableString.Invariant($" ratio_to_peer={fps / peerFps:F2} (peer {(level == 1 ? "easy" : "medium")} {peerFps:F1})") : " (peer not measured)";
            Console.WriteLine(FormattableString.Invariant($"level {level}: fps={fps:F1} ({string.Join(" ", list.Select(x => x.Fps.ToString("F0", Inv)))}){vs}; median round: {mid.Line}"));
        }
        return 0;
    }

    sealed record Result(double Fps, string Line);

    static Result? RunChild(int level, Options o)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(GameBench).Assembly.Location);
        foreach (var a in new[] { "game", "--one", level.ToString(Inv), "--seconds", o.Seconds.ToString(Inv) }) psi.ArgumentList.Add(a);
        if (o.Msaa is not null) { psi.ArgumentList.Add("--msaa"); psi.ArgumentList.Add(o.Msaa); }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(o.Seconds + 120))) { p.Kill(); Console.WriteLine($"level {level}: timed out"); return null; }
        string? line = output.Split('\n').LastOrDefault(l => l.StartsWith("play:", StringComparison.Ordinal));
        if (line is null)
        {
            Console.WriteLine($"level {level}: no figures (exit {p.ExitCode}): {Tail(output + err.Result)}");
            return null;
        }
        var m = Regex.Match(line, @"fps=([0-9.]+)");
        if (!m.Success)
        {
            Console.WriteLine($"level {level}: {line["play:".Length..].Trim()}");
            return null;
        }
        return new Result(double.Parse(m.Groups[1].Value, Inv), line["play:".Length..].Trim());
    }

    static (double?, string) RunPeer(string script, float seconds, string level)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { script, ((int)Math.Ceiling(seconds)).ToString(Inv), "540x960", level }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(output, @"peer: fps=([0-9.]+) frames=(\d+)");
        if (m.Success && int.Parse(m.Groups[2].Value, Inv) > 0) return (double.Parse(m.Groups[1].Value, Inv), "");
        string said = (output + err.Result).Trim();
        return (null, said.Length > 0 ? Tail(said) : $"peer-fps.sh exited with {p.ExitCode}");
    }

    static string? PeerScript()
    {
        // Beside the repository (../shared/peer), found from the binaries or from where the bench was started.
        foreach (string from in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            foreach (var c in new[] { Path.Combine(dir.FullName, "shared", "peer", "peer-fps.sh"), Path.Combine(dir.FullName, "..", "shared", "peer", "peer-fps.sh") })
                if (File.Exists(c)) return Path.GetFullPath(c);
        }
        return null;
    }

    /// <summary>The ordinary level whose files (track and both detail tiers) are largest.</summary>
    static int HeaviestLevel()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "levels");
        int best = 0; long bestBytes = -1;
        for (int n = 1; n < 1000; n++)
        {
            string main = Path.Combine(dir, $"lvl{n}.json");
            if (!File.Exists(main)) break;
            long bytes = new[] { main, Path.Combine(dir, $"lvl{n}_mid.json"), Path.Combine(dir, $"lvl{n}_ultra.json") }
                .Where(File.Exists).Sum(f => new FileInfo(f).Length);
            if (bytes > bestBytes) { bestBytes = bytes; best = n; }
        }
        return best;
    }

    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    static string Tail(string s)
    {
        s = s.Trim().Replace('\n', ' ');
        return s.Length > 300 ? "…" + s[^300..] : s;
    }

    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    // ---- the child: one level in this process ----

    static int PlayOne(Options o)
    {
        string data = BenchPlay.NewDataDir("game");
        try
        {
            BenchPlay.Start(data, headless: false, o.One);
            var meter = new GameObject("Bench meter").AddComponent<Meter>(m => { m.Level = o.One; m.Seconds = o.Seconds; m.AllocSites = o.AllocSites; });
            EngineObject.DontDestroyOnLoad(meter.gameObject);
            // As the game decides: the option, else the "msaa" setting.
            bool msaa = o.Msaa switch { "on" => true, "off" => false, _ => Classic.GameSettings.GetSwitch(Classic.GameSettings.Msaa) };
            WindowHost.Run(new HostOptions { FpsCap = 0, Width = 540, Height = 960, Title = "Rollout game bench", Msaa = msaa, ScreenshotPath = o.Shot });
            Console.WriteLine(meter.Report());
            if (o.AllocSites > 0) Console.WriteLine(meter.AllocSiteReport());
            return meter.Measured > 0 ? 0 : 1;
        }
        finally
        {
            BenchPlay.Finish(data);
        }
    }

    /// <summary>
    /// Times frames while the level is in play (the ball steered, no panel over it), after a second's settle,
    /// then quits; also the longest gap between frames from the first frame until the menu is up, and until
    /// the frame that opened it has been drawn (the first draw of the level comes after the menu's state).
    /// </summary>
    sealed class Meter : Behaviour
    {
        public int Level;
        public float Seconds;
        public int Measured;
        const float Settle = 1f, GiveUp = 90f;

        readonly Stopwatch clock = Stopwatch.StartNew();
        double lastFrame = -1, playSince = -1, startGap, menuAt = -1, levelAt = -1, drawnGap, menuDrawnAt = -1, sceneGap = -1;
        readonly List<double> frameMs = new(1 << 16);
        readonly double[] phases = new double[6];
        long allocated, draws, triangles, culled;
        long rss, heap, committed, rssMenu;
        string chunks = "";
        string note = "";
        string maps = "", mapsMenu = "";

        protected override void Update()
        {
            // The game caps itself at 60 on machines with much memory; the bench measures what it can do.
            Application.targetFrameRate = -1;
            double now = clock.Elapsed.TotalSeconds;
            double dt = lastFrame < 0 ? 0 : now - lastFrame;
            lastFrame = now;
            var gm = Classic.GameManager.Main;
            var t = gm?.UITransition;
            bool menuUp = t?.MenuPanel is { } mp && mp && mp.activeInHierarchy;
            // The frame that opened the menu is on screen once the next one begins.
            if (menuDrawnAt < 0)
            {
                drawnGap = Math.Max(drawnGap, dt);
                // From the frame that built the game scene on: the loader's own first frames left out.
                if (sceneGap >= 0 || SceneManager.GetActiveScene().name == Classic.Scenes.GameScenes.ClassicMode) sceneGap = Math.Max(sceneGap, dt);
                if (menuAt >= 0) menuDrawnAt = now;
            }
            if (menuAt < 0)
            {
                startGap = Math.Max(startGap, dt);
                if (menuUp)
                {
                    menuAt = now;
                    using var me = Process.GetCurrentProcess();
                    rssMenu = me.WorkingSet64;
                    mapsMenu = MemoryByKind();
                }
            }
            bool inPlay = BenchPlay.InPlay(gm);
            if (inPlay && Classic.BonusManager.Instance is { BonusLevelActivated: true }) { note = " (a bonus level was served)"; inPlay = false; }
            if (inPlay && levelAt < 0) levelAt = now;
            if (!inPlay)
            {
                if (Measured > 0 && !done) { note += FormattableString.Invariant($" (play ended after {playedFor:F1} s)"); Stop(); }
                playSince = -1;
                Finish(now);
                return;
            }
            if (playSince < 0) { playSince = now; return; }
            if (now - playSince < Settle || done) return;
            // The hold's own collection runs a frame before the window, so no timed frame carries it.
            // The heap's figures are the last collection's: taken before the hold's, which commits its budget.
            if (!holding) { holding = true; ReadHeap(); hold = CollectionHold.Start(HoldBudget); return; }
            // The count starts after the clocks are read: reading them allocates (some 12 KB).
            if (!timing) { timing = true; cpuStart = ThreadCpuMs(); procStart = ProcessCpuMs(); allocStart = frameAlloc = GC.GetAllocatedBytesForCurrentThread(); return; }
            if (AllocSites > 0)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                if (a != frameAlloc && allocFrames.Count < allocFrames.Capacity) allocFrames.Add((Measured + 1, (float)playedFor, a - frameAlloc));
                frameAlloc = GC.GetAllocatedBytesForCurrentThread();
            }
            // Draws and phases are the previous frame's, the one this frame's time closes.
            frameMs.Add(dt * 1000.0);
            var ph = EngineLoop.LastPhases;
            phases[0] += ph.Early; phases[1] += ph.Fixed; phases[2] += ph.Update;
            phases[3] += ph.PreRender; phases[4] += ph.Render; phases[5] += ph.End;
            draws += RenderSystem.DrawnLastFrame;
            culled += RenderSystem.CulledLastFrame;
            triangles += RenderSystem.TrianglesLastFrame;
            Measured++;
            playedFor += dt;
            if (playedFor >= Seconds) Stop();
        }

        bool timing, done;
        long allocStart;
        // The window's count is taken with collections held: a collection read across retires the thread's
        // allocation buffer and blurs the count by up to a buffer (some KB). The budget covers every thread.
        const long HoldBudget = 8L << 20;
        CollectionHold hold;
        bool holding, held;
        public int AllocSites;
        long frameAlloc;
        readonly List<(int frame, float at, long bytes)> allocFrames = new(4096);
        double playedFor;
        double cpuStart, cpuMs, procStart, procMs;

        static double ProcessCpuMs()
        {
            using var me = Process.GetCurrentProcess();
            return me.TotalProcessorTime.TotalMilliseconds;
        }

        // CPU time of the calling (main) thread, in ms; a loaded machine stretches wall time far more than this.
        static double ThreadCpuMs()
        {
            try
            {
                string stat = File.ReadAllText("/proc/thread-self/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(f[11], Inv) + long.Parse(f[12], Inv)) * 10.0;
            }
            catch (Exception) { return double.NaN; }
        }

        void Stop()
        {
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            held = hold.Held;
            hold.Dispose();
            cpuMs = ThreadCpuMs() - cpuStart;
            procMs = ProcessCpuMs() - procStart;
            using (var me = Process.GetCurrentProcess()) rss = me.WorkingSet64;
            chunks = ChunkFigures();
            maps = MemoryByKind();
            EngineLoop.RequestQuit();
            done = true;
        }

        void ReadHeap()
        {
            var gc = GC.GetGCMemoryInfo();
            heap = gc.HeapSizeBytes;
            committed = gc.TotalCommittedBytes;
        }

        void Finish(double now)
        {
            if (!done && now > GiveUp) { note += " (gave up waiting for play)"; ReadHeap(); Stop(); }
        }

        /// <summary>
        /// Resident memory by mapping kind from /proc/self/smaps: anonymous (managed heap, large native blocks,
        /// thread arenas), the C heap, the shader compiler library, the runtime's JIT code, other libraries, other files.
        /// </summary>
        static string MemoryByKind()
        {
            long anon = 0, cheap = 0, llvm = 0, jit = 0, libs = 0, files = 0;
            string kind = "anon";
            try
            {
                foreach (string line in File.ReadLines("/proc/self/smaps"))
                {
                    int sp = line.IndexOf(' ');
                    // A mapping's header starts with its address range; its fields start with "Name:".
                    if (sp > 0 && line.AsSpan(0, sp).Contains('-') && !line.AsSpan(0, sp).Contains(':'))
                    {
                        string[] f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                        string path = f.Length >= 6 ? f[5].Trim() : "";
                        kind = path.Length == 0 || path.StartsWith("[stack", StringComparison.Ordinal) || path.StartsWith("[anon", StringComparison.Ordinal) ? "anon"
                            : path == "[heap]" ? "heap"
                            : path.Contains("libLLVM", StringComparison.Ordinal) ? "llvm"
                            : path.Contains("doublemapper", StringComparison.Ordinal) ? "jit"
                            : path.Contains(".so", StringComparison.Ordinal) ? "libs"
                            : "files";
                    }
                    else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    {
                        long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), Inv);
                        switch (kind)
                        {
                            case "anon": anon += kb; break;
                            case "heap": cheap += kb; break;
                            case "llvm": llvm += kb; break;
                            case "jit": jit += kb; break;
                            case "libs": libs += kb; break;
                            default: files += kb; break;
                        }
                    }
                }
            }
            catch (IOException) { return "?"; }
            static string M(long kb) => (kb / 1024.0).ToString("F0", Inv);
            return $"anon:{M(anon)}/cheap:{M(cheap)}/llvm:{M(llvm)}/jit:{M(jit)}/libs:{M(libs)}/files:{M(files)}";
        }

        /// <summary>The GC settings the runtime took up (from the runtime config), to show they are in force.</summary>
        static string GcConfig()
        {
            var c = GC.GetConfigurationVariables();
            string V(string k) => c.TryGetValue(k, out var v) ? Convert.ToString(v, Inv) ?? "?" : "?";
            return $"gen0_max_budget:{V("GCGen0MaxBudget")}/conserve:{V("GCConserveMem")}/concurrent:{V("ConcurrentGC")}/tiered_compilation:{AppContext.GetData("System.Runtime.TieredCompilation") ?? "default"}";
        }

        /// <summary>Static chunks, and the vertices merged into them and still held in managed arrays (all levels).</summary>
        static string ChunkFigures()
        {
            long verts = 0, held = 0;
            foreach (var b in StaticBatching.batches)
                foreach (var m in b.AllMeshes())
                {
                    verts += m.vertexCount;
                    held += m.pos.Length * 12L + m.nrm.Length * 12L + m.tex.Length * 8L + m.col.Length * 16L + m.tri.Length * 4L;
                }
            return FormattableString.Invariant($"chunks={StaticBatching.batches.Count} chunk_vertices={verts} chunk_arrays_MB={held / 1048576.0:F0}");
        }

        /// <summary>The frames of the window that allocated, biggest first, and what each frame's count was.</summary>
        public string AllocSiteReport()
        {
            var top = allocFrames.OrderByDescending(f => f.bytes).Take(AllocSites).OrderBy(f => f.frame).ToList();
            var sb = new System.Text.StringBuilder(FormattableString.Invariant($"alloc sites: {allocFrames.Count} of {Measured} frames allocated, {allocFrames.Sum(f => f.bytes)} B{(allocFrames.Count == allocFrames.Capacity ? " (list full)" : "")}; the {top.Count} biggest:"));
            foreach (var f in top) sb.Append(FormattableString.Invariant($"\n  frame {f.frame} ({f.at:F2} s): {f.bytes} B"));
            return sb.ToString();
        }

        public string Report()
        {
            if (Measured == 0) return $"play: level {Level}: nothing measured{note}";
            var sorted = frameMs.OrderBy(x => x).ToList();
            double median = sorted[sorted.Count / 2];
            double p99 = sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
            double total = frameMs.Sum();
            double fps = Measured / (total / 1000.0);
            double perFrame(double ticks) => ticks / Stopwatch.Frequency * 1000.0 / Measured;
            long allocFrames = Measured;
            return FormattableString.Invariant(
                $"play: level {Level}: fps={fps:F1} frames={Measured} median_ms={median:F2} p99_ms={p99:F2} phases_ms(early/fixed/update/prerender/render+swap/end)={perFrame(phases[0]):F2}/{perFrame(phases[1]):F2}/{perFrame(phases[2]):F2}/{perFrame(phases[3]):F2}/{perFrame(phases[4]):F2}/{perFrame(phases[5]):F2} draws={draws / (double)Measured:F0} culled={culled / (double)Measured:F0} triangles={triangles / (double)Measured:F0} alloc_B_per_frame={allocated / (double)allocFrames:F0} alloc_count={(held ? "held" : "collections_ran")} rss_MB={rss / 1048576.0:F0} rss_menu_MB={rssMenu / 1048576.0:F0} gc_heap_MB={heap / 1048576.0:F0} gc_committed_MB={committed / 1048576.0:F0} {chunks} menu_after_s={menuAt:F2} longest_gap_before_menu_s={startGap:F2} level_in_play_after_s={levelAt:F2} menu_drawn_after_s={menuDrawnAt:F2} longest_gap_until_menu_drawn_s={drawnGap:F2} longest_game_scene_gap_s={sceneGap:F2}{note} rss_by_kind_MB={maps} rss_menu_by_kind_MB={mapsMenu} gc_config={GcConfig()} main_cpu_ms_per_frame={cpuMs / Measured:F2} process_cpu_ms_per_frame={procMs / Measured:F2} parked_meshes={Mesh.Parked} mesh_readbacks={Mesh.Unparks} code_pages_released_MB={Memory.CodePagesReleased / 1048576.0:F0} heap_trims={Memory.Trims}");
        }
    }
}
