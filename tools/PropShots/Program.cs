/*
 * Main turns the prop's name into a level, seeds the preferences, and puts two components on one
 * object that survives scene loads: Autoplay, which plays, and Moment, which watches. Each frame
 * Moment checks whether the prop has started, remembers when, and requests the quit once that
 * prop's delay has passed. The names in Levels must match the cases in Moment.Started, because an
 * unmatched name never counts as started.
 */
using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.PropShots;

/// <summary>
/// Plays one level in a window with the autoplay player and writes the frame at the moment a prop is at
/// work: for the docs' pictures of the props.
/// usage: PropShots coaster|bouncer|boxes|speedlines FILE.png [DATA-DIR]
/// </summary>
public static class Program
{
    static readonly Dictionary<string, int> Levels = new() { ["coaster"] = 12, ["bouncer"] = 9, ["boxes"] = 7, ["speedlines"] = 3 };

    public static int Main(string[] args)
    {
        if (args.Length < 2 || !Levels.TryGetValue(args[0], out int level))
        {
            Console.Error.WriteLine("usage: PropShots coaster|bouncer|boxes|speedlines FILE.png [DATA-DIR]");
            return 2;
        }
        // A third argument names the data directory to use; without it, each run gets a new
        // temporary one.
        string dataDir = args.Length > 2 ? args[2] : Directory.CreateTempSubdirectory("rollout-propshots").FullName;
        if (!Display.Available(out string reason))
        {
            Console.Error.WriteLine($"PropShots: cannot open a window: {reason}");
            return 3;
        }
        EngineLoop.Initialize(new EngineOptions { DataDir = dataDir, Headless = false });
        // Straight into the level: past the tutorial, with its bonus level already won.
        Prefs.SetInt(PrefsManager.LEVEL, level);
        Prefs.SetInt(PrefsManager.SESSION, 5);
        Prefs.SetString("BonusLevelCompleted", "True");
        Prefs.SetInt(PrefsManager.SNOWMAN, 1);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Autoplay>();
        bot.AddComponent<Moment>(m => m.Kind = args[0]);
        EngineObject.DontDestroyOnLoad(bot);
        // 9000 frames at 1/60 s make 150 s of game time, the limit for a run whose prop never
        // starts.
        int ran = WindowHost.Run(new HostOptions { Frames = 60 * 150, FixedDt = 1f / 60f, FpsCap = 0, ScreenshotPath = args[1] });
        Console.WriteLine($"frames={ran}");
        return 0;
    }

    /// <summary>Ends the run (the last frame is the picture) a moment after the prop has started.</summary>
    sealed class Moment : Behaviour
    {
        public string Kind = "";
        /// <summary>
        /// Negative means not yet; each is set once to a game time and then kept.
        /// </summary>
        float since = -1f, playing = -1f;

        protected override void Update()
        {
            var gm = GameManager.Main;
            var body = gm?.PlayerReferences?.PlayerBody;
            // Nothing is timed until the level and the ball's body exist.
            if (gm?.CurrentLevel is not { } level || body is null || !body) return;
            if (playing < 0f && gm.PlayerReferences!.PlayerController is { IsStall: false }) playing = Time.time;
            // Keeping the first time means a prop that stops again doesn't restart the delay.
            if (since < 0f && Started(level, body)) since = Time.time;
            if (since >= 0f && Time.time - since >= Delay) EngineLoop.RequestQuit();
        }

        /// <summary>
        /// A coaster ride first seen at 10 s ends the run at about 12.4 s; bouncer and speedlines
        /// have no delay and quit in the frame that detects them.
        /// </summary>
        float Delay => Kind switch { "coaster" => 2.4f, "boxes" => 0.45f, _ => 0f };

        /// <summary>
        /// The bouncer counts while the ball is still 5 to 9 units from a bumper. Speedlines needs
        /// the ball grounded, the level not yet won, over 5 s of play and a speed above 13.5, all
        /// in the same frame.
        /// </summary>
        bool Started(Transform level, Rigidbody body) => Kind switch
        {
            "coaster" => TubeTrack.ActiveRides > 0,
            "boxes" => level.GetComponentsInChildren<BoxParent>().Any(b => b.Woken),
            "bouncer" => level.GetComponentsInChildren<BOUNCER>().Any(b => b.name == "Bumper" && Ahead(b.transform, body, 5f, 9f)),
            "speedlines" => GameManager.Main!.PlayerReferences!.PlayerController is { IsGround: true } && GameManager.Main.PlayerReferences.PlayerTrigger is { Won: false }
                && playing >= 0f && Time.time - playing > 5f && body.velocity.magnitude > 13.5f,
            _ => false,
        };

        /// <summary>
        /// Compares straight-line distance with both limits excluded: with 5 and 9, a distance of 7
        /// passes and exactly 5 doesn't. Direction plays no part.
        /// </summary>
        static bool Ahead(Transform t, Rigidbody body, float near, float far)
        {
            float d = (t.position - body.position).magnitude;
            return d > near && d < far;
        }
    }
}
