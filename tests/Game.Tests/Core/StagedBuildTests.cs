using System.Text;
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Core;

/// <summary>
/// The game scene's level built a step a frame (as in a window, here one step each frame): the loading panel
/// covers it, neither the menu nor a key nor a swipe starts anything until it stands, and what stands is the
/// level the one-frame build makes.
/// </summary>
public class StagedBuildTests : GameTest
{
    const float Dt = 1f / 60f;

    public StagedBuildTests() => Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", "16000");

    public override void Dispose()
    {
        ClassicModeScene.BuildSliceSeconds = null;
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", null);
        base.Dispose();
    }

    static void Load(int level)
    {
        Prefs.SetInt(PrefsManager.LEVEL, level);
        Prefs.SetInt(PrefsManager.LEVEL_WIN, level - 1);
        Prefs.SetString("BonusLevelCompleted", "True");   // the level itself, not a bonus field
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.ClassicMode);
    }

    /// <summary>Every object of the level with its place in the tree and its components (lit windows come and go, so not whether it is active).</summary>
    static string Shape(Transform level)
    {
        var sb = new StringBuilder();
        void Walk(Transform t, int depth)
        {
            sb.Append(depth).Append(' ').Append(t.name);
            foreach (var c in t.GetComponents<Component>()) sb.Append(' ').Append(c.GetType().Name);
            sb.Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), depth + 1);
        }
        Walk(level, 0);
        return sb.ToString();
    }

    [Fact]
    public void ALevelBuiltStepByStepWaitsBehindTheLoadingPanelAndStandsAsInOneFrame()
    {
        // The one-frame build first, for the shape it leaves; it leaves the heap to the collector.
        int compacted = Memory.Compactions;
        Load(10);
        Frames(2, Dt);
        Assert.Equal(compacted, Memory.Compactions);
        var gm = GameManager.Main!;
        var ui = gm.UITransition!;
        Assert.True(ui.MenuPanel!.activeInHierarchy);
        var view = Camera.main!;
        (int mask, CameraClearFlags clear) = (view.cullingMask, view.clearFlags);
        Assert.Equal(2, gm.CurrentLevel!.GetComponent<ClassicLevelParts>()!.Parts.Count);
        string whole = Shape(gm.CurrentLevel!);

        // Then the same level a step a frame, in a fresh engine.
        EngineLoop.Reset();
        Classic.GameSettings.Reload();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });
        ClassicModeScene.BuildSliceSeconds = 0f;
        Load(10);
        int frames = 0;
        GameObject? loading = null;
        while (GameManager.Main?.UITransition?.MenuPanel is not { activeInHierarchy: true })
        {
            Frames(1, Dt);
            frames++;
            Assert.True(frames < 60, "the menu never opened");
            gm = GameManager.Main!;
            if (gm.UITransition!.MenuPanel!.activeInHierarchy) break;
            // Under construction: the panel covers the level, and neither Enter nor a swipe starts play.
            loading ??= gm.UImanager!.LoadingPanel;
            Assert.True(loading!.activeInHierarchy, $"frame {frames}: the loading panel is not up");
            Assert.False(gm.UITransition.GameplayPanel!.activeInHierarchy, $"frame {frames}: play started");
            // The view draws nothing under the panel until the level's last step.
            if (frames < 3) Assert.Equal((0, CameraClearFlags.SolidColor), (Camera.main!.cullingMask, Camera.main.clearFlags));
            // A press and its release are seen over two frames: one press every other frame, so none is left queued.
            if (frames % 2 == 1) InputSimulator.KeyPress(KeyCode.Return);
            InputSimulator.PointerDown(new Vector2(270f, 300f));
            InputSimulator.PointerMove(new Vector2(270f, 500f));
            InputSimulator.PointerUp(new Vector2(270f, 500f));
        }
        Assert.True(frames >= 5, $"built in {frames} frames: not spread");
        Assert.Equal(compacted + 1, Memory.Compactions);     // once, at the end of the build
        gm = GameManager.Main!;
        Assert.Equal(whole, Shape(gm.CurrentLevel!));
        Assert.Equal((mask, clear), (Camera.main!.cullingMask, Camera.main.clearFlags));
        Frames(2, Dt);
        Assert.False(loading!.activeInHierarchy);
        Assert.False(gm.UITransition!.GameplayPanel!.activeInHierarchy);   // nothing pressed during the build went through

        // Now that it stands, Enter starts play.
        InputSimulator.KeyPress(KeyCode.Return);
        Assert.True(FramesUntil(() => gm.UITransition.GameplayPanel.activeInHierarchy, 60, Dt), "play never started");
    }
}
