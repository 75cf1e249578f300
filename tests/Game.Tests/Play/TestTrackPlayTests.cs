/*
 * Holds the up arrow and steers by the ball's x position until the level is won or 40 seconds of
 * game time have passed. The jump, the lift ride and the open door are passing states, so each
 * frame samples them into flags that stay set. The checks follow the loop, after a summary line in
 * the test output that shows how far the ball got when one of them fails.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;
using Xunit.Abstractions;

namespace Rollout.Game.Tests;

/// <summary>Plays the hand-built level 1 through the keys a desktop player uses.</summary>
public class TestTrackPlayTests : GameTest
{
    readonly ITestOutputHelper output;
    public TestTrackPlayTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void KeysStartPlayAndCarryTheBallThroughEveryPieceToTheFinish()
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

        InputSimulator.KeyDown(KeyCode.UpArrow);
        int checkpoints = 0, maxCoins = 0;
        bool jumped = false, onLift = false, doorOpened = false, won = false;
        float startZ = ball.position.z;
        var door = GameObject.Find("Panel");
        // The resting height, against which a rise of more than one unit counts as open. If no
        // "Panel" is found the flag stays false and the door check fails.
        float doorY = door?.transform.position.y ?? 0f;
        for (int f = 0; f < 60 * 40 && !won; f++)
        {
            // Keep to the middle of the track.
            float x = ball.position.x;
            // At x = 0.5 the left key goes down, at -0.5 the right one, and within 0.4 of the
            // middle neither is held. The opposite key is released first so that the two never act
            // together.
            if (x > 0.4f) { InputSimulator.KeyUp(KeyCode.RightArrow); InputSimulator.KeyDown(KeyCode.LeftArrow); }
            else if (x < -0.4f) { InputSimulator.KeyUp(KeyCode.LeftArrow); InputSimulator.KeyDown(KeyCode.RightArrow); }
            else { InputSimulator.KeyUp(KeyCode.LeftArrow); InputSimulator.KeyUp(KeyCode.RightArrow); }
            EngineLoop.RunFrame(dt);
            if (ball.velocity.y > 3f && ball.position.z > 25f) jumped = true;   // past the slope's crest: the pad
            // A parent on the trigger's transform is taken as the sign that the lift is carrying
            // the ball.
            if (trigger.transform.parent is not null) onLift = true;
            if (door is not null && door.transform.position.y > doorY + 1f) doorOpened = true;
            checkpoints = gm.checkpoint;
            // Keeps the highest count seen, so a counter that drops later does not hide the coins
            // collected.
            maxCoins = Math.Max(maxCoins, trigger.CoinsCollected);
            won = trigger.Won;
        }
        output.WriteLine($"z {startZ:F1} → {ball.position.z:F1}, coins {maxCoins}, checkpoints {checkpoints}, jumped {jumped}, lift {onLift}, door {doorOpened}, won {won}, lives {gm.LifeLeft}");
        Assert.True(SceneManager.GetActiveScene().name == GameScenes.ClassicMode);
        Assert.True(maxCoins > 0, "no coin collected");
        Assert.True(jumped, "the jump pad never threw the ball");
        Assert.True(onLift, "the lift never carried the ball");
        Assert.Equal(2, checkpoints);
        Assert.True(doorOpened, "the door never opened");
        Assert.True(won, "the finish was never reached");
        // Winning level 1 moves the level on to 2.
        Assert.Equal(2, gm.Level);
    }
}
