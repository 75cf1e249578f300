/*
 * Opens the game in a window with prepared progress and saves PNG pictures of its shop and
 * try-ball panel. Main checks the arguments and the display, seeds the saved preferences, loads
 * the classic scene and hands control to the window host. From there a Scenario component drives
 * the session as a coroutine: it presses the HUD's own buttons, waits for the screen to settle and
 * captures. Its quit request ends the host's loop, and Main then prints the frame count.
 */
using System.Collections;
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Hosting;
using Rollout.Engine.UI;

namespace Rollout.BallShots;

/// <summary>
/// Pictures of the balls in a window: every skin of the catalogue on the shop's turntable, a locked ball
/// with part of its ads watched, and the try-ball panel before a run. For the docs and for looking over
/// the skins at a window size.
/// usage: BallShots OUTDIR [WIDTHxHEIGHT]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: BallShots OUTDIR [WIDTHxHEIGHT]");
            return 2;
        }
        // Portrait by default; TryParse overwrites both, so "800x600" gives w=800 and h=600, while
        // "800" or "800xa" exits with code 2.
        int w = 540, h = 960;
        if (args.Length > 1)
        {
            var p = args[1].Split('x');
            if (p.Length != 2 || !int.TryParse(p[0], out w) || !int.TryParse(p[1], out h)) { Console.Error.WriteLine("BallShots: size is WIDTHxHEIGHT"); return 2; }
        }
        if (!Display.Available(out string reason))
        {
            Console.Error.WriteLine($"BallShots: cannot open a window: {reason}");
            return 3;
        }
        string outDir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(outDir);
        // A fresh folder keeps the seeded progress below apart from any other saved data.
        string dataDir = Directory.CreateTempSubdirectory("rollout-ballshots").FullName;
        EngineLoop.Initialize(new EngineOptions { DataDir = dataDir, Headless = false });
        // A returning player on a try-ball level, with a few coins and part of one ball's ads watched.
        Prefs.SetInt(PrefsManager.LEVEL, 3);
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);
        Prefs.SetInt(PrefsManager.COINS, 640);
        // The key is the ball's name plus "_Ads". It is written before the scene loads, so the
        // shop finds the progress in place.
        Prefs.SetInt(LockedBall + "_Ads", 2);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        var shot = new GameObject("Shot");
        shot.AddComponent<Scenario>(s => s.OutDir = outDir);
        // The routine on this object runs the whole session, so it must survive scene changes.
        EngineObject.DontDestroyOnLoad(shot);
        // The limit of 14,400 frames, 240 s at 60 frames a second, ends the run if the scenario
        // never reaches its quit request.
        int ran = WindowHost.Run(new HostOptions { Frames = 60 * 240, Width = w, Height = h });
        Console.WriteLine($"frames={ran}");
        return 0;
    }

    /// <summary>The locked ball of the ad-progress picture.</summary>
    const string LockedBall = "Ladybug";

    sealed class Scenario : Behaviour
    {
        public string OutDir = "";

        protected override void Start() => StartCoroutine(Run());

        /// <summary>
        /// Paths are relative to the HUD object; a renamed or missing button throws here.
        /// </summary>
        static Button Named(string path) => GameObject.Find("HUD")!.transform.Find(path)!.GetComponent<Button>()!;

        /// <summary>
        /// Waits for the end of the frame so that the picture holds a fully drawn one; callers
        /// yield on it to keep the next click out of the shot.
        /// </summary>
        IEnumerator Capture(string file)
        {
            yield return new WaitForEndOfFrame();
            ScreenCapture.CaptureScreenshot(Path.Combine(OutDir, file));
            Console.WriteLine("wrote " + file);
        }

        IEnumerator Run()
        {
            while (GameManager.Main is not { CurrentBall: not null }) yield return null;
            var gm = GameManager.Main!;
            yield return new WaitForSecondsRealtime(1.5f);
            Named("Menu/Balls Button").onClick.Invoke();
            yield return new WaitForSecondsRealtime(1f);
            var shop = gm.BallsShop!;
            // Captures before stepping on, so the ball shown at opening gets index 0; a ball named
            // "Red Star" there is saved as skin-00-Red-Star.png.
            for (int i = 0; i < shop.TotalBalls; i++)
            {
                var b = shop.ShownBall!;
                yield return Capture($"skin-{i:00}-{b.Name.Replace(' ', '-')}.png");
                Named("Ball Selection/Card/Next").onClick.Invoke();
                yield return new WaitForSecondsRealtime(0.9f);
            }
            // Stops only on an exact name match, so LockedBall must be spelled as in the shop.
            while (shop.ShownBall!.Name != LockedBall)
            {
                Named("Ball Selection/Card/Next").onClick.Invoke();
                yield return new WaitForSecondsRealtime(0.5f);
            }
            yield return new WaitForSecondsRealtime(0.6f);
            yield return Capture("shop-locked.png");
            Named("Ball Selection/Card/Back").onClick.Invoke();
            yield return new WaitForSecondsRealtime(1f);
            // A fixed seed, set just before the run starts, makes the engine's random draws start
            // from the same state each time.
            Rollout.Engine.Random.InitState(5);
            EngineObject.FindObjectOfType<SwipeDetector>()?.AutoSwipe();
            while (!GameObject.Find("HUD")!.transform.Find("Try Ball")!.gameObject.activeInHierarchy) yield return null;
            yield return new WaitForSecondsRealtime(1f);
            yield return Capture("tryball-offer.png");
            EngineLoop.RequestQuit();
        }
    }
}
