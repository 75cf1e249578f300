/*
 * Checks when a banner loads, earns its impression and claims screen space. The tests create a
 * banner on the "alpha" network, call Load and Show, and step frames of 0.25 s until the 0.5 s
 * latency has passed. A drawn banner sets Screen.uiInsetTop or uiInsetBottom, and the canvas lays
 * out inside what is left, which is what the layout tests measure. Changes by Hide, SetPosition or
 * Destroy are checked after one more frame.
 */
using Rollout.Engine.Ads;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.Ads;

public sealed class BannerTests : AdTest
{
    static string BannerUnit => Unit(AdFormat.Banner);

    [Fact]
    public void A_banner_loads_after_its_latency_and_pays_once_per_load_when_on_screen()
    {
        var banner = Net().CreateBanner(BannerUnit, BannerSize.Normal, AdPosition.Bottom);
        var log = new List<string>();
        banner.LoadSucceeded += () => log.Add($"loaded {Time.frameCount}");
        banner.LoadFailed += e => log.Add("failed");
        banner.ImpressionRecorded += () => log.Add($"impression {Time.frameCount}");
        banner.Paid += v => log.Add($"paid {v.ValueMicros}");
        banner.Load();
        // The 0.5 s latency ends on frame 2; the other two frames show that a loaded but unshown
        // banner records nothing.
        Frames(4, Dt);
        Assert.True(banner.Loaded);
        Assert.Equal(new[] { "loaded 2" }, log);     // 0.5 s; not shown yet: no impression
        banner.Show();
        // Show by itself raises no event; the impression comes with the next frame, number 5.
        Assert.Single(log);
        Frame(Dt);
        Assert.Equal(new[] { "loaded 2", "impression 5", "paid 500" }, log);
        banner.Hide();
        banner.Show();
        Frames(3, Dt);
        Assert.Equal(3, log.Count);                  // same load: no second impression
        // This is called after frame 8, so the new load arrives on frame 10. The banner is already
        // visible, so impression and payment follow in that same frame.
        banner.Load();
        Frames(2, Dt);
        Assert.Equal(new[] { "loaded 2", "impression 5", "paid 500", "loaded 10", "impression 10", "paid 500" }, log);
    }

    [Theory]
    [InlineData("0", BannerUnitKind.Known, AdErrorCode.NoFill)]
    [InlineData("1", BannerUnitKind.Unknown, AdErrorCode.InvalidRequest)]
    public void A_banner_that_cannot_fill_says_why(string fill, BannerUnitKind unit, int code)
    {
        // "0" turns a valid unit into NoFill. With "1" the fill would succeed, so the error in the
        // second case can only come from the unknown unit.
        Settings["ad_alpha_banner_fill_rate"] = fill;
        var banner = Net().CreateBanner(unit == BannerUnitKind.Known ? BannerUnit : "nope", BannerSize.Adaptive, AdPosition.Top);
        AdError? error = null;
        banner.LoadFailed += e => error = e;
        banner.Load();
        // Shown before the answer is known, so the asserts below prove that a failed load draws
        // nothing even when the banner is meant to be visible.
        banner.Show();
        Frames(3, Dt);
        Assert.Equal(code, error?.Code);
        Assert.False(banner.Loaded);
        Assert.False(banner.IsDrawn);
        // A banner that is not drawn must not reserve space, or the UI would shift for an empty
        // strip.
        Assert.Equal(0f, Screen.uiInsetBottom + Screen.uiInsetTop);
    }

    /// <summary>
    /// Has to be public because it is a parameter type of a public test method.
    /// </summary>
    public enum BannerUnitKind { Known, Unknown }

    [Theory]
    // size, position, screen → expected inset at the top and the bottom (pixels), banner width
    [InlineData(BannerSize.Normal, AdPosition.Bottom, 540, 960, 0f, 75f, 480f)]
    [InlineData(BannerSize.Normal, AdPosition.Top, 540, 960, 75f, 0f, 480f)]
    [InlineData(BannerSize.Adaptive, AdPosition.Bottom, 540, 960, 0f, 84f, 540f)]
    [InlineData(BannerSize.Adaptive, AdPosition.Top, 1080, 1920, 168f, 0f, 1080f)]
    [InlineData(BannerSize.Rectangle, AdPosition.BottomLeft, 540, 960, 0f, 375f, 450f)]
    [InlineData(BannerSize.Rectangle, AdPosition.TopRight, 1080, 1920, 750f, 0f, 900f)]
    [InlineData(BannerSize.Rectangle, AdPosition.Center, 540, 960, 0f, 0f, 450f)]
    public void A_visible_banner_keeps_its_strip_clear_of_the_UI(BannerSize size, AdPosition position, int w, int h, float top, float bottom, float width)
    {
        // Set before the banner is created, as its size scales with screen width: 540 gives 1.5
        // pixels per unit and 1080 gives 3. Normal is 320×50 units, so 480×75 pixels at 540;
        // Rectangle is 300×250, so 900×750 at 1080. Adaptive fills the width and is 56 units high
        // at both sizes.
        Screen.SetSize(w, h);
        var banner = Net().CreateBanner(BannerUnit, size, position);
        banner.Load();
        banner.Show();
        Frames(3, Dt);
        Assert.True(banner.IsDrawn);
        // Corner positions reserve the full strip height at their edge; Center reserves none,
        // since there is no edge to push the UI away from.
        Assert.Equal((top, bottom), (Screen.uiInsetTop, Screen.uiInsetBottom));
        Assert.Equal(width, banner.PixelRect().width);
        banner.Hide();
        // The inset is given back in the frame after Hide.
        Frame(Dt);
        Assert.Equal((0f, 0f), (Screen.uiInsetTop, Screen.uiInsetBottom));
    }

    [Fact]
    public void The_canvas_lays_out_above_a_bottom_banner_so_no_control_is_covered()
    {
        var canvas = Canvas.Create("ui");
        var button = new GameObject("button");
        button.transform.SetParent(canvas.transform, false);
        var rt = button.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.5f, 0f);        // pinned to the bottom edge
        rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(400f, 120f);
        Frame(Dt);
        // The baseline without a banner: the button touches the screen's lower edge, so a later
        // shift can only come from the inset.
        float before = ScreenBottom(rt);
        Assert.Equal(0f, before, 3);

        var banner = Net().CreateBanner(BannerUnit, BannerSize.Normal, AdPosition.Bottom);
        banner.Load();
        banner.Show();
        Frames(3, Dt);
        var strip = banner.PixelRect();
        // Screen space is y-up, so the top of the strip is yMax and the button's yMin must not be
        // below it. The 0.01 allows for rounding in the canvas scale.
        Assert.True(ScreenBottom(rt) >= strip.yMax - 0.01f, $"button bottom {ScreenBottom(rt)} under the banner top {strip.yMax}");
        // Canvas size is in canvas units; times the scale factor it is pixels, and it must be the
        // screen height less the strip.
        Assert.Equal(Screen.height - strip.height, canvas.size.y * canvas.scaleFactor, 2);

        banner.Destroy();
        Frame(Dt);
        Assert.Equal(0f, ScreenBottom(rt), 3);
        // Destroy must also take the banner off the system's list, or it would go on being
        // processed.
        Assert.DoesNotContain(banner, AdSystemBanners());
    }

    static float ScreenBottom(RectTransform rt) => rt.GetScreenRect().yMin;

    /// <summary>
    /// Gives an empty list when no ad system exists, so the caller can assert without a null check.
    /// </summary>
    static IEnumerable<SandboxBanner> AdSystemBanners() => Rollout.Engine.Ads.AdSystem.Current?.banners ?? new List<SandboxBanner>();

    [Fact]
    public void Moving_a_banner_moves_its_strip()
    {
        var banner = Net().CreateBanner(BannerUnit, BannerSize.Normal, AdPosition.Bottom);
        banner.Load();
        banner.Show();
        Frames(3, Dt);
        banner.SetPosition(AdPosition.Top);
        // The strip follows in the next frame: the bottom inset must fall to 0 while the top rises
        // to 75, not both stay set.
        Frame(Dt);
        Assert.Equal((75f, 0f), (Screen.uiInsetTop, Screen.uiInsetBottom));
        // With y up, a 75-pixel strip at the top has its lower edge at the screen height minus 75.
        Assert.Equal(Screen.height - 75f, banner.PixelRect().y);
    }
}
