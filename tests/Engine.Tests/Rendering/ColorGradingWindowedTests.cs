/*
 * Checks in a real window that an active ColorGrading changes each channel to colour × multiply +
 * lift, and that deactivating it restores the picture. The shooter toggles the grade at frames 3
 * and 5, and the centre pixel is compared from shots 2, 4 and 6, after the run ends.
 */
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class ColorGradingWindowedTests : EngineTest
{
    [WindowedFact]
    public void An_active_grade_multiplies_and_lifts_the_picture_and_an_inactive_one_leaves_it()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Color(0.8f, 0.6f, 0.4f); });
        var grade = new GameObject("grade");
        grade.AddComponent<ColorGrading>(g => { g.multiply = new Color(0.5f, 0.5f, 1f); g.lift = new Color(0f, 0f, 0.1f); });
        grade.SetActive(false);
        var shooter = new GameObject("shooter").AddComponent<Shooter>();
        shooter.Steps[3] = () => grade.SetActive(true);
        shooter.Steps[5] = () => grade.SetActive(false);
        // Seven frames are needed so that shot 6, the one after deactivation, exists.
        WindowHost.Run(new HostOptions { Frames = 7, FixedDt = 0.02f, FpsCap = 0, Width = 64, Height = 64 });

        Color Mid(int frame) => shooter.Shots[frame].GetPixel(32, 32);
        var before = Mid(2);
        var graded = Mid(4);
        var after = Mid(6);
        Assert.Equal(0.8f, before.r, 0.02f);
        // Red 0.8 × 0.5 = 0.4, green 0.6 × 0.5 = 0.3, and blue 0.4 × 1 + 0.1 = 0.5.
        Assert.Equal(0.4f, graded.r, 0.02f);
        Assert.Equal(0.3f, graded.g, 0.02f);
        Assert.Equal(0.5f, graded.b, 0.02f);
        Assert.Equal(before.r, after.r, 0.02f);
        Assert.Null(ColorGrading.Current);
    }
}
