/*
 * Renders white text on a grey ground in a real window and examines the result in two ways. A
 * probe component notes the font texture's format while the window runs, and the saved screenshot
 * is then scanned for pixels darker than the ground, which would be boxes around the glyphs. The
 * scene must be complete before WindowHost.Run, which plays three frames and returns.
 */
using Raylib_cs;
using Rollout.Engine.Hosting;
using Rollout.Engine.UI;
using Xunit;
using Color = Rollout.Engine.Color;
using Image = Rollout.Engine.UI.Image;

namespace Rollout.Engine.Tests.UI;

public sealed class FontAtlasWindowedTests : EngineTest
{
    static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Notes the regular face's atlas format while the window is open (fonts unload with it).</summary>
    sealed class Probe : Behaviour
    {
        public PixelFormat? format;
        public bool builtIn;
        protected override void Update()
        {
            // Until the font is loaded there is no texture to ask, so format stays null and the
            // test's null check would catch a font that did not load.
            if (!Fonts.Regular.Loaded) return;
            format = Fonts.Regular.font.Texture.Format;
            builtIn = Fonts.Regular.IsBuiltIn;
        }
    }

    [WindowedFact]
    public void The_atlas_holds_coverage_alone_and_white_text_on_grey_lights_its_glyphs_without_dark_boxes()
    {
        var canvas = Canvas.Create("HUD");
        Rect("Ground", canvas.transform).Stretch().gameObject.AddComponent<Image>(i => i.color = Color.FromBytes(128, 128, 128));
        var label = Rect("Label", canvas.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(500, 200));
        label.gameObject.AddComponent<Text>(t => { t.text = "Wg 08 ay"; t.fontSize = 120; t.color = Color.white; });
        var probe = new GameObject("probe").AddComponent<Probe>();
        Screen.SetSize(540, 960);
        // Measured after SetSize, so the rectangle matches the 540 × 960 window that is about to
        // open.
        Rect area = label.GetScreenRect();
        string png = Path.Combine(AppContext.BaseDirectory, "test-output", "font-atlas.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        // Removing an earlier picture keeps an old result from being read if this run saves none.
        if (File.Exists(png)) File.Delete(png);

        WindowHost.Run(new HostOptions { Width = 540, Height = 960, Frames = 3, FixedDt = 0.02f, ScreenshotPath = png, FpsCap = 0 });

        Assert.NotNull(probe.format);
        // The built-in fallback font is exempt from the format check, but the pixel check below
        // still applies to it.
        if (!probe.builtIn) Assert.Equal(PixelFormat.UncompressedGrayscale, probe.format);
        var img = Raylib.LoadImage(png);
        try
        {
            int darker = 0, lit = 0;
            for (int y = (int)area.yMin; y < (int)area.yMax; y++)
                for (int x = (int)area.xMin; x < (int)area.xMax; x++)
                {
                    // Image rows count down from the top while screen y counts up from the bottom,
                    // so y = 0 reads row 959 of 960.
                    var c = Raylib.GetImageColor(img, x, img.Height - 1 - y);
                    // The ground is 128, so 120 leaves a margin of 8 for rounding. Blending white
                    // over it can only brighten, so anything darker is an error.
                    if (c.R < 120) darker++;
                    if (c.R > 240) lit++;
                }
            // The lit count guards against an empty pass: with no text drawn, nothing would be
            // dark either.
            Assert.True(darker == 0 && lit > 500, $"{darker} pixels darker than the ground, {lit} lit");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
