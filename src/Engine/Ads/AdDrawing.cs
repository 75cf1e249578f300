/*
 * Paints test ads, the consent dialog and banners afresh on each call, from the state of the
 * presenter or banner it is given, and changes none of that state. Full-screen pieces take their
 * rectangles from AdLayout, as the presenter's hit tests do, so what is drawn and what can be
 * clicked stay together. Those rectangles are y-up and R flips them for raylib, while the text
 * helpers take y-down points. Later calls paint over earlier ones, so panels come before their
 * text and the close prompt comes last. Sizes are multiplied by the layout's scale for dialogs and
 * by the screen density for banners.
 */
using System.Globalization;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using NVec = System.Numerics.Vector2;

namespace Rollout.Engine.Ads;

/// <summary>
/// Draws test ads, banners and the consent dialog in the window, above everything else: plain and
/// clearly marked, the way an ad SDK's test creatives look. Layout comes from <see cref="AdLayout"/>.
/// </summary>
internal static class AdDrawing
{
    /// <summary>
    /// The alpha of 246 is just short of opaque, so a trace of the game shows around the panel.
    /// </summary>
    static readonly RlColor Backdrop = new(15, 17, 21, 246);
    static readonly RlColor Paper = new(255, 255, 255, 255);
    static readonly RlColor Ink = new(32, 33, 36, 255);
    static readonly RlColor Muted = new(95, 99, 104, 255);
    static readonly RlColor Rule = new(218, 220, 224, 255);
    static readonly RlColor Amber = new(249, 171, 0, 255);
    static readonly RlColor Accent = new(26, 115, 232, 255);
    static readonly RlColor AccentDark = new(23, 78, 166, 255);
    static readonly RlColor Good = new(30, 142, 62, 255);
    static readonly RlColor Warn = new(197, 34, 31, 255);
    static readonly RlColor Shade = new(0, 0, 0, 150);

    /// <summary>
    /// Read again on each use, so a resized window is followed at once. R flips against it: at a
    /// height of 960, a rectangle with y 100 and height 50 gets its top at 810.
    /// </summary>
    static float H => Screen.height;

    /// <summary>A y-up rectangle as raylib's y-down one.</summary>
    static Rectangle R(Rect r) => new(r.x, H - r.y - r.height, r.width, r.height);

    /// <summary>
    /// Gives the game's own face once it is loaded with a real texture, and raylib's built-in font
    /// otherwise, so text is drawn in either case.
    /// </summary>
    static Font Face(bool bold)
    {
        UI.Fonts.EnsureLoaded();
        var f = UI.Fonts.Face(bold);
        return f.Loaded && f.font.Texture.Id != 0 ? f.font : Raylib.GetFontDefault();
    }

    /// <summary>
    /// The letter spacing of 2% of the size must equal the one in Text, or centring and fitting
    /// would be computed for a different width than is drawn.
    /// </summary>
    static NVec Measure(string text, float size, bool bold) => Raylib.MeasureTextEx(Face(bold), text, size, size * 0.02f);

    /// <summary>Text at a y-down top-left point.</summary>
    static void Text(string text, float x, float top, float size, RlColor c, bool bold = false) =>
        Raylib.DrawTextEx(Face(bold), text, new NVec(MathF.Round(x), MathF.Round(top)), size, size * 0.02f, c);

    /// <summary>Text centred on a y-down point.</summary>
    static void Centered(string text, float cx, float cy, float size, RlColor c, bool bold = false)
    {
        var m = Measure(text, size, bold);
        Text(text, cx - m.X * 0.5f, cy - m.Y * 0.5f, size, c, bold);
    }

    /// <summary>The largest size up to <paramref name="size"/> at which <paramref name="text"/> fits <paramref name="width"/>.</summary>
    static float Fit(string text, float size, float width, bool bold = false)
    {
        // Spacing scales with the size, so width is taken as proportional to it: text 300 wide at
        // size 20 gets 13.3 to fit 200. The result stops at half the size, so very long text can
        // still run over. The zero test keeps empty text out of the division.
        float w = Measure(text, size, bold).X;
        return w <= width || w <= 0f ? size : MathF.Max(size * 0.5f, size * width / w);
    }

    /// <summary>Word-wrapped lines that fit <paramref name="width"/>.</summary>
    static List<string> Wrap(string text, float size, float width, bool bold = false)
    {
        // Breaks at newlines first, then fills each line word by word. Runs of spaces collapse to
        // one, and an empty paragraph yields an empty line, which DrawConsent turns into a small
        // gap.
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            string line = "";
            foreach (var word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                // The length test keeps a word wider than the limit on a line of its own, uncut,
                // instead of adding an empty line before it.
                if (line.Length > 0 && Measure(next, size, bold).X > width) { lines.Add(line); line = word; }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }

    static void Round(Rect r, float radius, RlColor c)
    {
        var rr = R(r);
        float shortSide = MathF.Max(1f, MathF.Min(rr.Width, rr.Height));
        // Raylib wants roundness as a fraction of half the shorter side, not a radius in pixels:
        // radius 18 on a short side of 500 gives 0.072. It is capped at 1, and the short side is
        // kept at 1 or more to avoid dividing by zero.
        Raylib.DrawRectangleRounded(rr, MathF.Min(1f, 2f * radius / shortSide), 12, c);
    }

    /// <summary>
    /// Half the height as radius makes the ends full half circles when the pill is wider than high.
    /// The label is not shrunk, so the caller must pass a rectangle wide enough for it.
    /// </summary>
    static void Pill(Rect r, RlColor fill, string label, float size, RlColor ink)
    {
        Round(r, r.height * 0.5f, fill);
        var rr = R(r);
        Centered(label, rr.X + rr.Width * 0.5f, rr.Y + rr.Height * 0.5f, size, ink, bold: true);
    }

    public static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "App open",
        _ => "Banner",
    };

    /// <summary>
    /// Micros are millionths of a unit. At least three decimals are shown and up to six where
    /// needed: 2500 gives $0.0025 and 1500000 gives $1.500.
    /// </summary>
    static string Money(long micros) => "$" + (micros / 1_000_000.0).ToString("0.000###", CultureInfo.InvariantCulture);

    static string Reward(AdUnitConfig c) => $"{c.RewardType} × {c.RewardAmount.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Rounds up so a countdown does not reach 0 early: 2.3 shows 3. The small subtraction stops
    /// float noise such as 3.00005 from showing 4.
    /// </summary>
    static string Seconds(float s) => ((int)MathF.Ceiling(s - 1e-4f)).ToString(CultureInfo.InvariantCulture);

    // --- full-screen ad --------------------------------------------------------------------------

    public static void DrawAd(Presenter p, SandboxAd ad)
    {
        // The format must be passed, because it moves the close control, and the presenter's hit
        // test builds its layout with the same arguments.
        var L = AdLayout.Card(Screen.width, H, ad.Format);
        float s = L.Scale;
        var c = ad.Config;
        bool rewarded = ad.IsRewarded;
        Raylib.DrawRectangle(0, 0, Screen.width, Screen.height, Backdrop);
        Round(L.Panel, 18f * s, Paper);

        Pill(L.Badge, Amber, "TEST AD", 17f * s, Ink);
        var panel = R(L.Panel);
        var badge = R(L.Badge);
        Text(FormatName(ad.Format), badge.X + badge.Width + 12f * s, badge.Y + (badge.Height - 20f * s) * 0.5f, 20f * s, Muted, bold: true);

        // Close control (app-open ads close from their bottom bar instead).
        if (ad.Format != AdFormat.AppOpen) DrawClose(p, ad, L.CloseButton, s);

        // The creative: a plain, labelled placeholder.
        var cr = R(L.Creative);
        Raylib.DrawRectangleGradientV((int)cr.X, (int)cr.Y, (int)cr.Width, (int)cr.Height,
            rewarded ? new RlColor(18, 90, 74, 255) : new RlColor(26, 82, 160, 255),
            rewarded ? new RlColor(10, 46, 40, 255) : new RlColor(13, 40, 88, 255));
        float cx = cr.X + cr.Width * 0.5f, cy = cr.Y + cr.Height * 0.42f;
        DrawEmblem(ad.Format, cx, cy - 34f * s, 46f * s, p);
        Centered("Test Ad", cx, cy + 52f * s, 54f * s, Paper, bold: true);
        Centered(rewarded ? "Sandbox video" : "Sandbox creative", cx, cy + 104f * s, 22f * s, new RlColor(255, 255, 255, 200));
        if (rewarded)
        {
            // The video's progress along the creative's foot.
            float frac = c.RewardedLength <= 0f ? 1f : Math.Clamp((float)p.Shown / c.RewardedLength, 0f, 1f);
            // A faint track over the full width, then the watched part over it: 15 s of 30 fills
            // half. A length of zero or less counts as full, which avoids dividing by zero.
            Raylib.DrawRectangle((int)cr.X, (int)(cr.Y + cr.Height - 6f * s), (int)cr.Width, (int)(6f * s), new RlColor(255, 255, 255, 60));
            Raylib.DrawRectangle((int)cr.X, (int)(cr.Y + cr.Height - 6f * s), (int)(cr.Width * frac), (int)(6f * s), Amber);
        }

        // What is being served.
        var info = R(L.Info);
        // This y is the cursor for the whole text column; the heading, each Row and the note all
        // move it down.
        float y = info.Y + 4f * s;
        Text("Nice job! This is a test ad.", info.X, y, 25f * s, Ink, bold: true);
        y += 44f * s;
        float labelW = 96f * s, valueW = info.Width - labelW;
        // Draws one line of the table and advances the shared cursor by 34 units, so the order of
        // the calls below is the order on screen.
        void Row(string label, string value)
        {
            Text(label, info.X, y + 2f * s, 18f * s, Muted);
            float size = Fit(value, 20f * s, valueW);
            // A value shrunk by Fit is moved down by half the height it lost, which keeps it level
            // with its label: size 10 instead of 20 starts 5 units lower.
            Text(value, info.X + labelW, y + (20f * s - size) * 0.5f + 2f * s, size, Ink);
            y += 34f * s;
        }
        Row("Network", ad.Network);
        Row("Format", FormatName(ad.Format));
        Row("Unit", ad.UnitId);
        Row("Source", ad.NetworkName);
        Row("Pays", $"{Money(c.PaidMicros)} an impression");
        if (rewarded) Row("Reward", Reward(c));
        y += 14f * s;
        string note = "Served by the sandbox ad network: no real advertiser and no real money. " +
            (ad.Format == AdFormat.AppOpen ? "Continue with Enter, Space or Esc."
            : rewarded ? "Leaving before the end forfeits the reward." : "Close it with ×, Enter, Space or Esc.");
        // The note stops clear of the status line, which sits above the bar or the close button.
        float limitY = R(ad.Format == AdFormat.AppOpen ? L.CloseButton : L.Progress).Y - 60f * s;
        foreach (var line in Wrap(note, 17f * s, info.Width))
        {
            // Lines that would reach the status text are dropped, which matters in wide, low
            // windows where the panel is short.
            if (y + 24f * s > limitY) break;
            Text(line, info.X, y, 17f * s, Muted);
            y += 24f * s;
        }

        // Status and the progress towards closing (or the reward).
        float limit = rewarded ? c.RewardedLength : c.CloseAfter;
        // Progress towards the moment that matters for this format: the reward for rewarded ads,
        // the close control for the others. A limit of zero or less counts as reached.
        float frac2 = limit <= 0f ? 1f : Math.Clamp((float)p.Shown / limit, 0f, 1f);
        string status;
        RlColor statusInk = Muted;
        if (rewarded)
        {
            // Follows the presenter's flag rather than the clock, so the text changes only once
            // the reward has really been granted.
            if (p.RewardGiven) { status = $"Reward earned: {Reward(c)}. Close the ad with ×."; statusInk = Good; }
            else status = $"Watch to the end for the reward · {Seconds(p.SecondsLeft)} s left";
        }
        else if (ad.Format == AdFormat.AppOpen)
            status = p.CanClose ? "Returning to the game when you continue" : $"You can continue in {Seconds(p.SecondsLeft)} s";
        else status = p.CanClose ? "Close the ad with × (or Enter, Space, Esc)" : $"You can close this ad in {Seconds(p.SecondsLeft)} s";

        if (ad.Format == AdFormat.AppOpen)
        {
            var bar = R(L.CloseButton);
            Text(status, panel.X + 24f * s, bar.Y - 40f * s, Fit(status, 19f * s, panel.Width - 48f * s), statusInk);
            // The bar stays grey until the presenter allows closing, the same condition its click
            // test uses.
            Round(L.CloseButton, 12f * s, p.CanClose ? Accent : Rule);
            string label = p.CanClose ? "Continue to app  ›" : $"Continue to app in {Seconds(p.SecondsLeft)}";
            Centered(label, bar.X + bar.Width * 0.5f, bar.Y + bar.Height * 0.5f, 24f * s, p.CanClose ? Paper : Muted, bold: true);
        }
        else
        {
            var pr = R(L.Progress);
            Text(status, pr.X, pr.Y - 40f * s, Fit(status, 19f * s, pr.Width), statusInk);
            Raylib.DrawRectangleRounded(pr, 1f, 6, Rule);
            // The fill is at least as wide as it is high, so its round ends keep their shape: at
            // scale 1 the bar is 452 by 8, and 1% would be only 4.5 wide. At zero nothing is
            // drawn.
            if (frac2 > 0f) Raylib.DrawRectangleRounded(new Rectangle(pr.X, pr.Y, MathF.Max(pr.Height, pr.Width * frac2), pr.Height), 1f, 6, rewarded ? Good : Accent);
        }

        // Drawn last so that its shade covers the ad and the prompt lies on top.
        if (p.Confirming) DrawConfirm(L, c);
    }

    static void DrawClose(Presenter p, SandboxAd ad, Rect r, float s)
    {
        var b = R(r);
        float cx = b.X + b.Width * 0.5f, cy = b.Y + b.Height * 0.5f, rad = b.Width * 0.5f;
        if (!p.CanClose)
        {
            // Countdown ring until the X appears.
            float frac = ad.Config.CloseAfter <= 0f ? 1f : Math.Clamp((float)p.Shown / ad.Config.CloseAfter, 0f, 1f);
            Raylib.DrawCircleV(new NVec(cx, cy), rad, new RlColor(241, 243, 244, 255));
            // Raylib measures angles from the right, so -90 starts the ring at the top. It grows
            // clockwise: half the wait runs from -90 to 90.
            Raylib.DrawRing(new NVec(cx, cy), rad - 4f * s, rad, -90f, -90f + 360f * frac, 36, Accent);
            Centered(Seconds(p.SecondsLeft), cx, cy, 22f * s, Ink, bold: true);
            return;
        }
        // Closing now would lose the reward. The button is then pale with a grey cross and a
        // countdown beside it; otherwise it is dark with a white cross.
        bool forfeits = ad.IsRewarded && !p.RewardGiven;
        Raylib.DrawCircleV(new NVec(cx, cy), rad, forfeits ? new RlColor(241, 243, 244, 255) : Ink);
        // The thickness has a floor of 2 pixels so the cross stays visible in small windows.
        float a = rad * 0.36f, t = MathF.Max(2f, 3.2f * s);
        var ink = forfeits ? Muted : Paper;
        Raylib.DrawLineEx(new NVec(cx - a, cy - a), new NVec(cx + a, cy + a), t, ink);
        Raylib.DrawLineEx(new NVec(cx - a, cy + a), new NVec(cx + a, cy - a), t, ink);
        if (forfeits)
        {
            string left = $"Reward in {Seconds(p.SecondsLeft)} s";
            var m = Measure(left, 18f * s, true);
            // Built in y-up space, since Pill flips it. The text gets 12 units on each side, and
            // the right edge ends 10 units left of the button: -34 plus 24.
            var pill = new Rect(r.x - m.X - 34f * s, r.y + (r.height - 34f * s) * 0.5f, m.X + 24f * s, 34f * s);
            Pill(pill, new RlColor(232, 240, 254, 255), left, 18f * s, AccentDark);
        }
    }

    static void DrawEmblem(AdFormat f, float cx, float cy, float r, Presenter p)
    {
        var ring = new RlColor(255, 255, 255, 230);
        Raylib.DrawCircleV(new NVec(cx, cy), r, new RlColor(255, 255, 255, 40));
        Raylib.DrawRing(new NVec(cx, cy), r - 3f, r, 0f, 360f, 48, ring);
        if (f is AdFormat.Rewarded or AdFormat.RewardedInterstitial)
        {
            // A play sign: the creative is a video.
            float a = r * 0.42f;
            // Raylib needs the corners counter-clockwise as seen on screen, here top left, bottom
            // left, right. In the other order the triangle is culled and not drawn.
            Raylib.DrawTriangle(new NVec(cx - a * 0.7f, cy - a), new NVec(cx - a * 0.7f, cy + a), new NVec(cx + a, cy), ring);
        }
        else
        {
            float a = r * 0.45f;
            Raylib.DrawRectangleRounded(new Rectangle(cx - a, cy - a * 0.75f, 2 * a, 1.5f * a), 0.25f, 6, ring);
        }
    }

    /// <summary>
    /// Takes the layout DrawAd already computed, so the prompt's buttons lie where the presenter
    /// tests for clicks.
    /// </summary>
    static void DrawConfirm(AdLayout L, AdUnitConfig c)
    {
        float s = L.Scale;
        Raylib.DrawRectangle(0, 0, Screen.width, Screen.height, Shade);
        Round(L.Confirm, 16f * s, Paper);
        var d = R(L.Confirm);
        Text("Close this ad?", d.X + 24f * s, d.Y + 24f * s, 28f * s, Ink, bold: true);
        string body = "Close now and you lose the reward. The video is paused until you choose.";
        float y = d.Y + 70f * s;
        foreach (var line in Wrap(body, 19f * s, d.Width - 48f * s)) { Text(line, d.X + 24f * s, y, 19f * s, Muted); y += 26f * s; }
        var leave = R(L.ConfirmLeave);
        // Only red text is drawn for leaving, but the whole ConfirmLeave rectangle takes the
        // click; the filled button is kept for resuming.
        Centered("CLOSE AD", leave.X + leave.Width * 0.5f, leave.Y + leave.Height * 0.5f, 20f * s, Warn, bold: true);
        Round(L.ConfirmResume, 10f * s, Accent);
        var resume = R(L.ConfirmResume);
        Centered("RESUME", resume.X + resume.Width * 0.5f, resume.Y + resume.Height * 0.5f, 20f * s, Paper, bold: true);
    }

    // --- consent ---------------------------------------------------------------------------------

    public const string ConsentTitle = "Your privacy choices";
    /// <summary>
    /// The newline starts a new paragraph in Wrap, so it must stay a real line break and not a
    /// space.
    /// </summary>
    public const string ConsentBody =
        "This game shows test ads from a sandbox ad network. Agree to let it use an advertising " +
        "identifier to pick the test ads you see, or decline to see non-personalised ones.\n" +
        "Either way the game plays the same. Your choice is kept on this computer.";

    public static void DrawConsent(ConsentForm form)
    {
        var L = AdLayout.Consent(Screen.width, H);
        float s = L.Scale;
        Raylib.DrawRectangle(0, 0, Screen.width, Screen.height, new RlColor(0, 0, 0, 170));
        Round(L.Panel, 18f * s, Paper);
        var d = R(L.Panel);
        // In y-up space yMax is the panel's top edge, so the badge's bottom lies 54 units below
        // it: a margin of 24 plus its own height of 30.
        var badge = new Rect(L.Panel.x + 24f * s, L.Panel.yMax - 24f * s - 30f * s, 150f * s, 30f * s);
        Pill(badge, Amber, "TEST CONSENT", 15f * s, Ink);
        Text(ConsentTitle, d.X + 24f * s, d.Y + 72f * s, 30f * s, Ink, bold: true);
        float y = d.Y + 122f * s;
        string body = ConsentBody + (form.UnderAgeOfConsent ? "\nUnder the age of consent: only non-personalised ads." : "");
        foreach (var line in Wrap(body, 20f * s, d.Width - 48f * s))
        {
            // An empty line from Wrap takes 10 units instead of the 28 of a text line, so a blank
            // paragraph makes a small gap.
            if (line.Length == 0) { y += 10f * s; continue; }
            Text(line, d.X + 24f * s, y, 20f * s, Muted);
            y += 28f * s;
        }
        var dec = R(L.Decline);
        Round(L.Decline, 12f * s, Rule);
        // Painting white 2 pixels inside the grey shape leaves a thin outline. The roundness of
        // 0.4 matches the outer corner: twice 12 over the button height of 60.
        Raylib.DrawRectangleRounded(new Rectangle(dec.X + 2f, dec.Y + 2f, dec.Width - 4f, dec.Height - 4f), 0.4f, 12, Paper);
        Centered("Decline", dec.X + dec.Width * 0.5f, dec.Y + dec.Height * 0.5f, 22f * s, Accent, bold: true);
        Round(L.Agree, 12f * s, Accent);
        var ag = R(L.Agree);
        Centered("Agree", ag.X + ag.Width * 0.5f, ag.Y + ag.Height * 0.5f, 22f * s, Paper, bold: true);
        Centered("Enter: agree   ·   Esc: decline", d.X + d.Width * 0.5f, dec.Y - 22f * s, 16f * s, Muted);
    }

    // --- banners ---------------------------------------------------------------------------------

    public static void DrawBanners(List<SandboxBanner> banners)
    {
        foreach (var b in banners)
            if (b.IsDrawn) DrawBanner(b);
    }

    static void DrawBanner(SandboxBanner b)
    {
        var r = b.PixelRect();
        var rr = R(r);
        // Banner parts are sized by screen density, not by the AdLayout scale, so their
        // proportions do not follow the window size.
        float dp = SandboxBanner.Density();
        var bg = b.Background.ToRl();
        Raylib.DrawRectangleRec(rr, bg);
        Raylib.DrawRectangleLinesEx(rr, MathF.Max(1f, dp), new RlColor(189, 193, 198, 255));
        // A light background gets dark text and a dark one white text, split at half brightness.
        // Alpha plays no part in the choice.
        var ink = Luma(b.Background) > 0.5f ? Ink : Paper;
        var muted = Luma(b.Background) > 0.5f ? Muted : new RlColor(230, 230, 230, 255);
        if (b.Size == BannerSize.Rectangle)
        {
            var badge = new Rect(r.x + 10f * dp, r.yMax - 10f * dp - 22f * dp, 76f * dp, 22f * dp);
            Pill(badge, Amber, "Test Ad", 13f * dp, Ink);
            float cx = rr.X + rr.Width * 0.5f;
            Centered("Nice job!", cx, rr.Y + rr.Height * 0.36f, 26f * dp, ink, bold: true);
            Centered("This is a 300×250 test ad.", cx, rr.Y + rr.Height * 0.52f, 15f * dp, muted);
            string unit = b.UnitLabel;
            Centered(unit, cx, rr.Y + rr.Height * 0.82f, Fit(unit, 12f * dp, rr.Width - 20f * dp), muted);
            return;
        }
        float h = rr.Height;
        var pill = new Rect(r.x + 8f * dp, r.y + (r.height - 22f * dp) * 0.5f, 70f * dp, 22f * dp);
        Pill(pill, Amber, "Test Ad", 13f * dp, Ink);
        // Text starts 88 units in, after a margin of 8, the pill of 70 and a gap of 10, and stops
        // 8 before the right edge. A banner 320 units wide leaves 224 for it.
        float x = rr.X + 8f * dp + 70f * dp + 10f * dp, w = rr.X + rr.Width - x - 8f * dp;
        string title = b.Size == BannerSize.Adaptive ? "This is an adaptive test banner." : "This is a 320×50 test banner.";
        float ts = Fit(title, 15f * dp, w, true);
        // The title's fitted size is subtracted so that it ends 1 unit above the middle, however
        // much it shrank; the unit label starts 2 units below the middle.
        Text(title, x, rr.Y + h * 0.5f - ts - 1f * dp, ts, ink, bold: true);
        string unit2 = b.UnitLabel;   // drawn every frame: made once
        float us = Fit(unit2, 12f * dp, w);
        Text(unit2, x, rr.Y + h * 0.5f + 2f * dp, us, muted);
    }

    /// <summary>
    /// Weighs green most and blue least, as the eye does. The weights add up to 1, so channels from
    /// 0 to 1 give a result from 0 to 1.
    /// </summary>
    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    /// <summary>
    /// Turns channels from 0 to 1 into bytes. The clamp must come before the cast: 1.2 becomes 306,
    /// which would wrap to 50 as a byte instead of stopping at 255.
    /// </summary>
    static RlColor ToRl(this Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
