/*
 * Checks canvas scaling and rectangle layout against pixel positions worked out by hand. Each test
 * creates a canvas, places rects on it with the inherited helpers, then compares world corners or
 * read-back properties. Sizes and insets are in canvas units, while world corners come out in
 * pixels with y pointing up, so expected corners multiply by the canvas's scale factor. Where the
 * window matters, its size is set before the canvas is created.
 */
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

public sealed class LayoutTests : UITestBase
{
    static void AssertCorner(Vector3 actual, float x, float y)
    {
        Assert.Equal(x, actual.x, 2);
        Assert.Equal(y, actual.y, 2);
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1080 and height / 1920. At 1280 × 720 that is
    /// min(1.185, 0.375) = 0.375, which makes the canvas about 3413 × 1920 units, with the spare
    /// room in its width.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1280, 720, 0.375f)]
    [InlineData(1920, 1080, 0.5625f)]
    [InlineData(720, 1920, 0.6666667f)]
    public void Default_scale_fits_the_reference_resolution(int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = Canvas.Create("C");
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.True(canvas.size.x >= 1079.9f && canvas.size.y >= 1919.9f, "the whole reference must fit");
    }

    /// <summary>
    /// Match 0 takes the width ratio (1280 / 1080) and 1 the height ratio (720 / 1920). Halfway is
    /// their geometric mean, √(1.185 × 0.375) = 0.667, not the arithmetic 0.78. Shrink takes the
    /// larger ratio.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1280, 720, 1.1851852f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1280, 720, 0.375f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1280, 720, 0.6666667f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 1280, 720, 1.1851852f)]
    public void Scaler_modes(ScreenMatchMode mode, float match, int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = Canvas.Create("C");
        canvas.gameObject.AddComponent<CanvasScaler>(s => { s.screenMatchMode = mode; s.matchWidthOrHeight = match; });
        Assert.Equal(expected, canvas.scaleFactor, 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Stretched_and_pinned_rects_follow_the_window(int w, int h)
    {
        Screen.SetSize(w, h);
        var canvas = Canvas.Create("C");
        float s = canvas.scaleFactor;
        var corners = new Vector3[4];

        // Stretched over the canvas with insets of 20 left, 40 bottom, 60 right, 80 top (canvas units).
        var stretched = Rect("Stretched", canvas.transform).Stretch(20, 40, 60, 80);
        // Corners run bottom-left, top-left, top-right, bottom-right. At 540 × 960 the scale is
        // 0.5, so the first is (10, 20) and the third (510, 920).
        stretched.GetWorldCorners(corners);
        AssertCorner(corners[0], 20 * s, 40 * s);
        AssertCorner(corners[1], 20 * s, h - 80 * s);
        AssertCorner(corners[2], w - 60 * s, h - 80 * s);
        AssertCorner(corners[3], w - 60 * s, 40 * s);
        Assert.Equal(w / s - 80f, stretched.rect.width, 2);

        // Pinned to the top-right corner, 200 × 100, 30 units in from both edges.
        var pinned = Rect("Pinned", canvas.transform).Pin(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-30, -30));
        // With no pivot passed, Pin puts it at the anchor, so the far edge lies 30 + 200 = 230
        // units in; a centred pivot would give 130.
        pinned.GetWorldCorners(corners);
        AssertCorner(corners[0], w - 230 * s, h - 130 * s);
        AssertCorner(corners[2], w - 30 * s, h - 30 * s);

        // A child of the pinned rect, anchored to its bottom-left quarter, scaled 2× about a centre pivot.
        var child = Rect("Child", pinned.transform);
        child.anchorMin = new Vector2(0, 0);
        child.anchorMax = new Vector2(0.5f, 0.5f);
        child.sizeDelta = Vector2.zero;
        child.transform.localScale = new Vector3(2, 2, 1);
        child.GetWorldCorners(corners);
        // Quarter is 100 × 50 centred at (50, 25) from the pinned rect's corner; doubled to 200 × 100 about that centre.
        AssertCorner(corners[0], w - 230 * s + (50 - 100) * s, h - 130 * s + (25 - 50) * s);
        AssertCorner(corners[2], w - 230 * s + (50 + 100) * s, h - 130 * s + (25 + 50) * s);
    }

    [Fact]
    public void Offsets_round_trip_through_anchored_position_and_size()
    {
        var canvas = Canvas.Create("C");
        var rt = Rect("R", canvas.transform);
        rt.anchorMin = new Vector2(0.2f, 0.1f);
        rt.anchorMax = new Vector2(0.8f, 0.3f);
        rt.pivot = new Vector2(0.25f, 0.75f);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, 40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, 40), rt.offsetMax);
        // The size delta is offsetMax - offsetMin: (-30 - 10, 40 - 20). It is added to the
        // anchored span, here 0.6 of the canvas width and 0.2 of its height.
        Assert.Equal(new Vector2(-40, 20), rt.sizeDelta);
        var r = rt.rect;
        Assert.Equal(0.6f * canvas.size.x - 40f, r.width, 2);
        Assert.Equal(0.2f * canvas.size.y + 20f, r.height, 2);
    }

    [Fact]
    public void Transform_offset_and_rotation_move_the_element_about_its_pivot()
    {
        var canvas = Canvas.Create("C");
        var rt = Box("R", canvas.transform, 0, 0, 200, 100);
        // The offset is in canvas units and is not itself turned by the rotation; otherwise the
        // 100 would show up in y.
        rt.transform.localPosition = new Vector3(100, 0, 0);
        rt.transform.localEulerAngles = new Vector3(0, 0, 90);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float s = canvas.scaleFactor;
        // Bottom-left (-100, -50) turned a quarter counter-clockwise about the pivot lands at (50, -100).
        AssertCorner(c[0], Screen.width / 2f + (100 + 50) * s, Screen.height / 2f - 100 * s);
    }
}
