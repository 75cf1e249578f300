using System.Globalization;
using Rollout.Engine;
using VelkorAssets.AdMob;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The funnels of the in-level power-up offers. Their received events carry the player's running count,
/// so the grants log them; the funnels hold the clicks, showed and failed events.
/// </summary>
public static class PowerUpOffers
{
    /// <summary>One offer's event names, already filled with their level numbers.</summary>
    public sealed record Offer(string[] Clicks, string[] Showed, string[] Failed);

    /// <summary>The request: (showed, failed, granted); <see cref="RewardedRequest"/> by default.</summary>
    public delegate void Request(Action showed, Action failed, Action granted);

    /// <summary>Marks where the session manager's rewarded-click events run among an offer's clicks.</summary>
    public const string RewardedClick = "\0rewarded-click";

    /// <summary>Logs the clicks, asks for the ad, and on its reward grants.</summary>
    public static void Run(Offer offer, Action grant, object sender, Request? request = null)
    {
        foreach (var name in offer.Clicks)
        {
            if (name == RewardedClick) GameManager.Main?.RewardedClickEvent();
            else Log(name, sender);
        }
        if (request is not null)
            request(() => LogAll(offer.Showed, sender), () => LogAll(offer.Failed, sender), grant);
        else
            RewardedRequest.Show(sender, offer.Showed, offer.Failed, Array.Empty<string>(), grant);
    }

    static void LogAll(string[] names, object sender) { foreach (var n in names) Log(n, sender); }

    static string F(string template, int n) => string.Format(CultureInfo.InvariantCulture, template, n);
    static string Variant(string name) => RewardedRequest.OnlineOffline(name);

    internal static int Level => GameManager.Main?.Level ?? 1;
    internal static bool InBonus => BonusManager.Instance is { BonusLevelActivated: true };
    internal static int BonusNumber => BonusManager.Instance?.BonusLevel ?? 1;

    /// <summary>A bonus level names its click after the bonus number; its other events stay level-prefixed.</summary>
    public static Offer Tornado()
    {
        int n = InBonus ? BonusNumber : Level;
        return new(
            new[] { InBonus ? F("Bonus_{0}_Tornado_RVD_Click", n) : F("Level_{0}_Tornado_RVD_Click", n), Variant("Game_Tornado_RVD_Click"), RewardedClick, "Game_Tornado_RVD_Click" },
            new[] { F("Level_{0}_Tornado_Showed", n), "Game_Tornado_RVD_Showed" },
            new[] { F("Level_{0}_Tornado_Failed", n), "Game_Tornado_RVD_Failed" });
    }

    public static Offer Invincible() => new(
        new[] { F("Level_{0}_Invincible_RVD_Click", Level), Variant("Game_Invincible_RVD_Click"), RewardedClick, "Game_Invincible_RVD_Click" },
        new[] { F("Level_{0}_Invincible_Showed", Level), "Game_Invincible_RVD_Click_Showed" },
        new[] { F("Level_{0}_Invincible_Failed", Level), "Game_Invincible_RVD_Click_Failed" });

    /// <summary>The jetpack logs its clicks before it knows whether this one is free, so its funnel starts at the request.</summary>
    public static string[] JetpackClicks() => new[] { "Game_Jetpack_RVD_Click", F("Level_{0}_Jetpack_RVD_Click", Level), Variant("Game_Jetpack_RVD_Click") };

    public static Offer JetpackAd() => new(
        new[] { RewardedClick },
        new[] { F("Level_{0}_Jetpack_Showed", Level), "Game_Jetpack_RVD_Showed" },
        new[] { F("Level_{0}_Jetpack_Failed", Level), "Game_Jetpack_RVD_Failed" });

    internal static void Log(string name, object? sender) => FirebaseManager.Main?.LogEvent(name, sender);
    internal static void Log(string template, int n, object? sender) => Log(F(template, n), sender);

    /// <summary>The ball's position, or none outside a gameplay scene.</summary>
    internal static Transform? Ball => GameManager.Main?.PlayerReferences?.transform;
}
