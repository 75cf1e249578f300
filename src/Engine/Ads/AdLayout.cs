namespace Rollout.Engine.Ads;

/// <summary>
/// Where the parts of a test ad and the consent dialog sit, in pixels with the origin at the bottom-left
/// (the input's space). Shared by drawing and the close control's hit test, so both agree headless too.
/// Designed at 540×960 and scaled by the smaller ratio, centred on wider or taller windows.
/// </summary>
internal readonly record struct AdLayout(
    float Scale, Rect Screen, Rect Panel, Rect Badge, Rect CloseButton, Rect Creative, Rect Info, Rect Progress,
    Rect Confirm, Rect ConfirmResume, Rect ConfirmLeave, Rect Agree, Rect Decline)
{
    public static float ScaleFor(float w, float h) => MathF.Max(0.25f, MathF.Min(w / 540f, h / 960f));

    /// <summary>A rectangle given from the top-left corner, turned into the y-up space.</summary>
    static Rect Down(float H, float x, float top, float w, float h) => new(x, H - top - h, w, h);

    public static AdLayout Card(float W, float H, AdFormat format = AdFormat.Interstitial)
    {
        float s = ScaleFor(W, H);
        float pw = 500f * s, ph = MathF.Min(H - 40f * s, 900f * s);
        float px = (W - pw) * 0.5f, pt = (H - ph) * 0.5f;
        var panel = Down(H, px, pt, pw, ph);
        var badge = Down(H, px + 16f * s, pt + 16f * s, 112f * s, 34f * s);
        float cb = 52f * s;
        var close = format == AdFormat.AppOpen
            ? Down(H, px + 24f * s, pt + ph - 88f * s, pw - 48f * s, 64f * s)   // "Continue to app" bar
            : Down(H, px + pw - cb - 12f * s, pt + 10f * s, cb, cb);
        var creative = Down(H, px + 24f * s, pt + 70f * s, pw - 48f * s, 380f * s);
        var info = Down(H, px + 24f * s, pt + 470f * s, pw - 48f * s, ph - 470f * s - 110f * s);
        var progress = Down(H, px + 24f * s, pt + ph - 16f * s - 8f * s, pw - 48f * s, 8f * s);
        float cw = 420f * s, ch = 230f * s;
        float cx = (W - cw) * 0.5f, ct = (H - ch) * 0.5f;
        var confirm = Down(H, cx, ct, cw, ch);
        var resume = Down(H, cx + cw - 20f * s - 170f * s, ct + ch - 76f * s, 170f * s, 56f * s);
        var leave = Down(H, cx + 20f * s, ct + ch - 76f * s, 170f * s, 56f * s);
        return new AdLayout(s, new Rect(0, 0, W, H), panel, badge, close, creative, info, progress, confirm, resume, leave, default, default);
    }

    public static AdLayout Consent(float W, float H)
    {
        float s = ScaleFor(W, H);
        float dw = 480f * s, dh = 470f * s;
        float dx = (W - dw) * 0.5f, dt = (H - dh) * 0.5f;
        var dialog = Down(H, dx, dt, dw, dh);
        float bw = (dw - 60f * s) * 0.5f, bh = 60f * s;
        var decline = Down(H, dx + 20f * s, dt + dh - bh - 20f * s, bw, bh);
        var agree = Down(H, dx + dw - 20f * s - bw, dt + dh - bh - 20f * s, bw, bh);
        return new AdLayout(s, new Rect(0, 0, W, H), dialog, default, default, default, default, default, default, default, default, agree, decline);
    }
}
