using System.Globalization;
using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Plays one level (or bonus field) in the real gameplay scene with the playtest bot, clean or noisy,
/// at a fixed frame time. The caller has initialised the engine (headless) and registered the scenes.
/// </summary>
public static class BotRun
{
    public sealed record Result(string Outcome, float Seconds, string Near, Vector3 End)
    {
        public bool Finished => Outcome == "finished";
    }

    public static string Address(int n, bool bonus)
        => (bonus ? LevelLoader.BonusAddress : GameManager.LEVEL_ADDRESS) + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays level <paramref name="n"/> (or bonus field n), whose file has been read as <paramref name="level"/>.</summary>
    public static Result Play(int n, bool bonus, LevelFile level, float seconds, float dt, BotNoise? noise = null, Action<float, Rigidbody, PlaytestBot>? trace = null)
    {
        string address = Address(n, bonus);
        // The game's own dice (window lights, a random level) fall alike on every run of the same seed.
        Rollout.Engine.Random.InitState(noise?.Seed ?? 1);
        Prefs.SetInt(PrefsManager.LEVEL, bonus ? 1 : n);
        // Play exactly the asked level: no bonus level takes its place on a bonus cadence.
        void NoBonus(Scene s, LoadSceneMode m) { if (BonusManager.Instance is { } b) b.AllowBonusLevel = false; }
        SceneManager.sceneLoaded += NoBonus;
        try
        {
            SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
            for (int i = 0; i < 3; i++) EngineLoop.RunFrame(dt);
            var gm = GameManager.Main ?? throw new InvalidOperationException("the gameplay scene has no game manager");
            if (bonus)
            {
                // The bonus field takes the place of the track in the same scene.
                if (gm.CurrentLevel is not null) EngineObject.Destroy(gm.CurrentLevel.gameObject);
                gm.CurrentLevel = EngineObject.Instantiate(Resources.Load(address)!, gm.LevelParent).transform;
                gm.Day_Night_Manager?.ApplyLevelLook();   // the field's own theme, not the track's it replaced
                EngineLoop.RunFrame(dt);
            }
            string? outcome = null;
            float time = 0f;
            var body = gm.PlayerReferences!.PlayerBody!;
            var ball = body.gameObject;
            var bot = ball.AddComponent<PlaytestBot>(b =>
            {
                b.Level = level;
                b.TimeLimit = seconds;
                b.Noise = noise;
                b.Done = (o, t) => { outcome = o; time = t; };
            });
            int maxFrames = (int)((seconds + 5f) / dt);
            for (int f = 0; f < maxFrames && outcome is null; f++)
            {
                EngineLoop.RunFrame(dt);
                if (body.Exists()) trace?.Invoke(f * dt, body, bot);
            }
            var pos = ball.Exists() ? ball.transform.position : Vector3.zero;
            return new Result(outcome ?? "stuck", time, bot.Near, pos);
        }
        finally { SceneManager.sceneLoaded -= NoBonus; }
    }
}
