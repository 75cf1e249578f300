using Classic;
using Classic.Levels;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;

namespace Rollout.Game.Tests.Worlds;

/// <summary>The real gameplay scene on a chosen level, with the analytics store and the playtest bot at hand.</summary>
public abstract class WorldsRig : GameTest
{
    protected const float Dt = 1f / 60f;

    protected GameManager Gm => GameManager.Main!;

    /// <summary>Starts the gameplay scene on level <paramref name="level"/> (no bonus field in its place).</summary>
    protected void StartLevel(int level, bool store = true)
    {
        if (store)
        {
            var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
            WaitForStartup(fm);
        }
        GameScenes.RegisterAll();
        Prefs.SetInt(PrefsManager.LEVEL, level);
        SceneManager.sceneLoaded += NoBonus;
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
    }

    static void NoBonus(Scene s, LoadSceneMode m)
    {
        if (BonusManager.Instance is { } b) b.AllowBonusLevel = false;
    }

    /// <summary>Puts the bot on the ball for the level in play; the outcome lands in <see cref="Outcome"/>.</summary>
    protected PlaytestBot Bot(int level, float seconds = 120f)
    {
        var file = LevelLoader.Read(Resources.FindFile(GameManager.LEVEL_ADDRESS + level)!, out _);
        return Gm.PlayerReferences!.PlayerBody!.gameObject.AddComponent<PlaytestBot>(b =>
        {
            b.Level = file;
            b.TimeLimit = seconds;
            b.Done = (o, _) => Outcome = o;
        });
    }

    protected string? Outcome;

    public override void Dispose()
    {
        SceneManager.sceneLoaded -= NoBonus;
        base.Dispose();
    }
}
