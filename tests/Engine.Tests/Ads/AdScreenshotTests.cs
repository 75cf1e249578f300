/*
 * Renders test ads, a banner over game UI and the consent dialog in a real window, and checks a
 * few pixels of each picture. Each case goes through Shoot, which starts a fresh engine, runs a
 * setup action, lets WindowHost draw a fixed number of frames and returns the PNG path; WithImage
 * then opens that file and hands the check a pixel reader. The expected positions come from
 * AdLayout, so picture and check must use the same 540×960 size. The engine is reset for each
 * shot, so setup has to create everything the shot needs.
 */
using Raylib_cs;
using Rollout.Engine.Ads;
using Rollout.Engine.Hosting;
using Rollout.Engine.UI;
using Xunit;
using Xunit.Abstractions;
using Color = Rollout.Engine.Color;
using Image = Rollout.Engine.UI.Image;

namespace Rollout.Engine.Tests.Ads;

/// <summary>
/// The test ads as drawn in a window, with the shipped data. Pictures go to test-output/ (and, when
/// ROLLOUT_AD_SHOTS names a folder, there too: that is how the pictures in docs/ are made).
/// </summary>
public sealed class AdScreenshotTests(ITestOutputHelper output) : EngineTest
{
    /// <summary>
    /// With FixedDt set to this, frame counts are times: 60 frames are one second.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Walks up from the test binaries until a folder holds assets/config/ads.json, so the shipped
    /// data is used wherever the build output lies. At the root GetDirectoryName gives null, which
    /// ends the loop and fails the assert.
    /// </summary>
    static string RepoAssets()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "assets", "config", "ads.json"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return Path.Combine(dir!, "assets");
    }

    /// <summary>Runs a fresh engine in a 540×960 window for <paramref name="frames"/> frames after <paramref name="setup"/>; the picture's path.</summary>
    string Shoot(string name, int frames, Action setup, Action<int>? everyFrame = null)
    {
        EngineLoop.Reset();
        // A data folder per shot name keeps prefs of one shot, such as a stored consent answer,
        // out of the next.
        EngineLoop.Initialize(new EngineOptions { DataDir = Path.Combine(DataDir, name), Development = true, Headless = false });
        Resources.Configure(RepoAssets());
        InputSystem.EnsureInstalled();
        Screen.SetSize(540, 960);
        // Setup runs after the engine, assets, input and screen size are in place and before the
        // first frame; layout made here already sees 540×960.
        setup();
        if (everyFrame is not null) new GameObject("driver").AddComponent<Driver>(d => d.Each = everyFrame);
        string dir = Path.Combine(AppContext.BaseDirectory, "test-output");
        string png = Path.Combine(dir, $"ads-{name}.png");
        // Removing the old picture first makes the File.Exists assert below prove that this run
        // wrote one.
        if (File.Exists(png)) File.Delete(png);
        WindowHost.Run(new HostOptions { Width = 540, Height = 960, Frames = frames, FixedDt = Dt, ScreenshotPath = png, FpsCap = 0 });
        Assert.True(File.Exists(png), "the screenshot was not written");
        output.WriteLine("screenshot: " + png);
        // An unset or empty variable fails the length pattern, so nothing is copied then.
        if (Environment.GetEnvironmentVariable("ROLLOUT_AD_SHOTS") is { Length: > 0 } copyTo)
        {
            Directory.CreateDirectory(copyTo);
            File.Copy(png, Path.Combine(copyTo, $"ads-{name}.png"), true);
        }
        return png;
    }

    /// <summary>
    /// Lets a test act on a chosen frame while WindowHost.Run owns the loop.
    /// </summary>
    sealed class Driver : Behaviour
    {
        public Action<int>? Each;
        int n;
        /// <summary>
        /// The counter is raised before the call, so the first update passes 1.
        /// </summary>
        protected override void Update() => Each?.Invoke(++n);
    }

    /// <summary>
    /// Loads the format's first configured unit and shows it as soon as it arrives. A failed load
    /// throws, so the cause is reported instead of a missing pixel later.
    /// </summary>
    static void ShowFirst(AdFormat f)
    {
        var net = SandboxAdNetwork.Get("admob");
        net.Load(f, net.Config(f).UnitIds[0], ad => ad.Show(), e => throw new InvalidOperationException(e.ToString()));
    }

    /// <summary>Reads pixels in the y-up space of the layout.</summary>
    static void WithImage(string png, Action<Func<float, float, Color>> check)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, img.Width);
            check((x, y) =>
            {
                // Image rows count from the top, so y is flipped: in a 960-high picture y 0 reads
                // row 959. Fractions are cut off by the casts.
                var c = Raylib.GetImageColor(img, (int)x, img.Height - 1 - (int)y);
                return Color.FromBytes(c.R, c.G, c.B, c.A);
            });
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Colour ranges rather than exact values leave room for blending and smoothing at edges.
    /// </summary>
    static bool IsAmber(Color c) => c.r > 0.9f && c.g > 0.55f && c.g < 0.8f && c.b < 0.2f;
    static bool IsAccent(Color c) => c.b > 0.8f && c.r < 0.3f;

    [WindowedFact]
    public void Test_ads_banners_and_the_consent_dialog_are_drawn_and_marked()
    {
        // An interstitial two seconds in: marked, with its countdown.
        var card = AdLayout.Card(540, 960, AdFormat.Interstitial);
        // 200 frames are about 3.3 s from the load call, so the load latency is part of that count
        // as well as the time on screen.
        WithImage(Shoot("interstitial", 200, () => ShowFirst(AdFormat.Interstitial)), px =>
        {
            Assert.True(IsAmber(px(card.Badge.x + 8, card.Badge.center.y)), "the TEST AD badge is missing");
            var paper = px(card.Info.x + 4, card.Info.y + 4);
            Assert.True(paper.r > 0.95f && paper.g > 0.95f, $"the card is not drawn: {paper}");
        });

        // A rewarded ad in the middle of its countdown.
        WithImage(Shoot("rewarded", 480, () => ShowFirst(AdFormat.Rewarded)), px =>
            Assert.True(IsAmber(px(card.Badge.x + 8, card.Badge.center.y)), "the TEST AD badge is missing"));

        // The prompt before leaving a rewarded ad early.
        var confirm = AdLayout.Card(540, 960, AdFormat.Rewarded);
        // Escape is pressed on update 400 of 420, which leaves some 20 frames for the prompt to
        // appear before the picture is taken.
        WithImage(Shoot("rewarded-leave", 420, () => ShowFirst(AdFormat.Rewarded), n => { if (n == 400) InputSimulator.KeyPress(KeyCode.Escape); }), px =>
            Assert.True(IsAccent(px(confirm.ConfirmResume.center.x, confirm.ConfirmResume.y + 4)), "the resume button is missing"));

        // A bottom banner in play, with the UI laid out above it.
        RectTransform? button = null;
        WithImage(Shoot("banner", 120, () =>
        {
            var canvas = Canvas.Create("HUD");
            var back = new GameObject("Back");
            back.transform.SetParent(canvas.transform, false);
            back.AddComponent<RectTransform>().Stretch();
            back.AddComponent<Image>(i => { i.color = Color.FromBytes(70, 110, 170); i.gradientTop = Color.FromBytes(120, 170, 230); });
            var b = new GameObject("Button");
            b.transform.SetParent(canvas.transform, false);
            // Anchor and pivot are both at the bottom centre, so the offset of 40 is measured up
            // from the lower edge of the laid-out area, which the banner raises.
            button = b.AddComponent<RectTransform>().Pin(new Vector2(0.5f, 0f), new Vector2(700, 180), new Vector2(0, 40), new Vector2(0.5f, 0f));
            b.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRectangle; i.cornerRadius = 90; i.color = Color.FromBytes(50, 190, 90); });
            var label = new GameObject("Label");
            label.transform.SetParent(b.transform, false);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>(t => { t.text = "PLAY"; t.fontSize = 90; t.bold = true; t.color = Color.white; });
            var net = SandboxAdNetwork.Get("admob");
            var banner = net.CreateBanner(net.Config(AdFormat.Banner).UnitIds[0], BannerSize.Adaptive, AdPosition.Bottom);
            banner.Load();
            banner.Show();
        }), px =>
        {
            // 540 pixels over 360 units give the factor 1.5. The adaptive height there is 56
            // units, so the strip is 84 pixels high and the button is sampled at y 84 + 65 = 149.
            float dp = 1.5f, stripTop = MathF.Round(SandboxBanner.AdaptiveHeight(360f)) * dp;
            Assert.True(IsAmber(px(8 * dp + 12, stripTop * 0.5f)), "the banner's Test Ad mark is missing");
            var green = px(270, stripTop + 20 + 45);
            Assert.True(green.g > 0.6f && green.r < 0.4f, $"the button is not above the banner: {green}");
        });

        // The consent dialog.
        var consent = AdLayout.Consent(540, 960);
        WithImage(Shoot("consent", 60, () =>
        {
            // The setting has to be in place before the update request reads the status. The form
            // is then loaded and shown from inside the callbacks, all within the 60 frames (one
            // second) of this shot.
            AdSandbox.Settings = k => k == "consent_status" ? "required" : "";
            SandboxConsent.Instance.RequestInfoUpdate(false, _ => SandboxConsent.Instance.LoadForm((f, _) => f?.Show(_ => { })));
        }), px => Assert.True(IsAccent(px(consent.Agree.center.x, consent.Agree.y + 6)), "the Agree button is missing"));
    }
}
