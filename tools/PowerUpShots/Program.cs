/*
 * Main checks the arguments and the display, seeds the preferences that pick the level, then loads
 * the classic scene with a Scenario attached to an object that outlives the load. WindowHost.Run
 * drives the frames, and Scenario.Update walks a numbered sequence: wait for play to start, move
 * the ball to the power-up, then request the quit. The quit's timing chooses the picture, since
 * the last frame is the one written.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.PowerUpShots;

/// <summary>
/// Plays one power-up in a window on the level that holds it, the ad's reward given at once, and writes the
/// last frame as a PNG. For the docs' pictures of the power-ups in play.
/// usage: PowerUpShots tornado-offer|tornado|invincible|jetpack|jetpack-mini FILE.png
/// </summary>
public static class Program
{
    static readonly string[] Modes = { "tornado-offer", "tornado", "invincible", "jetpack", "jetpack-mini" };

    public static int Main(string[] args)
    {
        if (args.Length < 2 || !Modes.Contains(args[0]))
        {
            Console.Error.WriteLine("usage: PowerUpShots " + string.Join("|", Modes) + " FILE.png");
            return 2;
        }
        if (!Display.Available(out string reason))
        {
            Console.Error.WriteLine($"PowerUpShots: cannot open a window: {reason}");
            return 3;
        }
        string dataDir = Directory.CreateTempSubdirectory("rollout-powerupshots").FullName;
        EngineLoop.Initialize(new EngineOptions { DataDir = dataDir, Headless = false });
        // The prefix matches both tornado modes, so they get level 13 and the other three get 11.
        int level = args[0].StartsWith("tornado") ? 13 : 11;
        Prefs.SetInt(PrefsManager.LEVEL, level);
        Prefs.SetString("BonusLevelCompleted", "True");
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        var shot = new GameObject("Shot");
        shot.AddComponent<Scenario>(s => s.Mode = args[0]);
        EngineObject.DontDestroyOnLoad(shot);
        // The cap is 3600 frames; a scenario normally ends sooner through RequestQuit.
        int ran = WindowHost.Run(new HostOptions { Frames = 60 * 60, ScreenshotPath = args[1] });
        Console.WriteLine($"frames={ran}");
        return 0;
    }

    /// <summary>
    /// Answers an ad request inside the call itself: showed, then granted, and never failed.
    /// </summary>
    static void Granted(Action showed, Action failed, Action granted) { showed(); granted(); }

    sealed class Scenario : Behaviour
    {
        public string Mode = "";
        float t0 = -1f;
        /// <summary>
        /// 0 waits for play to start, 1 and up are the stages of the chosen mode, and 9 matches no
        /// test, so the quit is requested once.
        /// </summary>
        int step;

        static Rigidbody Ball => GameManager.Main!.PlayerReferences!.PlayerBody!;

        /// <summary>
        /// Sets body and transform together so both agree at once, and clears both velocities so
        /// the ball doesn't carry its old motion to the new place.
        /// </summary>
        static void Place(Vector3 at)
        {
            Ball.position = at;
            Ball.transform.position = at;
            Ball.velocity = Vector3.zero;
            Ball.angularVelocity = Vector3.zero;
        }

        protected override void Update()
        {
            if (GameManager.Main is not { } gm || gm.PlayerReferences?.PlayerController is not { } controller) return;
            if (step == 0)
            {
                // Repeated each frame until the controller leaves its stall; only then does the
                // clock start.
                EngineObject.FindObjectOfType<SwipeDetector>()?.AutoSwipe();
                if (controller.IsStall) return;
                step = 1;
                t0 = Time.time;
            }
            float t = Time.time - t0;
            var tags = TagManager.Instance!;
            switch (Mode)
            {
                case "tornado-offer" or "tornado":
                    // Through the tornado, then back before it, so it stands in view ahead of the ball.
                    var spot = tags.Tornado!.transform;
                    // Each stage tests step and time since play began, so the order holds even if
                    // a slow frame passes several thresholds.
                    if (step == 1 && t > 0.5f) { Place(spot.position + new Vector3(0f, 0.8f, 0f)); step = 2; }
                    if (step == 2 && t > 1.0f) { Place(spot.position - spot.forward * 7f + new Vector3(0f, 0.8f, 0f)); step = 3; }
                    if (step == 3 && t > 1.6f) step = 4;
                    if (step == 4 && t > 2.2f)
                    {
                        if (Mode == "tornado-offer") { EngineLoop.RequestQuit(); step = 9; break; }
                        var tornado = CoinsTornadoManager.Instance!;
                        // Set before activation, so that the request is answered by Granted; the
                        // picture follows about 0.25 s later.
                        tornado.AdRequest = Granted;
                        tornado.ActivateTornado();
                        step = 5;
                    }
                    if (step == 5 && t > 2.45f) { EngineLoop.RequestQuit(); step = 9; }
                    break;
                case "invincible":
                    var hub = tags.Hurdles.First(h => h.name == "Hub").transform;
                    if (step == 1 && t > 0.5f)
                    {
                        var inv = EngineObject.FindObjectOfType<InvincibleManager>()!;
                        inv.AdRequest = Granted;
                        inv.ActivateInvincibleByAd();
                        // Starts 5 units behind the hub at 6 units a second, about 0.8 s from it
                        // if the speed holds.
                        Place(hub.position - hub.forward * 5f + Vector3.up * 0.2f);
                        Ball.velocity = hub.forward * 6f;
                        step = 2;
                    }
                    // The dot product is the signed distance along the hub's forward axis: it
                    // starts at -5 and the run ends just short of the centre, ignoring sideways
                    // drift.
                    if (step == 2 && Vector3.Dot(Ball.position - hub.position, hub.forward) > -0.1f) { EngineLoop.RequestQuit(); step = 9; }
                    break;
                case "jetpack" or "jetpack-mini":
                    if (step == 1 && t > 0.5f) { Place(tags.Jetpack!.transform.position + new Vector3(0f, 0.8f, 0f)); step = 2; }
                    // The sum is 1.85 s after play began, or about 1.35 s after the ball was
                    // placed; the mini mode below waits until 4.75 s.
                    if (step == 2 && Mode == "jetpack" && t > 0.5f + 0.25f + 1.1f) { EngineLoop.RequestQuit(); step = 9; }
                    if (step == 2 && Mode == "jetpack-mini" && t > 0.5f + 0.25f + 2.5f + 1.5f) { EngineLoop.RequestQuit(); step = 9; }
                    break;
            }
        }
    }
}
