namespace Rollout.Engine.Ads;

/// <summary>
/// The desktop stand-in for one ad network's SDK. Loads answer after their configured real-time latency
/// and fill by the configured rate, drawn from a seeded random sequence per format, so a headless run with
/// a fixed frame time is exact. Every answer comes from the frame, on a later frame than the call.
/// </summary>
public sealed class SandboxAdNetwork
{
    readonly Func<string, string>? settings;
    readonly Dictionary<AdFormat, AdUnitConfig> configs = new();
    readonly Dictionary<AdFormat, System.Random> rngs = new();
    readonly List<Action<IReadOnlyList<(string adapter, bool ready)>>> initWaiters = new();
    readonly IReadOnlyList<(string adapter, bool ready)> adapters;
    bool initStarted;

    public string Name { get; }
    public bool Initialized { get; private set; }

    /// <summary>Raised from the frame when the window regains (true) or loses (false) the foreground.</summary>
    public event Action<bool>? AppStateChanged;

    SandboxAdNetwork(string name, Func<string, string>? settings)
    {
        Name = name;
        this.settings = settings;
        foreach (var f in AdSettings.Formats)
        {
            configs[f] = AdSettings.Build(name, f, settings, out int seed);
            rngs[f] = new System.Random(seed);
        }
        adapters = AdSettings.Adapters(name);
    }

    /// <summary>
    /// The network named <paramref name="network"/> ("admob", "applovin"), made on first use with
    /// <paramref name="settings"/> as its settings lookup and kept until <see cref="EngineLoop.Reset"/>.
    /// The first lookup given is also the consent service's.
    /// </summary>
    public static SandboxAdNetwork Get(string network, Func<string, string>? settings = null)
    {
        var sys = AdSystem.Instance;
        string key = (network ?? "").Trim().ToLowerInvariant();
        if (key.Length == 0) key = "sandbox";
        if (settings is not null) AdSandbox.Settings ??= settings;
        if (!sys.networks.TryGetValue(key, out var n))
        {
            n = new SandboxAdNetwork(key, settings ?? AdSandbox.Settings);
            sys.networks[key] = n;
        }
        return n;
    }

    /// <summary>The served configuration of a format (a copy; changing it changes nothing).</summary>
    public AdUnitConfig Config(AdFormat f) => configs[f].Clone();

    internal AdUnitConfig Live(AdFormat f) => configs[f];

    /// <summary>Starts the SDK; <paramref name="onComplete"/> hears the mediation adapters after a short latency.</summary>
    public void Initialize(Action<IReadOnlyList<(string adapter, bool ready)>> onComplete)
    {
        var sys = AdSystem.Instance;
        if (Initialized)
        {
            sys.NextFrame(() => Call(onComplete));
            return;
        }
        if (onComplete is not null) initWaiters.Add(onComplete);
        if (initStarted) return;
        initStarted = true;
        sys.After(AdSettings.InitLatency(Name, settings), () =>
        {
            Initialized = true;
            Debug.Log($"ads: {Name} initialized ({string.Join(", ", adapters.Select(a => a.adapter + (a.ready ? " ready" : " not ready")))})");
            var waiters = initWaiters.ToArray();
            initWaiters.Clear();
            foreach (var w in waiters) Call(w);
        });
    }

    void Call(Action<IReadOnlyList<(string adapter, bool ready)>> w)
    {
        try { w(adapters); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>True if <paramref name="unitId"/> is one of the format's units or its test unit.</summary>
    public bool IsKnownUnit(AdFormat format, string? unitId)
    {
        var c = configs[format];
        return !string.IsNullOrEmpty(unitId) && (unitId == c.TestUnitId || c.UnitIds.Contains(unitId));
    }

    /// <summary>
    /// Requests a full-screen ad. After the format's latency either <paramref name="onLoaded"/> gets the ad
    /// or <paramref name="onFailed"/> gets NoFill (by the fill rate) or InvalidRequest (an unknown unit).
    /// </summary>
    public void Load(AdFormat format, string unitId, Action<SandboxAd> onLoaded, Action<AdError> onFailed)
    {
        var sys = AdSystem.Instance;
        var c = configs[format];
        AdError? error = null;
        SandboxAd? ad = null;
        if (format == AdFormat.Banner)
            error = new AdError(AdErrorCode.InvalidRequest, "banners load through CreateBanner");
        else if (!IsKnownUnit(format, unitId))
            error = new AdError(AdErrorCode.InvalidRequest, $"'{unitId}' is not a {AdSettings.Key(format)} unit of {Name}");
        else if (Draw(format, c.FillRate))
            ad = new SandboxAd(this, format, unitId, PickSource(format));
        else
            error = new AdError(AdErrorCode.NoFill, $"no fill for {unitId}");
        Debug.Log($"ads: {Name} load {AdSettings.Key(format)} {unitId} -> {(ad is not null ? "fill" : error!.ToString())} in {c.LoadLatency:0.###} s");
        sys.After(c.LoadLatency, () =>
        {
            if (ad is not null) onLoaded?.Invoke(ad);
            else onFailed?.Invoke(error!);
        });
    }

    /// <summary>A banner view for <paramref name="unitId"/>; nothing loads until its Load.</summary>
    public SandboxBanner CreateBanner(string unitId, BannerSize size, AdPosition position) => new(this, unitId, size, position);

    /// <summary>One draw from the format's seeded sequence: true with chance <paramref name="rate"/>.</summary>
    internal bool Draw(AdFormat format, float rate)
    {
        double x = rngs[format].NextDouble();   // always drawn, so the sequence does not depend on the rates
        return x < rate;
    }

    /// <summary>The ad source that serves a fill: one of the ready adapters, in turn by the seeded sequence.</summary>
    internal string PickSource(AdFormat format)
    {
        var ready = adapters.Where(a => a.ready).ToList();
        if (ready.Count == 0) return Name;
        return ready[rngs[format].Next(ready.Count)].adapter;
    }

    internal void RaiseAppState(bool foreground)
    {
        try { AppStateChanged?.Invoke(foreground); } catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Process-wide sandbox state shared by the networks and the consent service.</summary>
public static class AdSandbox
{
    static Func<string, string>? lookup;

    /// <summary>The settings lookup (the first one a network was given, unless set here).</summary>
    public static Func<string, string>? Settings
    {
        get => lookup;
        set { _ = AdSystem.Instance; lookup = value; }
    }

    internal static void Reset() => lookup = null;
}
