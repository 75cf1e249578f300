/*
 * Draws a sample interface in a real window, saves a screenshot and tests a few of its pixels. The
 * scene is built in canvas units, with children placed relative to their parent's anchors. The
 * screen rects of the title and the bar are taken before the run, at the size the window will
 * have, and then say where to sample the saved image. Only the title's contrast and the bar's two
 * halves are checked by pixel; the other elements are there to be drawn.
 */
using Raylib_cs;
using Rollout.Engine.Hosting;
using Rollout.Engine.UI;
using Xunit;
using Xunit.Abstractions;
using Color = Rollout.Engine.Color;
using Image = Rollout.Engine.UI.Image;

namespace Rollout.Engine.Tests.UI;

public sealed class UIScreenshotTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>
    /// The object is parented without keeping its world placement, so the rect starts from the
    /// parent's own space.
    /// </summary>
    static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    [WindowedFact]
    public void Panel_text_half_filled_image_and_button_are_drawn()
    {
        var canvas = Canvas.Create("HUD");
        var backdrop = Rect("Backdrop", canvas.transform).Stretch();
        backdrop.gameObject.AddComponent<Image>(i => { i.color = Color.FromBytes(70, 110, 170); i.gradientTop = Color.FromBytes(120, 170, 230); });

        var panel = Rect("Panel", canvas.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(900, 1300));
        panel.gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = 60;
            i.color = Color.FromBytes(250, 250, 252);
            i.outlineWidth = 6;
            i.outlineColor = Color.FromBytes(205, 210, 222);
            i.WithShadow(0.4f, 28f);
        });

        // Anchor and pivot are both at the top centre, so the title covers 40 to 200 units below
        // the panel's top; the body starts at 220.
        var title = Rect("Title", panel.transform).Pin(new Vector2(0.5f, 1f), new Vector2(820, 160), new Vector2(0, -40), new Vector2(0.5f, 1f));
        var titleText = title.gameObject.AddComponent<Text>(t =>
        {
            t.text = "LEVEL <color=#FFD23C>7</color>";
            t.fontSize = 110;
            t.bold = true;
            t.color = Color.FromBytes(40, 60, 110);
        });

        var body = Rect("Body", panel.transform).Pin(new Vector2(0.5f, 1f), new Vector2(800, 260), new Vector2(0, -220), new Vector2(0.5f, 1f));
        body.gameObject.AddComponent<Text>(t =>
        {
            t.text = "You beat <b>96 %</b> of players!<br><size=40>Café × 2 • 20 °C – “quoted” €5</size>";
            t.fontSize = 56;
            t.color = Color.FromBytes(60, 64, 80);
        });

        var barBack = Rect("BarBack", panel.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(760, 90), new Vector2(0, 40));
        // A radius of 45 is half the 90-unit height, which makes the ends full half circles. The
        // bar stretched over this track uses the same radius so that their outlines coincide.
        barBack.gameObject.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRectangle; i.cornerRadius = 45; i.color = Color.FromBytes(225, 228, 236); });
        var bar = Rect("Bar", barBack.transform).Stretch();
        var barImage = bar.gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = 45;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            // Half of 760 units is filled from one side, so the colour changes at the bar's
            // centre, midway between the two points sampled later.
            i.fillAmount = 0.5f;
            i.color = Color.FromBytes(235, 60, 60);
            i.gradientTop = Color.FromBytes(255, 120, 110);
        });

        var icons = Rect("Icons", panel.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(800, 110), new Vector2(0, -120));
        // Counts only the sprites placed, so skipping one leaves no hole in the row.
        int k = 0;
        foreach (var (name, sprite) in SpriteFactory.All())
        {
            if (name == "panel") continue;
            // Icons 76 wide stand 80 apart, leaving gaps of 4; the first centre at 40 puts its
            // left edge 2 units into the row. Ten fit in the row's 800 units.
            var ic = Rect(name, icons.transform).Pin(new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(40 + k * 80, 0), new Vector2(0.5f, 0.5f));
            bool white = name is "arrow" or "check" or "lock" or "play" or "gear" or "cart";
            ic.gameObject.AddComponent<Image>(i => { i.sprite = sprite; i.preserveAspect = true; i.color = white ? Color.FromBytes(60, 120, 220) : Color.white; });
            k++;
        }

        var ring = Rect("Ring", panel.transform).Pin(new Vector2(0.5f, 0f), new Vector2(150, 150), new Vector2(-300, 330));
        ring.gameObject.AddComponent<Image>(i => { i.shape = ImageShape.Ring; i.ringThickness = 18; i.color = Color.FromBytes(60, 190, 120); i.type = ImageType.Filled; i.fillMethod = FillMethod.Radial360; i.fillOrigin = 2; i.fillAmount = 0.7f; });

        // The explicit pivot makes (60, 240) the button's centre. It spans x from -200 to 320,
        // clear of the ring, whose right edge is at -225.
        var button = Rect("PlayButton", panel.transform).Pin(new Vector2(0.5f, 0f), new Vector2(520, 170), new Vector2(60, 240), new Vector2(0.5f, 0.5f));
        button.gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = 85;
            i.color = Color.FromBytes(50, 190, 90);
            i.gradientTop = Color.FromBytes(110, 225, 120);
            i.WithShadow(0.35f, 16f);
        });
        button.gameObject.AddComponent<Button>();
        var label = Rect("Label", button.transform).Stretch();
        label.gameObject.AddComponent<Text>(t => { t.text = "PLAY"; t.fontSize = 80; t.bold = true; t.color = Color.white; t.WithOutline(5f, Color.FromBytes(20, 110, 50)); });

        var coinRow = Rect("Coins", canvas.transform).Pin(new Vector2(1f, 1f), new Vector2(300, 100), new Vector2(-30, -30));
        var coin = Rect("Coin", coinRow.transform).Pin(new Vector2(0f, 0.5f), new Vector2(90, 90), new Vector2(0, 0), new Vector2(0f, 0.5f));
        coin.gameObject.AddComponent<Image>(i => i.sprite = SpriteFactory.Coin());
        // The left inset of 100 clears the 90-unit coin and leaves a gap of 10.
        var count = Rect("Count", coinRow.transform).Stretch(100, 0, 0, 0);
        count.gameObject.AddComponent<Text>(t => { t.text = "1250"; t.fontSize = 64; t.bold = true; t.alignment = TextAnchor.MiddleLeft; t.WithOutline(); });

        // Must come before the rects are read and must match the window opened below, or the
        // samples would land elsewhere. At scale 0.5 the bar spans x from 80 to 460 pixels,
        // centred at y 500.
        Screen.SetSize(540, 960);
        Rect barScreen = bar.GetScreenRect();
        Rect titleScreen = title.GetScreenRect();
        Assert.Equal(0.5f, barImage.fillAmount);

        string dir = Path.Combine(AppContext.BaseDirectory, "test-output");
        string png = Path.Combine(dir, "ui-screenshot.png");
        // An image left by an earlier run would satisfy the existence check even if this run wrote
        // nothing.
        if (File.Exists(png)) File.Delete(png);
        WindowHost.Run(new HostOptions { Width = 540, Height = 960, Frames = 3, FixedDt = 0.02f, ScreenshotPath = png, FpsCap = 0 });
        output.WriteLine("screenshot: " + png);
        output.WriteLine($"fonts: {Fonts.RegularSource} / {Fonts.BoldSource}");
        Assert.True(File.Exists(png), "the screenshot was not written");

        var img = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, img.Width);
            Color Px(float x, float y)
            {
                // Image rows count from the top and screen y from the bottom, so y = 0 reads row
                // 959 of 960.
                var c = Raylib.GetImageColor(img, (int)x, img.Height - 1 - (int)y);
                return Color.FromBytes(c.R, c.G, c.B, c.A);
            }

            // The text area holds both ink and background.
            int dark = 0, light = 0;
            // Every second pixel each way is enough: the title covers about 410 × 80 pixels,
            // giving some 8200 samples.
            for (float y = titleScreen.yMin; y < titleScreen.yMax; y += 2)
                for (float x = titleScreen.xMin; x < titleScreen.xMax; x += 2)
                {
                    var c = Px(x, y);
                    float lum = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
                    // The title's blue has a luminance near 0.23 and the panel 0.98. The yellow
                    // digit, at about 0.81, falls between the limits and counts as neither.
                    if (lum < 0.4f) dark++; else if (lum > 0.85f) light++;
                }
            Assert.True(dark > 50 && light > 50, $"title area lacks contrast: {dark} dark, {light} light samples");

            // The half-filled bar is red on its left half and the grey track on its right.
            float midY = barScreen.center.y;
            var left = Px(barScreen.xMin + barScreen.width * 0.25f, midY);
            var right = Px(barScreen.xMin + barScreen.width * 0.75f, midY);
            // Green runs from 60 / 255 = 0.24 to 120 / 255 = 0.47 up the gradient, so it stays
            // under 0.5 at any height. The track's channels are all at least 0.88.
            Assert.True(left.r > 0.8f && left.g < 0.5f, $"left half of the bar should be red, was {left}");
            Assert.True(right.r > 0.8f && right.g > 0.8f && right.b > 0.8f, $"right half of the bar should be the light track, was {right}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
