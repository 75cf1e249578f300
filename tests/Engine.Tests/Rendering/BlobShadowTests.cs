/*
 * Checks how BlobShadow turns an object's height over the ground into the shadow's position, size,
 * opacity and visibility. Each test moves the object or changes the ground, then runs Frame() so
 * the component recomputes before its results are read.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class BlobShadowTests : EngineTest
{
    [Fact]
    public void The_shadow_sits_on_the_ground_below_and_shrinks_and_fades_as_the_object_rises()
    {
        var ball = new GameObject("ball");
        var s = ball.AddComponent<BlobShadow>(b => { b.GroundHeight = 1f; b.Size = 2f; b.Opacity = 0.5f; b.MaxHeight = 4f; b.BaseOffset = 0.5f; b.Lift = 0f; });
        ball.transform.position = new Vector3(3f, 1.5f, 7f);   // resting on the ground
        Frame();
        Assert.Equal(new Vector3(3f, 1f, 7f), s.ShadowPosition);
        Assert.Equal(2f, s.ShadowSize, 4);
        Assert.Equal(0.5f, s.ShadowOpacity, 4);

        // Height is 3.5 - 0.5 (base offset) - 1 (ground) = 2, half of MaxHeight. Size loses only a
        // quarter, 2 to 1.5, while opacity falls by the square: 0.5 × 0.5² = 0.125.
        ball.transform.position = new Vector3(3f, 3.5f, 7f);   // half-way to the fade height
        Frame();
        Assert.Equal(1.5f, s.ShadowSize, 4);
        Assert.Equal(0.125f, s.ShadowOpacity, 4);

        ball.transform.position = new Vector3(3f, 10f, 7f);
        Frame();
        Assert.False(s.IsVisible);
    }

    [Fact]
    public void A_ground_probe_decides_the_height_and_no_ground_hides_the_shadow()
    {
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0f, 5f, 0f);
        float? ground = 4.5f;
        // The lambda captures the local variable, so assigning ground later changes what the probe
        // answers.
        var s = ball.AddComponent<BlobShadow>(b => b.GroundProbe = _ => ground);
        Frame();
        Assert.Equal(4.5f + s.Lift, s.ShadowPosition.y, 4);
        ground = null;                                          // over a gap
        Frame();
        Assert.False(s.IsVisible);
    }
}
