using Classic;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests.PowerUps;

/// <summary>The real game scene on a shipped level, a run started, the analytics store up.</summary>
public abstract class PowerUpRig : GameTest
{
    protected const float Dt = 1f / 60f;
    protected readonly FirebaseManager Store;

    protected PowerUpRig()
    {
        Store = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(Store);
    }

    /// <summary>A request that plays out one outcome of the ad: "granted", "failed" or "nothing".</summary>
    protected static PowerUpOffers.Request Outcome(string what) => (showed, failed, granted) =>
    {
        if (what == "granted") { showed(); granted(); }
        else if (what == "failed") failed();
    };

    /// <summary>Level <paramref name="level"/>, or with <paramref name="bonus"/> the bonus field left unfinished before it.</summary>
    protected static GameManager StartLevel(int level, int bonus = 0)
    {
        if (bonus > 0)
        {
            Prefs.SetInt(PrefsManager.BONUS_LEVEL, bonus);
            Prefs.SetString("BonusLevelInomplete", "True");
        }
        else Prefs.SetString("BonusLevelCompleted", "True");   // a level on the bonus cadence plays as itself
        Prefs.SetInt(PrefsManager.LEVEL, level);
        Prefs.SetInt(PrefsManager.LEVEL_WIN, level - 1);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
        var gm = GameManager.Main!;
        Assert.Equal(level, gm.Level);
        Assert.Equal(bonus > 0, BonusManager.Instance!.BonusLevelActivated);
        InputSimulator.KeyPress(KeyCode.Return);
        Assert.True(FramesUntil(() => gm.PlayerReferences!.PlayerController is { IsStall: false }, 60, Dt), "play never started");
        // On a try-ball level the run waits behind its panel: declined, as a player in a hurry would.
        if (gm.UITransition?.TryBallPanel is { activeInHierarchy: true })
        {
            gm.TryBall!.NoThanks();
            Frames(30, Dt);
        }
        return gm;
    }

    protected static Rigidbody Ball => GameManager.Main!.PlayerReferences!.PlayerBody!;

    /// <summary>Puts the ball at rest at <paramref name="at"/>.</summary>
    protected static void Place(Vector3 at)
    {
        Ball.position = at;
        Ball.velocity = Vector3.zero;
        Ball.angularVelocity = Vector3.zero;
    }
}
