using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Levels;

/// <summary>
/// Play allocates nothing frame after frame once it is under way: the scene, the HUD, the camera, the ball's
/// contacts, its shadow, the lit windows and the level's moving parts run without garbage on the main thread.
/// </summary>
public sealed class PlayAllocationTests : GameTest
{
    const float Dt = 1f / 60f;

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(15)]
    public void A_level_in_play_allocates_nothing_per_frame_after_warm_up(int level)
    {
        Debug.enabled = false;   // a release build: the log is off
        Classic.Scenes.GameScenes.RegisterAll();
        Prefs.SetInt(PrefsManager.LEVEL, level);
        Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(3, Dt);
        var gm = GameManager.Main!;
        var controller = gm.PlayerReferences!.PlayerController!;
        gm.ActionManager!.Play();
        controller.AllowMovement();

        // The player rocks the ball back and forth on the start piece: steering, rolling and one contact that stays.
        int frame = 0;
        void Step()
        {
            controller.Move(new Vector2(0f, (frame++ / 30) % 2 == 0 ? 6f : -6f));
            EngineLoop.RunFrame(Dt);
        }
        // Warm-up past the run's opening: the magnet hint shows 5 s in (and goes at 10 s, after the measured frames).
        for (int i = 0; i < 320; i++) Step();
        Assert.True(gm.UITransition!.GameplayPanel!.activeInHierarchy, "the level is not in play");

        var allocating = new List<string>();
        for (int i = 0; i < 240; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {i}: {bytes} B");
        }
        Assert.True(allocating.Count == 0, $"level {level}: {allocating.Count} of 240 frames allocated ({string.Join(", ", allocating.Take(8))})");
        Assert.True(gm.PlayerReferences.PlayerBody!.position.y > -1f, "the ball left the track; the test rolled something else");
    }
}
