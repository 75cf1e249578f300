using System.Globalization;
using VelkorAssets.AdMob;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The analytics funnel of a rewarded offer: its click events (with the "_online"/"_offline" variant by
/// <see cref="AdManager.CanShowAd"/>), the request on the path "Old_Rewarded_Ad_Setting" picks, the showed
/// and failed events (rewarded path only), and the received events before the grant. A request that shows
/// nothing runs no callback, so nothing after the clicks is logged for it.
/// </summary>
public static class OfferFunnel
{
    /// <summary>One offer's event names, already filled with their level numbers.</summary>
    public sealed record Offer(string[] Clicks, string[] Showed, string[] Failed, string[] Received);

    /// <summary>The request: (showed, failed, granted); the facade's by default.</summary>
    public delegate void Request(Action showed, Action failed, Action granted);

    static bool Online => AdManager.Main is { CanShowAd: true };
    static string Variant(string name) => name + (Online ? "_online" : "_offline");
    static string F(string template, int n) => string.Format(CultureInfo.InvariantCulture, template, n);

    static bool Bonus => BonusManager.Instance is { BonusLevelActivated: true };

    /// <summary>"RVD_Click", then "Online_RVD_Click" or "Offline_RVD_Click".</summary>
    public static void RewardedClickEvent(object? sender = null)
    {
        Log("RVD_Click", sender);
        Log(Online ? "Online_RVD_Click" : "Offline_RVD_Click", sender);
    }

    // The win panel's level has already advanced: its events name the level just won.
    public static Offer DoubleCoins(int level, int bonusLevel)
    {
        string prefix = Bonus ? F("Bonus_{0}_Winpanel_2X_RVD", bonusLevel - 1) : F("Level_{0}_Winpanel_2X_RVD", level - 1);
        return new Offer(
            new[] { "Game_2X_RVD_Click", prefix + "_Click", Variant("Game_2X_RVD_Click"), RewardedClick },
            new[] { prefix + "_Showed", "Game_2X_RVD_Click_Showed" },
            new[] { prefix + "_Failed", "Game_2X_RVD_Click_Failed" },
            new[] { prefix + "_Received", "Game_2X_RVD_Click_Received" });
    }

    // The received events of these two are logged by the grant itself (GameManager).
    public static Offer SaveMe(int level) => new(
        new[] { F("Level_{0}_Lose_Saveme_RVD_Click", level), Variant("Game_Saveme_RVD_Click"), "Game_Saveme_RVD_Click", RewardedClick },
        new[] { F("Level_{0}_Lose_Saveme_RVD_Showed", level), "Game_Saveme_RVD_Click_Showed" },
        new[] { F("Level_{0}_Lose_Saveme_RVD_Failed", level), "Game_Saveme_RVD_Click_Failed" },
        Array.Empty<string>());

    public static Offer LoseSkipLevel(int level) => new(
        new[] { F("Level_{0}_Lose_Skiplevel_RVD_Click", level), Variant("Game_Skiplevel_RVD_Click"), "Game_Skiplevel_RVD_Click", RewardedClick },
        new[] { F("Level_{0}_Lose_Skiplevel_RVD_Showed", level), "Game_Skiplevel_RVD_Showed" },
        new[] { F("Level_{0}_Lose_Skiplevel_RVD_Failed", level), "Game_Skiplevel_RVD_Failed" },
        Array.Empty<string>());

    public static Offer StoreFreeCoins() => new(
        new[] { "Store_Freecoins_RVD_Click", RewardedClick },
        new[] { "Store_Freecoins_RVD_Showed" },
        new[] { "Store_Freecoins_RVD_Failed" },
        new[] { "Store_Freecoins_RVD_Received" });

    /// <summary>Marks where <see cref="RewardedClickEvent"/> runs among an offer's clicks.</summary>
    const string RewardedClick = "\0rewarded-click";

    /// <summary>Logs the clicks, asks for the ad, and on success logs the received events and grants.</summary>
    public static void Run(Offer offer, Action grant, object? sender = null, Request? request = null)
    {
        foreach (var name in offer.Clicks)
        {
            if (name == RewardedClick) RewardedClickEvent(sender);
            else Log(name, sender);
        }
        (request ?? FacadeRequest)(
            () => LogAll(offer.Showed, sender),
            () => LogAll(offer.Failed, sender),
            () => { LogAll(offer.Received, sender); grant(); });
    }

    /// <summary>The facade on the switch's path; with no video ready the facade says why instead.</summary>
    public static void FacadeRequest(Action showed, Action failed, Action granted)
    {
        var ads = FallbackAdsManager.Instance;
        if (ads is null) return;
        if (FirebaseManager.Main?.GetBool("Old_Rewarded_Ad_Setting") ?? false)
        {
            ads.ShowRewarded(onViewSuccess: showed, onViewFail: failed, onRewardGranted: granted);
        }
        else ads.show_intersetial_for_reward(onAdClose: granted);
    }

    static void LogAll(string[] names, object? sender) { foreach (var n in names) Log(n, sender); }
    static void Log(string name, object? sender) => FirebaseManager.Main?.LogEvent(name, sender);
}
