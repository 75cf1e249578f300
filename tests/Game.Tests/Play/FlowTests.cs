using Classic;
using Classic.Scenes;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The flow between menu, run and result panels as a player drives it with keys and focus.</summary>
public class FlowTests : GameTest
{
    const float Dt = 1f / 60f;

    static GameManager Load()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(3, Dt);
        return GameManager.Main!;
    }

    [Theory]
    [InlineData(0)]    // the very frame the menu opens
    [InlineData(1)]
    [InlineData(5)]    // while its pop is still running
    public void EnterAsTheMenuOpensStartsARunWithTheMenuGone(int frameOfPress)
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
        Frames(frameOfPress, Dt);
        InputSimulator.KeyPress(KeyCode.Return);
        Frames(60, Dt);
        var gm = GameManager.Main!;
        Assert.False(gm.PlayerReferences!.PlayerController!.IsStall, "the key did not start play");
        Assert.False(gm.UITransition!.MenuPanel!.activeInHierarchy, "the menu stayed over the run");
        Assert.True(gm.UITransition.GameplayPanel!.activeInHierarchy);
    }
}
