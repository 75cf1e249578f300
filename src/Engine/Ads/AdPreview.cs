namespace Rollout.Engine.Ads;

/// <summary>
/// Puts one test ad, banner or the consent dialog on screen over whatever scene runs, so it can be looked
/// at or captured (the executable's --demo-ad). Uses the sandbox's "admob" data with full fill.
/// </summary>
public static class AdPreview
{
    public static readonly string[] Kinds = { "interstitial", "rewarded", "rewarded_interstitial", "app_open", "banner", "adaptive", "rectangle", "consent" };

    /// <summary>Starts the preview of <paramref name="kind"/>; false (with a notice) for an unknown kind.</summary>
    public static bool Start(string kind, string network = "admob")
    {
        kind = (kind ?? "").Trim().ToLowerInvariant();
        if (!Kinds.Contains(kind))
        {
            Debug.Notice($"ads: there is no test ad '{kind}' to preview (one of: {string.Join(", ", Kinds)})");
            return false;
        }
        string Lookup(string key) => key switch
        {
            "ad_fill_rate" => "1",
            "ad_show_fail_rate" => "0",
            "consent_status" => "required",
            _ => "",
        };
        var source = SandboxAdNetwork.Get(network, Lookup);
        switch (kind)
        {
            case "consent":
                SandboxConsent.Instance.RequestInfoUpdate(false, _ =>
                    SandboxConsent.Instance.LoadForm((form, _) => form?.Show(_ => { })));
                return true;
            case "banner" or "adaptive" or "rectangle":
            {
                var size = kind == "adaptive" ? BannerSize.Adaptive : kind == "rectangle" ? BannerSize.Rectangle : BannerSize.Normal;
                var banner = source.CreateBanner(source.Config(AdFormat.Banner).UnitIds[0], size, kind == "rectangle" ? AdPosition.Center : AdPosition.Bottom);
                banner.Load();
                banner.Show();
                return true;
            }
        }
        var format = kind switch
        {
            "interstitial" => AdFormat.Interstitial,
            "rewarded" => AdFormat.Rewarded,
            "rewarded_interstitial" => AdFormat.RewardedInterstitial,
            _ => AdFormat.AppOpen,
        };
        source.Load(format, source.Config(format).UnitIds[0], ad => ad.Show(), e => Debug.Notice($"ads: the preview could not load: {e}"));
        return true;
    }
}
