/*
 * Loads, shows and destroys banner ads through the ApplovinSdk, addressing each by its position in
 * _bannerAdUnits. LoadBannerAd subscribes to the SDK's banner events on first use, then asks for a
 * banner. The SDK answers by unit ID, which _bannerAdIndexes turns back into a position, so the
 * handlers can update bannerLoaded and run the unit's callbacks. OnDestroy undoes the
 * subscription.
 */
using Rollout.Engine;
using Rollout.Engine.Ads;

namespace VelkorAssets.AppLovin;

/// <summary>One designer-set banner unit of the first network.</summary>
public class BannerAdUnit
{
    public string AdUnitID = "";
    public AdPosition _bannerPosition = AdPosition.Bottom;
    public Color _backgroundColor = Color.white;
    /// <summary>
    /// Callbacks of the latest LoadBannerAd call: a new load overwrites them, even with null, and
    /// Destroy clears them. The two events below keep their subscribers through both.
    /// </summary>
    public Action? _onBannerAdLoadSuccess, _onBannerAdLoadFail;
    public readonly GameEvent _onBannerAdLoadSuccessEvent = new();
    public readonly GameEvent _onBannerAdLoadFailEvent = new();
    public bool bannerLoaded;
}

/// <summary>The first network's banners: each unit shows itself on load when ads are switched on remotely.</summary>
public class BannerrAd : Behaviour
{
    public BannerAdUnit[] _bannerAdUnits = Array.Empty<BannerAdUnit>();
    public readonly Dictionary<string, int> _bannerAdIndexes = new();
    public bool _initialized;

    static ApplovinSdk Sdk => ApplovinSdk.Current;

    void SetUp()
    {
        // A second subscription would run each handler twice per ad event, so later loads stop
        // here. The ID map is therefore built once, from the units present at the first load.
        if (_initialized) return;
        var e = Sdk.Events(AdFormat.Banner);
        e.Loaded += OnLoaded;
        e.LoadFailed += OnLoadFailed;
        e.RevenuePaid += OnRevenuePaid;
        _bannerAdIndexes.Clear();
        // TryAdd keeps the first position of a repeated ID: for IDs a, b, a the map holds a = 0
        // and b = 1, and events for a reach unit 0.
        for (int i = 0; i < _bannerAdUnits.Length; i++) _bannerAdIndexes.TryAdd(_bannerAdUnits[i].AdUnitID, i);
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        if (!_initialized) return;
        var e = Sdk.Events(AdFormat.Banner);
        e.Loaded -= OnLoaded;
        e.LoadFailed -= OnLoadFailed;
        e.RevenuePaid -= OnRevenuePaid;
    }

    bool Valid(int i) => i >= 0 && i < _bannerAdUnits.Length;

    public void LoadBannerAd(int adIndex) => LoadBannerAd(adIndex, null, null);

    public void LoadBannerAd(int adIndex, Action? onBannerAdLoadSuccess, Action? onBannerAdLoadFail)
    {
        SetUp();
        if (!Valid(adIndex)) { Debug.LogWarning($"Applovin - Banner index {adIndex} is not one of the {_bannerAdUnits.Length} units", this); return; }
        var u = _bannerAdUnits[adIndex];
        Debug.Log($"Applovin - Loading Banner ad at index : {adIndex} with ID : {u.AdUnitID}", this);
        // State and callbacks are set before the SDK call, so its answer finds those of this load.
        u.bannerLoaded = false;
        u._onBannerAdLoadSuccess = onBannerAdLoadSuccess;
        u._onBannerAdLoadFail = onBannerAdLoadFail;
        Sdk.CreateBanner(u.AdUnitID, u._bannerPosition, u._backgroundColor);
    }

    void OnLoaded(string unitId)
    {
        if (!_bannerAdIndexes.TryGetValue(unitId, out int i)) return;
        Debug.Log($"Applovin - Banner ad loaded at index : {i}", this);
        var u = _bannerAdUnits[i];
        u.bannerLoaded = true;
        // With no FirebaseManager, or while AllAds reads false (as it does until the remote
        // defaults are installed), the banner is hidden, yet it still counts as loaded and reports
        // success.
        if (VelkorAssets.Firebase.FirebaseManager.Main is { } store && store.GetBool("AllAds")) Sdk.ShowBanner(unitId);
        else Sdk.HideBanner(unitId);
        u._onBannerAdLoadSuccessEvent.Invoke();
        u._onBannerAdLoadSuccess?.Invoke();
    }

    void OnLoadFailed(string unitId, AdError error)
    {
        if (!_bannerAdIndexes.TryGetValue(unitId, out int i)) return;
        Debug.LogWarning($"Applovin - Banner ad failed to load at index : {i} with error code: {AdErrorCode.Name(error.Code)}", this);
        var u = _bannerAdUnits[i];
        u.bannerLoaded = false;
        Sdk.HideBanner(unitId);
        u._onBannerAdLoadFailEvent.Invoke();
        u._onBannerAdLoadFail?.Invoke();
    }

    void OnRevenuePaid(string unitId, string source, AdValue value, SandboxAd? ad)
    {
        if (!_bannerAdIndexes.TryGetValue(unitId, out int i)) return;
        ApplovinManager.ReportRevenue(AdFormat.Banner, unitId, source, value, ad, this);
    }

    public void ShowBannerAd(int adIndex)
    {
        if (!Valid(adIndex)) return;
        var id = _bannerAdUnits[adIndex].AdUnitID;
        Debug.Log($"Applovin - Showing Banner ad at index : {adIndex} with ID : {id}", this);
        Sdk.ShowBanner(id);
    }

    public void ToggleBannerAd(int adIndex, bool show)
    {
        for (int i = 0; i < _bannerAdUnits.Length; i++)
        {
            // A negative index selects all units and one past the end matches none: with three
            // units, -1 toggles three, 1 toggles one and 5 does nothing.
            if (adIndex >= 0 && i != adIndex) continue;
            if (show) Sdk.ShowBanner(_bannerAdUnits[i].AdUnitID);
            else Sdk.HideBanner(_bannerAdUnits[i].AdUnitID);
        }
    }

    public bool IsAdAvailable(int adIndex) => Valid(adIndex) && _bannerAdUnits[adIndex].bannerLoaded;

    public void DestroyBannerAd(int adIndex)
    {
        if (adIndex < 0)
        {
            Debug.Log("Applovin - Destroying all Banner ads", this);
            for (int i = 0; i < _bannerAdUnits.Length; i++) Destroy(i);
            return;
        }
        if (!Valid(adIndex)) return;
        Debug.Log($"Applovin - Destroying Banner ad at index : {adIndex}", this);
        Destroy(adIndex);
    }

    /// <summary>
    /// Expects an index already checked by the caller. The callbacks are dropped before the SDK
    /// call, so a late load event cannot run them.
    /// </summary>
    void Destroy(int i)
    {
        var u = _bannerAdUnits[i];
        u._onBannerAdLoadSuccess = u._onBannerAdLoadFail = null;
        u.bannerLoaded = false;
        Sdk.DestroyBanner(u.AdUnitID);
    }
}
