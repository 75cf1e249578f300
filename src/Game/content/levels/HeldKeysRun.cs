using System.Globalization;
using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Plays a level in the real gameplay scene with a few keys held down from the first frame and nothing
/// else, as a player who never steers would: the held key starts the run from the menu, then the ball
/// goes where the keys push it. Answers whether the finish was reached and when the first life was lost.
/// The caller has initialised the engine (headless) and registered the scenes.
/// </summary>
public static class HeldKeysRun
{
    public sealed record Result(bool Finished, float? FirstFallAt, float Seconds, Vector3 End)
    {
        public override string ToString() => FormattableString.Invariant(
            $"{(Finished ? "finished" : "not finished")} after {Seconds:0.00} s, {(FirstFallAt is { } t ? $"first life lost at {t:0.00} s" : "no life lost")}, ball at ({End.x:0.0}, {End.y:0.0}, {End.z:0.0})");
    }

    /// <summary>Holds <paramref name="keys"/> on level <paramref name="level"/> for up to <paramref name="seconds"/> of play at frame time <paramref name="dt"/>.</summary>
    public static Result Run(int level, IReadOnlyList<KeyCode> keys, float seconds, float dt, bool stopAtFirstFall = false, Action<float, Rigidbody>? trace = null)
    {
        InputSystem.EnsureInstalled();
        // The game's dice fall alike on every run: a held-keys check answers the same in any test order.
        Rollout.Engine.Random.InitState(level);
        Prefs.SetInt(PrefsManager.LEVEL, level);
        // Play exactly the asked level: no bonus level takes its place on a bonus cadence.
        void NoBonus(Scene s, LoadSceneMode m) { if (BonusManager.Instance is { } b) b.AllowBonusLevel = false; }
        SceneManager.sceneLoaded += NoBonus;
        try
        {
            SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
            for (int i = 0; i < 3; i++) EngineLoop.RunFrame(dt);
            var gm = GameManager.Main ?? throw new InvalidOperationException("the gameplay scene has no game manager");
            if (gm.CurrentInitializedLevel != level)
                throw new InvalidOperationException("level " + level.ToString(CultureInfo.InvariantCulture) + " was not served");
            var refs = gm.PlayerReferences!;
            var body = refs.PlayerBody!;
            var trigger = refs.PlayerTrigger!;
            var controller = refs.PlayerController!;
            float? fell = null;
            float played = 0f;
            bool started = false;
            trigger.OnPlayerDown.AddListener(() => fell ??= played);
            foreach (var k in keys) InputSimulator.KeyDown(k);
            int maxFrames = (int)MathF.Ceiling((seconds + 2f) / dt);
            for (int f = 0; f < maxFrames && !trigger.Won && played < seconds; f++)
            {
                EngineLoop.RunFrame(dt);
                if (!controller.IsStall) started = true;
                if (started) played += dt;
                if (started) trace?.Invoke(played, body);
                if (stopAtFirstFall && fell is not null) break;
            }
            foreach (var k in keys) InputSimulator.KeyUp(k);
            return new Result(trigger.Won, fell, played, body.Exists() ? body.position : Vector3.zero);
        }
        finally { SceneManager.sceneLoaded -= NoBonus; }
    }
}
