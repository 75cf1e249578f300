/*
 * Builds a working AdMob scene for ad tests and gives them the means to drive and inspect it. A
 * test calls Build first, which writes the settings, installs the hooks and creates the store, the
 * detector and the manager tree. GoOnline then runs frames until the manager may show ads, and
 * UntilShowing runs them until an ad is up. Log lines collect in Lines and callbacks made by Note
 * collect in Calls, so a test can assert on order as well as on outcome. The reachability hook is
 * static, so Dispose has to clear it.
 */
using System.Text.Json;
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AdMob;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;

namespace Rollout.Game.Tests;

/// <summary>
/// The AdMob side as the loader builds it, over the sandbox network, with its settings in the test's data
/// folder and the connectivity probe on a local server. Logged lines are kept with their game time.
/// </summary>
public abstract class AdRig : GameTest
{
    protected const float Dt = 0.02f;
    protected readonly LocalHttpServer Server = new();
    /// <summary>
    /// Read afresh whenever the detector consults the override, so a test can cut or restore the
    /// network in mid-run without building again.
    /// </summary>
    protected bool Reachable = true;
    protected FirebaseManager Store = null!;
    protected ConnectionDetector Net = null!;
    protected AdManager Ads = null!;
    protected AdMobInitialization Init = null!;
    protected InterstitiallAd Inter = null!;
    protected RewardeddAd Rew = null!;
    protected InterstitialRewardedAd RewInter = null!;
    protected AppOpenedAd AppOpen = null!;
    protected BannerAd Banner = null!;
    /// <summary>
    /// Filled only from the Build call onwards.
    /// </summary>
    protected readonly List<(double time, int frame, string line)> Lines = new();
    protected readonly List<string> Calls = new();

    /// <summary>
    /// Copied by Build and never written to, so the shared values stay the same from test to test.
    /// </summary>
    protected static readonly Dictionary<string, string> Quick = new()
    {
        ["ad_load_latency"] = "0.1",
        ["ad_admob_init_latency"] = "0.1",
    };

    /// <summary>Writes the settings, then builds the store, the detector and the AdMob tree.</summary>
    protected void Build(Dictionary<string, string>? settings = null, Dictionary<string, string>? remote = null, bool excludeAppOpen0 = true)
    {
        // Later entries win: the quick defaults, then the probe address, then the test's own
        // settings, which may replace either.
        var all = new Dictionary<string, string>(Quick) { [GameSettings.ConnectivityProbeUrl] = Server.Url };
        if (settings is not null) foreach (var (k, v) in settings) all[k] = v;
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(all));
        GameSettings.Reload();
        // Subscribed before any component exists, so the lines of the start-up are kept too.
        Debug.MessageLogged += (_, line) => Lines.Add((Time.timeAsDouble, Time.frameCount, line));
        ConnectionDetector.ReachabilityOverride = () => Reachable;

        var values = new Dictionary<string, (string, FirebaseManager.ValueType)>
        {
            ["AllAds"] = ("True", FirebaseManager.ValueType.Bool),
            ["RevenueIncrease"] = ("0", FirebaseManager.ValueType.Long),
        };
        // The type follows from the text: "0" parses as a whole number and becomes Long, while
        // "True" does not and becomes Bool. A key that is already present, such as AllAds, is
        // replaced.
        if (remote is not null) foreach (var (k, v) in remote) values[k] = (v, long.TryParse(v, out _) ? FirebaseManager.ValueType.Long : FirebaseManager.ValueType.Bool);
        Store = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = values
            .Select(p => new FirebaseManager.DefaultValue { Key = p.Key, Value = p.Value.Item1, Type = p.Value.Item2 }).ToArray());
        // The detector and the ad tree are created only once this wait on the store has returned.
        WaitForStartup(Store);
        Net = new GameObject("Net").AddComponent<ConnectionDetector>();

        var root = new GameObject("AdMob");
        GameObject Child(string name) { var go = new GameObject(name); go.transform.SetParent(root.transform, false); return go; }
        Inter = Child("Interstitial").AddComponent<InterstitiallAd>(c => c._interstitialAdUnits = new[]
        {
            new InterstitiallAd.InterstitialAdUnit { AdUnitID = "sandbox/admob/interstitial/0" },
            new InterstitiallAd.InterstitialAdUnit { AdUnitID = "sandbox/admob/interstitial/1" },
        });
        Rew = Child("Rewarded").AddComponent<RewardeddAd>(c => c._rewardedAdUnits = new[]
        {
            new RewardeddAd.RewardedAdUnit { AdUnitID = "sandbox/admob/rewarded/0" },
            new RewardeddAd.RewardedAdUnit { AdUnitID = "sandbox/admob/rewarded/1" },
        });
        RewInter = Child("Rewarded Interstitial").AddComponent<InterstitialRewardedAd>(c => c._rewardedInterstitialAdUnits = new[]
        {
            new InterstitialRewardedAd.RewardedInterstitialAdUnit { AdUnitID = "sandbox/admob/rewarded_interstitial/0" },
        });
        AppOpen = Child("App Open").AddComponent<AppOpenedAd>(c => c._appOpenAdUnits = new[]
        {
            new AppOpenedAd.AppOpenAdUnit { AdUnitID = "sandbox/admob/app_open/0", ExcludeFromAutoplay = excludeAppOpen0 },
            new AppOpenedAd.AppOpenAdUnit { AdUnitID = "sandbox/admob/app_open/1" },
        });
        Banner = Child("Banner").AddComponent<BannerAd>(c => c._bannerAdUnits = new[]
        {
            new BannerAd.BannerAdUnit { AdUnitID = "sandbox/admob/banner/0", _bannerType = BannerAd.BannerType.Adaptive },
            new BannerAd.BannerAdUnit { AdUnitID = "sandbox/admob/banner/1", _bannerType = BannerAd.BannerType.Rectangle, _adPosition = AdPosition.Center },
        });
        Init = Child("Init").AddComponent<AdMobInitialization>();
        // Added after the format components and Init, so they already hang under this root when
        // the manager arrives.
        Ads = root.AddComponent<AdManager>(m => m._loadRequestsDelay = 0.5f);
        // An ad then stays up until the test closes it, which lets assertions run while it is
        // showing.
        AdPresenter.AutoCloseHeadless = false;
    }

    /// <summary>Consent, probe and initialisation done: the manager can show ads.</summary>
    protected void GoOnline()
    {
        Init.CheckGDPRConsent();
        // Allows 3000 frames of 0.02 s, a minute of game time. Throwing here makes a failed
        // start-up stop the test at once instead of surfacing later as a puzzling assertion.
        if (!FramesUntil(() => Ads.CanShowAd, 3000, Dt)) throw new TimeoutException("AdMob never became ready");
    }

    protected Action Note(string name) => () => Calls.Add(name);

    /// <summary>
    /// Matches a part of the line, with case counted.
    /// </summary>
    protected bool Logged(string line) => Lines.Any(l => l.line.Contains(line));

    /// <summary>
    /// Counts lines that contain the text, so two occurrences within one line count once.
    /// </summary>
    protected int Count(string line) => Lines.Count(l => l.line.Contains(line));

    /// <summary>Runs frames until an ad is on screen (its opened events have been raised).</summary>
    protected bool UntilShowing(int max = 500) => FramesUntil(() => AdPresenter.Current is not null && AdPresenter.SecondsShown > 0f, max, Dt);

    public override void Dispose()
    {
        // The override's closure holds this instance; left in place, it would answer for the next
        // test's detector.
        ConnectionDetector.ReachabilityOverride = null;
        Server.Dispose();
        base.Dispose();
    }
}
