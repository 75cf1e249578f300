using System.Runtime.CompilerServices;
using Classic;
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AppLovin;

/// <summary>
/// The first network's SDK as its format components see it: ads are addressed by unit id, the SDK keeps
/// the loaded ad of each unit, answers the ready test, and reports every event with the unit id. Built
/// on the sandbox network "applovin"; events arrive on the main thread from the frame, never inside the
/// call that caused them.
/// </summary>
public sealed class ApplovinSdk
{
    public const string NetworkName = "applovin";

    /// <summary>The events of one format, each with the reporting unit id; the On* methods are the SDK's report points.</summary>
    public sealed class FormatEvents
    {
        public event Action<string>? Loaded, Displayed, Hidden;
        public event Action<string, AdError>? LoadFailed, DisplayFailed;
        /// <summary>Unit id, the serving ad source's name, the paid value, the ad (none for banners).</summary>
        public event Action<string, string, AdValue, SandboxAd?>? RevenuePaid;
        public event Action<string, AdReward>? RewardReceived;

        public void OnLoaded(string id) => Loaded?.Invoke(id);
        public void OnLoadFailed(string id, AdError e) => LoadFailed?.Invoke(id, e);
        public void OnDisplayFailed(string id, AdError e) => DisplayFailed?.Invoke(id, e);
        public void OnDisplayed(string id) => Displayed?.Invoke(id);
        public void OnHidden(string id) => Hidden?.Invoke(id);
        public void OnRevenuePaid(string id, string source, AdValue v, SandboxAd? ad) => RevenuePaid?.Invoke(id, source, v, ad);
        public void OnRewardReceived(string id, AdReward r) => RewardReceived?.Invoke(id, r);
    }

    static readonly ConditionalWeakTable<SandboxAdNetwork, ApplovinSdk> sdks = new();

    /// <summary>The SDK over the network made for this run (the network is dropped with the engine).</summary>
    public static ApplovinSdk Current
    {
        get
        {
            var network = SandboxAdNetwork.Get(NetworkName, GameSettings.Get);
            return sdks.GetValue(network, n => new ApplovinSdk(n));
        }
    }

    public SandboxAdNetwork Network { get; }
    readonly Dictionary<AdFormat, FormatEvents> events = new();
    readonly Dictionary<string, SandboxAd> loaded = new();
    readonly Dictionary<string, SandboxBanner> banners = new();

    /// <summary>Runs a report on a later point of the frame (set by the manager; the SDK has no frame of its own).</summary>
    public Action<Action>? Defer;

    ApplovinSdk(SandboxAdNetwork network) => Network = network;

    public bool IsInitialized => Network.Initialized;

    public FormatEvents Events(AdFormat format)
    {
        if (!events.TryGetValue(format, out var e)) events[format] = e = new FormatEvents();
        return e;
    }

    public void Initialize(Action onInitialized) => Network.Initialize(_ => onInitialized());

    public void LoadAd(AdFormat format, string unitId)
    {
        var e = Events(format);
        Network.Load(format, unitId, ad =>
        {
            if (loaded.TryGetValue(unitId, out var old) && !ReferenceEquals(old, ad)) old.Destroy();
            loaded[unitId] = ad;
            e.OnLoaded(unitId);
        }, error => e.OnLoadFailed(unitId, error));
    }

    /// <summary>The ready test: the unit holds a loaded ad not yet shown.</summary>
    public bool IsReady(string unitId) => loaded.TryGetValue(unitId, out var ad) && ad.CanShow;

    /// <summary>Shows the unit's ad; a unit with nothing ready reports a display failure.</summary>
    public void ShowAd(AdFormat format, string unitId)
    {
        var e = Events(format);
        if (!loaded.Remove(unitId, out var ad) || !ad.CanShow)
        {
            var error = new AdError(AdErrorCode.NotReady, $"no {format} ad is ready for {unitId}");
            Later(() => e.OnDisplayFailed(unitId, error));
            return;
        }
        ad.Opened += () => e.OnDisplayed(unitId);
        ad.FailedToShow += err => e.OnDisplayFailed(unitId, err);
        ad.Closed += () => e.OnHidden(unitId);
        ad.Paid += v =>
        {
            GameAnalyticsManager.OnMaxAdRevenuePaid(ad, v);   // that service listens to the SDK's revenue itself
            e.OnRevenuePaid(unitId, ad.NetworkName, v, ad);
        };
        ad.RewardEarned += r => e.OnRewardReceived(unitId, r);
        ad.Show();
    }

    void Later(Action a)
    {
        if (Defer is { } d) d(a);
        else a();
    }

    // --- banners ---------------------------------------------------------------------------------

    /// <summary>Creates the unit's banner (replacing an earlier one) and loads it; it starts hidden.</summary>
    public void CreateBanner(string unitId, AdPosition position, Color background)
    {
        DestroyBanner(unitId);
        var e = Events(AdFormat.Banner);
        var b = Network.CreateBanner(unitId, BannerSize.Normal, position);
        b.SetBackground(background);
        b.Hide();
        b.LoadSucceeded += () => e.OnLoaded(unitId);
        b.LoadFailed += err => e.OnLoadFailed(unitId, err);
        b.Paid += v => e.OnRevenuePaid(unitId, b.Network, v, null);
        banners[unitId] = b;
        b.Load();
    }

    public SandboxBanner? Banner(string unitId) => banners.TryGetValue(unitId, out var b) ? b : null;
    public void ShowBanner(string unitId) => Banner(unitId)?.Show();
    public void HideBanner(string unitId) => Banner(unitId)?.Hide();

    public void DestroyBanner(string unitId)
    {
        if (banners.Remove(unitId, out var b)) b.Destroy();
    }
}
