using Classic;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Levels;

/// <summary>The bot plays the real gameplay scene and moves the ball only through the controller's drag drive.</summary>
public sealed class PlaytestBotTests : GameTest
{
    [Theory]
    [InlineData(0.012f, "finished")]
    [InlineData(0f, "stuck")]   // with the drag drive doing nothing the ball never leaves the start
    public void The_bot_finishes_level_one_through_drag_steps_only(float dragForce, string expected)
    {
        Classic.Scenes.GameScenes.RegisterAll();
        Prefs.SetInt(PrefsManager.LEVEL, 1);
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(3, 1f / 60f);
        var ball = GameManager.Main!.PlayerReferences!.PlayerBody!.gameObject;
        var level = LevelLoader.Read(Resources.FindFile("levels/lvl1")!, out _);
        string? outcome = null;
        GameManager.Main.PlayerReferences.PlayerController!.dragForce = dragForce;   // the scene's own controller
        ball.AddComponent<PlaytestBot>(b => { b.Level = level; b.TimeLimit = 30f; b.Done = (o, _) => outcome = o; });
        Assert.True(FramesUntil(() => outcome is not null, 2400, 1f / 60f));
        Assert.Equal(expected, outcome);
    }
}
