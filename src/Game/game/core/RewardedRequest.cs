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
    /// <summary>Fires once per request that ends in a reward, whichever callback brings it.</summary>
    public static void Show(object sender, string[] showed, string[] failed, string[] received, Action grant)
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
            foreach (var e in received) Log(e, sender);
            grant();
        }
        if (FirebaseManager.Main is { } store && store.GetBool("Old_Rewarded_Ad_Setting"))
            ads.ShowRewarded(
                onViewSuccess: () => { foreach (var e in showed) Log(e, sender); },
                onAdClose: null,
                onViewFail: () => { foreach (var e in failed) Log(e, sender); },
                onRewardGranted: Success);
        else
            ads.show_intersetial_for_reward(onAdOpen: null, onAdClose: Success, onViewFail: null);
    }

    /// <summary>The name with "_online" when the ad layer can show ads now, else "_offline".</summary>
    public static string OnlineOffline(string name) => name + (AdManager.Main is { CanShowAd: true } ? "_online" : "_offline");

    public static void Log(string name, object sender) => FirebaseManager.Main?.LogEvent(name, sender);
}
