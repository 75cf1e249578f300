using Rollout.Engine;
using VelkorAssets.AdMob;
using VelkorAssets.Firebase;

namespace Classic;

/// <summary>
/// The one way a rewarded offer asks for its ad. The remote switch "Old_Rewarded_Ad_Setting" picks the
/// path: a rewarded video (shown and failed events logged, the reward at its grant) or an interstitial in
/// its place (the reward at its close, no shown or failed events). A request that shows nothing runs none
/// of the callbacks, so the offer simply stays on offer.
/// </summary>
public static class RewardedRequest
{
    /// <summary>A rewarded request with its outcomes as callbacks: showed and failed come on the video path only.</summary>
    public delegate void Request(Action showed, Action failed, Action granted);

    /// <summary>Fires once per request that ends in a reward, whichever callback brings it.</summary>
    public static void Show(object sender, string[] showed, string[] failed, string[] received, Action grant)
        => Facade(() => { foreach (var e in showed) Log(e, sender); },
            () => { foreach (var e in failed) Log(e, sender); },
            () => { foreach (var e in received) Log(e, sender); grant(); },
            sender);

    /// <summary>
    /// The facade on the path "Old_Rewarded_Ad_Setting" picks: a rewarded video (granted at its reward) or an
    /// interstitial in its place (granted at its close). <paramref name="granted"/> runs at most once.
    /// </summary>
    public static void Facade(Action showed, Action failed, Action granted) => Facade(showed, failed, granted, null);

    static void Facade(Action showed, Action failed, Action granted, object? sender)
    {
        var ads = FallbackAdsManager.Instance;
        if (ads is null)
        {
            Debug.LogWarning("No ad facade in this scene; the rewarded offer shows nothing", sender as EngineObject);
            return;
        }
        bool paid = false;
        void Success()
        {
            if (paid) return;   // one reward per request, even if a network reports twice
            paid = true;
            granted();
        }
        if (FirebaseManager.Main is { } store && store.GetBool("Old_Rewarded_Ad_Setting"))
            ads.ShowRewarded(onViewSuccess: showed, onAdClose: null, onViewFail: failed, onRewardGranted: Success);
        else
            ads.show_intersetial_for_reward(onAdOpen: null, onAdClose: Success, onViewFail: null);
    }

    /// <summary>The game-wide click events every rewarded offer logs: "RVD_Click", then its online or offline form.</summary>
    public static void ClickEvents(object sender)
    {
        Log("RVD_Click", sender);
        Log(AdManager.Main is { CanShowAd: true } ? "Online_RVD_Click" : "Offline_RVD_Click", sender);
    }

    /// <summary>The name with "_online" when the ad layer can show ads now, else "_offline".</summary>
    public static string OnlineOffline(string name) => name + (AdManager.Main is { CanShowAd: true } ? "_online" : "_offline");

    public static void Log(string name, object sender) => FirebaseManager.Main?.LogEvent(name, sender);
}
