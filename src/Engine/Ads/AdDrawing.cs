namespace Rollout.Engine.Ads;

/// <summary>Draws test ads, banners and the consent dialog in the window.</summary>
internal static class AdDrawing
{
    public static void DrawBanners(List<SandboxBanner> banners) { }
    public static void DrawAd(Presenter p, SandboxAd ad) { }
    public static void DrawConsent(ConsentForm form) { }
}
