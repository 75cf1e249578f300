using Classic;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>A desktop player with no mouse: the keys start play and steer the ball through level 1.</summary>
public class KeyboardPlayTests : GameTest
{
    [Fact]
    public void KeysStartPlaySteerAndReachTheFinish()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        const float dt = 1f / 60f;
        Frames(3, dt);
        var gm = GameManager.Main!;
        var ball = gm.PlayerReferences!.PlayerBody!;
        var trigger = gm.PlayerReferences.PlayerTrigger!;
        var controller = gm.PlayerReferences.PlayerController!;
        Assert.True(controller.IsStall);

        InputSimulator.KeyDown(KeyCode.UpArrow);
        int maxCoins = 0;
        for (int f = 0; f < 60 * 40 && !trigger.Won; f++)
        {
            // Keep to the middle of the straight track.
            float x = ball.position.x;
            if (x > 0.4f) { InputSimulator.KeyUp(KeyCode.RightArrow); InputSimulator.KeyDown(KeyCode.LeftArrow); }
            else if (x < -0.4f) { InputSimulator.KeyUp(KeyCode.LeftArrow); InputSimulator.KeyDown(KeyCode.RightArrow); }
            else { InputSimulator.KeyUp(KeyCode.LeftArrow); InputSimulator.KeyUp(KeyCode.RightArrow); }
            EngineLoop.RunFrame(dt);
            maxCoins = Math.Max(maxCoins, trigger.CoinsCollected);
        }
        Assert.False(GameObject.Find("HUD")!.transform.Find("Menu")!.gameObject.activeSelf);   // the key started play
        Assert.True(trigger.Won, $"the finish was never reached (ball at {ball.position})");
        Assert.True(maxCoins > 0, "no coin collected on the way");
        Assert.Equal(2, gm.Level);
        Assert.Equal(gm.TotalLife, gm.LifeLeft);

        // On the bowling board over the win panel Enter bowls; a second Enter leaves the offer of one more
        // throw alone (no key decides an offer), Esc declines it; then Enter continues from the win panel into
        // a fresh load with the next level.
        InputSimulator.KeyUp(KeyCode.UpArrow);
        Assert.True(FramesUntil(() => gm.UITransition!.WinPanel!.activeInHierarchy, 300, dt), "no win panel");
        var board = EngineObject.FindObjectOfType<BowlingPinManager>()!;
        Assert.True(FramesUntil(() => board.PinBallBoard!.activeInHierarchy, 60, dt), "no bowling board over the win");
        Frames(30, dt);
        InputSimulator.KeyPress(KeyCode.Return);
        Assert.True(FramesUntil(() => board.GetMoreChanceCanvas!.activeInHierarchy, 600, dt), "Enter did not bowl");
        InputSimulator.KeyPress(KeyCode.Return);
        Frames(10, dt);
        Assert.True(board.GetMoreChanceCanvas!.activeInHierarchy, "Enter decided the offer");
        InputSimulator.KeyPress(KeyCode.Escape);
        Assert.True(FramesUntil(() => !board.PinBallBoard!.activeInHierarchy, 10, dt), "Esc did not decline the offer");
        Assert.True(gm.UITransition!.WinPanel!.activeInHierarchy);
        Frames(5, dt);
        Assert.DoesNotContain("Level_1_Winpanel_Continue_Click", Events());   // one press, one step
        InputSimulator.KeyPress(KeyCode.Return);
        Assert.True(FramesUntil(() => GameManager.Main is { } next && next != gm && next.CurrentLevel is not null, 600, dt));
        Assert.Equal(2, GameManager.Main!.CurrentInitializedLevel);
        Assert.Contains("Level_1_Win", Events());
        Assert.Contains("Level_1_Winpanel_Continue_Click", Events());
    }
}
