using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Hosting;
using VelkorAssets.AdMob;

namespace Rollout.AdShots;

/// <summary>
/// Plays the game in a window with the autoplay player and, once a level is under way, asks the AdMob side
/// for one full-screen ad, as a placement would; the last frame is written as a PNG. For the docs' pictures
/// of ads that no placement of the game asks for yet.
/// usage: AdShots interstitial|rewarded FILE.png SECONDS [DATA-DIR]: the window closes SECONDS after the ad opened
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] is not ("interstitial" or "rewarded") || !float.TryParse(args[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float seconds))
        {
            Console.Error.WriteLine("usage: AdShots interstitial|rewarded FILE.png SECONDS [DATA-DIR]");
            return 2;
        }
        string dataDir = args.Length > 3 ? args[3] : Directory.CreateTempSubdirectory("rollout-adshots").FullName;
        if (!Display.Available(out string reason))
        {
            Console.Error.WriteLine($"AdShots: cannot open a window: {reason}");
            return 3;
        }
        EngineLoop.Initialize(new EngineOptions { DataDir = dataDir, Headless = false });
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Autoplay>();
        bot.AddComponent<Placement>(p => { p.Rewarded = args[0] == "rewarded"; p.Seconds = seconds; });
        EngineObject.DontDestroyOnLoad(bot);
        int ran = WindowHost.Run(new HostOptions { Frames = 60 * 120, ScreenshotPath = args[1] });
        Console.WriteLine($"frames={ran}");
        return 0;
    }

    /// <summary>Two seconds into the first level, shows the ad the shot is about.</summary>
    sealed class Placement : Behaviour
    {
        public bool Rewarded;
        public float Seconds;
        float playing = -1f, shownAt = -1f;
        bool asked;

        protected override void Update()
        {
            if (shownAt < 0f && asked && Rollout.Engine.Ads.AdPresenter.Current is not null) shownAt = Time.unscaledTime;
            if (shownAt >= 0f && Time.unscaledTime - shownAt >= Seconds) EngineLoop.RequestQuit();
            if (asked || AdManager.Main is not { } ads) return;
            bool inPlay = GameManager.Main?.PlayerReferences?.PlayerController is { IsStall: false };
            if (!inPlay) return;
            if (playing < 0f) playing = Time.unscaledTime;
            if (Time.unscaledTime - playing < 2f) return;
            if (Rewarded && ads.IsRewardedAvailable(-1)) { ads.DisplayRewardedAd(-1, true); asked = true; }
            else if (!Rewarded && ads.IsInterstitialAvailable(-1)) { ads.DisplayInterstitialAd(-1, true); asked = true; }
        }
    }
}
