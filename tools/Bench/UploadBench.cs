using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.Bench;

/// <summary>
/// Headless frames per second of the whole game (loader, menu, levels, played by the autoplay bot) with the
/// analytics upload pointed at a collector that accepts connections and never answers, beside the same run
/// with no upload address. Each run starts from a data folder holding a previous session's events, so the
/// uploader has a batch in flight from the first frame. The two kinds of run alternate.
/// </summary>
public sealed class UploadBench : IBench
{
    public string Name => "upload";

    const float Dt = 1f / 60f;
    const int Warmup = 600, Frames = 4000, Rounds = 5, SeededEvents = 2000;

    public int Run(string[] args)
    {
        using var hanging = new HangingServer();
        var inv = CultureInfo.InvariantCulture;
        var none = new List<double>();
        var hung = new List<double>();
        RunGame(null);   // a first run to jit the game's code; not counted
        for (int r = 0; r < Rounds; r++)
        {
            // Alternate which kind goes first, so drift in the machine's load falls on both.
            if (r % 2 == 0) { none.Add(RunGame(null)); hung.Add(RunGame(hanging.Url)); }
            else { hung.Add(RunGame(hanging.Url)); none.Add(RunGame(null)); }
        }
        if (hanging.Connections == 0) throw new InvalidOperationException("the uploader never reached the hanging collector");

        double n = Median(none), h = Median(hung);
        Console.WriteLine(string.Format(inv, "rounds (fps) no upload: {0}", string.Join(" ", none.Select(x => x.ToString("F0", inv)))));
        Console.WriteLine(string.Format(inv, "rounds (fps) hanging upload: {0}", string.Join(" ", hung.Select(x => x.ToString("F0", inv)))));
        Console.WriteLine(string.Format(inv, "upload: no_upload_fps={0:F0} hanging_upload_fps={1:F0} ratio={2:F3} connections_held={3}",
            n, h, h / n, hanging.Connections));
        return 0;
    }

    static double RunGame(string? url)
    {
        string data = Path.Combine(Path.GetTempPath(), "rollout-bench-upload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "analytics"));
        using (var w = new StreamWriter(Path.Combine(data, "analytics", "events.jsonl")))
            for (int i = 0; i < SeededEvents; i++) w.WriteLine($"{{\"name\":\"Level_{i % 40}_Start\",\"time\":\"2026-01-01T00:00:00.0000000Z\"}}");
        Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", url);
        try
        {
            EngineLoop.Reset();
            Classic.GameSettings.Reload();
            EngineLoop.Initialize(new EngineOptions { DataDir = data, Headless = true });
            Classic.Scenes.GameScenes.RegisterAll();
            SceneManager.LoadScene(0);
            var bot = new GameObject("Autoplay");
            bot.AddComponent<Classic.Levels.Autoplay>();
            EngineObject.DontDestroyOnLoad(bot);

            HeadlessHost.Run(new HostOptions { Frames = Warmup, FixedDt = Dt });
            var sw = Stopwatch.StartNew();
            int frames = HeadlessHost.Run(new HostOptions { Frames = Frames, FixedDt = Dt });
            sw.Stop();
            EngineLoop.Shutdown();   // with the hanging collector this takes the upload's stop bound: not timed
            return frames / sw.Elapsed.TotalSeconds;
        }
        finally
        {
            Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", null);
            EngineLoop.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>Accepts every connection, reads what comes, never answers.</summary>
    sealed class HangingServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly List<TcpClient> held = new();
        int connections;
        public int Connections => Volatile.Read(ref connections);
        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/collect";

        public HangingServer()
        {
            listener.Start();
            _ = Task.Run(Serve);
        }

        async Task Serve()
        {
            while (true)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                Interlocked.Increment(ref connections);
                lock (held) held.Add(c);
                _ = Drain(c);
            }
        }

        static async Task Drain(TcpClient c)
        {
            var buffer = new byte[16 * 1024];
            try { while (await c.GetStream().ReadAsync(buffer) > 0) { } }
            catch (Exception) { }
        }

        public void Dispose()
        {
            listener.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }
}
