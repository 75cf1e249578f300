using System.Collections;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.ClipShots;

/// <summary>
/// Records the creatives showcase's clips from the game itself: plays a fresh install in a window with the
/// autoplay player and a fixed frame time, grabs every few frames of chosen stretches, shrinks them and
/// writes each stretch as a ".clip" file.
/// usage: ClipShots OUT-FOLDER [NAME:FIRST-FRAME:FRAMES:EVERY ...]
/// </summary>
public static class Program
{
    public const int Width = 108, Height = 192;

    sealed record Take(string Name, int First, int Frames, int Every);

    static readonly Take[] Defaults =
    {
        new("tutorial-magnet", 330, 36, 3),
        new("level-1-finish", 1180, 36, 3),
        new("level-2-run", 1420, 36, 3),
    };

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: ClipShots OUT-FOLDER [NAME:FIRST-FRAME:FRAMES:EVERY ...]"); return 2; }
        var takes = args.Length > 1 ? args.Skip(1).Select(ParseTake).ToArray() : Defaults;
        if (!Display.Available(out string reason)) { Console.Error.WriteLine($"ClipShots: cannot open a window: {reason}"); return 3; }
        string dataDir = Directory.CreateTempSubdirectory("rollout-clipshots").FullName;
        EngineLoop.Initialize(new EngineOptions { DataDir = dataDir, Headless = false });
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Autoplay>();
        var recorder = bot.AddComponent<Recorder>(r => r.Takes = takes);
        EngineObject.DontDestroyOnLoad(bot);
        int last = takes.Max(t => t.First + t.Frames * t.Every) + 2;
        WindowHost.Run(new HostOptions { Frames = last, FixedDt = 1f / 60f, FpsCap = 0, Width = 540, Height = 960 });
        Directory.CreateDirectory(args[0]);
        foreach (var (take, frames) in recorder.Recorded)
        {
            if (frames.Count == 0) continue;
            var clip = new VideoClip(frames, 60f / take.Every);
            string file = Path.Combine(args[0], take.Name + ".clip");
            File.WriteAllBytes(file, clip.Encode());
            Console.WriteLine($"{file}: {frames.Count} frames, {new FileInfo(file).Length} bytes");
        }
        return 0;
    }

    static Take ParseTake(string s)
    {
        var p = s.Split(':');
        return new Take(p[0], int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]));
    }

    sealed class Recorder : Behaviour
    {
        public Take[] Takes = [];
        public readonly List<(Take take, List<Texture> frames)> Recorded = new();
        int frame;

        protected override void Awake()
        {
            foreach (var t in Takes) Recorded.Add((t, new List<Texture>()));
            StartCoroutine(Grab());
        }

        IEnumerator Grab()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                frame++;
                foreach (var (take, frames) in Recorded)
                    if (frame >= take.First && (frame - take.First) % take.Every == 0 && frames.Count < take.Frames)
                        frames.Add(Shrink(ScreenCapture.CaptureScreenshotAsTexture()));
            }
        }
    }

    /// <summary>A box-filtered copy at the clip's size.</summary>
    static Texture Shrink(Texture src)
    {
        var dst = src.Downscaled(Width, Height);
        // Six bits a channel: the clip compresses far better and looks the same at this size.
        var d = dst.Pixels;
        for (int i = 0; i < d.Length; i++) if ((i & 3) != 3) d[i] &= 0xFC;
        dst.Apply();
        return dst;
    }
}
