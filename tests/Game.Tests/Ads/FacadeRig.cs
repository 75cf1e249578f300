using System.Text.Json;
using Classic;
using Classic.Content;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.Ads;
using VelkorAssets.AdMob;
using VelkorAssets.AppLovin;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;

namespace Rollout.Game.Tests;

/// <summary>
/// Both ad networks as the loader builds them, over the sandbox, with the facade and a scene's ad layer.
/// Fill and show-failure rates per network come from the settings file; ads are short so tests run fast.
/// The analytics stream is read from a mark, so each case sees only what its request logged.
/// </summary>
public abstract class FacadeRig : GameTest
{
    protected const float Dt = 0.02f;
    protected readonly LocalHttpServer Server = new();
    protected bool Reachable = true;
    protected FirebaseManager Store = null!;
    protected ConnectionDetector Net = null!;
    protected AdManager AdMob = null!;
    protected ApplovinManager AppLovin = null!;
    protected FallbackAdsManager Facade = null!;
    protected AdsUi Ui = null!;
    protected readonly List<string> Calls = new();
    int mark;

    /// <summary>Fill and show-failure per network; every format of a network gets the same.</summary>
    public sealed record Side(float Fill = 1f, float ShowFail = 0f)
    {
        public static readonly Side Filled = new(), Empty = new(0f), FailsToShow = new(1f, 1f);
    }

    protected static readonly string[] Formats = { "interstitial", "rewarded", "rewarded_interstitial", "app_open", "banner" };

    protected void Build(Side appLovin, Side adMob, Dictionary<string, string>? remote = null, bool online = true, bool appLovinStarts = true, Dictionary<string, string>? extra = null)
    {
        var settings = new Dictionary<string, string>
        {
            [GameSettings.ConnectivityProbeUrl] = Server.Url,
            ["ad_load_latency"] = "0.1",
            ["ad_admob_init_latency"] = "0.1",
            ["ad_applovin_init_latency"] = "0.1",
        };
        foreach (var (network, side) in new[] { ("applovin", appLovin), ("admob", adMob) })
            foreach (var f in Formats)
            {
                settings[$"ad_{network}_{f}_fill_rate"] = side.Fill.ToString(System.Globalization.CultureInfo.InvariantCulture);
                settings[$"ad_{network}_{f}_show_fail_rate"] = side.ShowFail.ToString(System.Globalization.CultureInfo.InvariantCulture);
                settings[$"ad_{network}_{f}_close_after"] = "1";
                settings[$"ad_{network}_{f}_rewarded_length"] = "1";
            }
        if (extra is not null) foreach (var (k, v) in extra) settings[k] = v;
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(settings));
        GameSettings.Reload();
        ConnectionDetector.ReachabilityOverride = () => Reachable;

        var values = new Dictionary<string, string>
        {
            ["AllAds"] = "True", ["Rewarded_Ad_Toggle"] = "True", ["Old_Intersetial_Ad_Setting"] = "True",
            ["Old_AppOpen_Ad_Setting"] = "False", ["YAppOpen"] = "True", ["intersetial_time"] = "30", ["RevenueIncrease"] = "0",
        };
        if (remote is not null) foreach (var (k, v) in remote) values[k] = v;
        AdMobInitialization consent = null!;
        // Built as a scene is, so every component wakes with its children in place.
        SceneManager.Register("Facade Rig", scene =>
        {
            Store = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = values
                .Select(p => new FirebaseManager.DefaultValue { Key = p.Key, Value = p.Value, Type = long.TryParse(p.Value, out _) ? FirebaseManager.ValueType.Long : FirebaseManager.ValueType.Bool })
                .ToArray());
            Net = new GameObject("Net").AddComponent<ConnectionDetector>();
            consent = LoaderScene.BuildAdMob();
            AppLovin = LoaderScene.BuildAppLovin();
            AdMob = consent.GetComponentInParent<AdManager>()!;
            Ui = AdsUi.Build("Test");
            Facade = new GameObject("Fallback Ads").AddComponent<FallbackAdsManager>(f =>
            {
                f.adLoading = Ui.AdLoading;
                f.popupTemplate = AdsUi.MessageCard();
                f.PopupText = AdsUi.SetMessage;
            });
            Facade._onAdNotShown.AddListener(Ui.Loading.OnAdNotAvailable);
        });
        SceneManager.LoadScene("Facade Rig");
        Frames(1, Dt);
        WaitForStartup(Store);
        consent.CheckGDPRConsent();
        if (online)
        {
            if (!FramesUntil(() => (AppLovin._initialized || !appLovinStarts) && AdMob.CanShowAd, 3000, Dt)) throw new TimeoutException($"the networks never became ready: probe {Net.Available} applovin {AppLovin._initialized} admob {AdMob.CanShowAd} {AdMob.Initialized} {AdMob.GdprConcluded}");
            Frames(150, Dt);   // the start-up loads answer
        }
        Mark();
    }

    /// <summary>From here on, <see cref="Logged"/> answers.</summary>
    protected void Mark() => mark = Events().Count;

    protected List<string> Logged() => Events().Skip(mark).ToList();

    protected Action Note(string name) => () => Calls.Add(name);

    /// <summary>Debug lines from now on (the layers' own log lines).</summary>
    protected List<string> Lines()
    {
        var lines = new List<string>();
        Debug.MessageLogged += (_, line) => lines.Add(line);
        return lines;
    }

    /// <summary>Runs frames until no full-screen ad is up any more (or the limit).</summary>
    protected void UntilClosed(int max = 600)
    {
        FramesUntil(() => AdPresenter.IsShowing, 200, Dt);
        FramesUntil(() => !AdPresenter.IsShowing, max, Dt);
        Frames(3, Dt);
    }

    public override void Dispose()
    {
        ConnectionDetector.ReachabilityOverride = null;
        AdManager.OtherNetworkCanShowAppOpenAd = () => true;
        AdManager.OtherNetworkBanners = _ => { };
        Server.Dispose();
        base.Dispose();
    }
}
