using Rollout.Engine;

namespace Rollout.Bench;

/// <summary>The game as the benches play it in their own process: a fresh data folder, the autoplay bot, and when the level counts as in play.</summary>
static class BenchPlay
{
    public static string NewDataDir(string bench)
    {
        string data = Path.Combine(Path.GetTempPath(), "rollout-bench-" + bench + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>
    /// Starts the game on <paramref name="data"/> with the autoplay bot; a level above 0 is stored as reached by a
    /// player who has seen the tutorial and played a few sessions.
    /// </summary>
    public static void Start(string data, bool headless, int level = 0)
    {
        EngineLoop.Reset();
        Classic.GameSettings.Reload();
        EngineLoop.Initialize(new EngineOptions { DataDir = data, Headless = headless });
        if (level > 0)
        {
            Prefs.SetInt(Classic.PrefsManager.LEVEL, level);
            Prefs.SetInt(Classic.PrefsManager.CLASSIC_TUTORIAL, 1);
            Prefs.SetInt(Classic.PrefsManager.SESSION, 5);
        }
        Classic.Scenes.GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        var bot = new GameObject("Autoplay");
        bot.AddComponent<Classic.Levels.Autoplay>();
        EngineObject.DontDestroyOnLoad(bot);
    }

    public static void Finish(string data)
    {
        EngineLoop.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A level is in play while its gameplay panel shows and the bot steers the ball.</summary>
    public static bool InPlay(Classic.GameManager? gm)
        => gm is not null && gm.CurrentLevel is not null
            && gm.UITransition?.GameplayPanel is { } gp && gp && gp.activeInHierarchy
            && gm.PlayerReferences?.PlayerBody is { } ball && ball && ball.GetComponent<Classic.Levels.PlaytestBot>() is not null;
}
