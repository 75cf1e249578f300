namespace Rollout.Engine.Ads;

/// <summary>
/// A banner view: a marked test strip or box drawn at its position once loaded and shown. Each load that
/// fills counts one impression (and one paid value) the first frame it is on screen. While it is on screen
/// the UI lays out in the rest of the window, so it never covers a control.
/// </summary>
public sealed class SandboxBanner
{
    readonly SandboxAdNetwork network;
    bool loading, destroyed, impressionDue;

    internal SandboxBanner(SandboxAdNetwork network, string unitId, BannerSize size, AdPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        AdSystem.Instance.banners.Add(this);
    }

    public string UnitId { get; }
    public string Network => network.Name;

    string? label, labelNetwork;
    /// <summary>"network · unit" as the banner shows it, made again only when the network's name changes.</summary>
    internal string UnitLabel
    {
        get
        {
            string n = Network;
            if (label is null || !ReferenceEquals(n, labelNetwork)) { label = $"{n} · {UnitId}"; labelNetwork = n; }
            return label;
        }
    }
    public bool Loaded { get; private set; }
    /// <summary>Asked to be on screen (it is drawn only once loaded).</summary>
    public bool Visible { get; private set; }
    public BannerSize Size { get; }
    public AdPosition Position { get; private set; }
    public Color Background { get; private set; } = new(0.97f, 0.97f, 0.97f);
    public bool Destroyed => destroyed;
    /// <summary>Loaded, shown and not destroyed: drawn this frame and taking its strip from the UI.</summary>
    public bool IsDrawn => Loaded && Visible && !destroyed;

    public event Action? LoadSucceeded;
    public event Action<AdError>? LoadFailed;
    public event Action? ImpressionRecorded;
    public event Action<AdValue>? Paid;

    /// <summary>Requests a banner; LoadSucceeded or LoadFailed follows after the banner format's latency.</summary>
    public void Load()
    {
        if (destroyed || loading) return;
        var sys = AdSystem.Instance;
        var c = network.Live(AdFormat.Banner);
        AdError? error = null;
        if (!network.IsKnownUnit(AdFormat.Banner, UnitId))
            error = new AdError(AdErrorCode.InvalidRequest, $"'{UnitId}' is not a banner unit of {network.Name}");
        else if (!network.Draw(AdFormat.Banner, c.FillRate))
            error = new AdError(AdErrorCode.NoFill, $"no fill for {UnitId}");
        else
            network.PickSource(AdFormat.Banner);
        loading = true;
        Debug.Log($"ads: {network.Name} load banner {UnitId} -> {(error is null ? "fill" : error.ToString())}");
        sys.After(c.LoadLatency, () =>
        {
            loading = false;
            if (destroyed) return;
            if (error is not null) { Raise(() => LoadFailed?.Invoke(error)); return; }
            Loaded = true;
            impressionDue = true;
            Raise(() => LoadSucceeded?.Invoke());
            CheckImpression();
        });
    }

    public void Show()
    {
        if (destroyed) return;
        Visible = true;
        if (impressionDue) AdSystem.Instance.NextFrame(CheckImpression);
    }

    public void Hide() => Visible = false;

    public void SetPosition(AdPosition p) { if (!destroyed) Position = p; }

    public void SetBackground(Color c) => Background = c;

    public void Destroy()
    {
        destroyed = true;
        Visible = false;
        Loaded = false;
        AdSystem.Current?.banners.Remove(this);
    }

    void CheckImpression()
    {
        if (!impressionDue || !IsDrawn) return;
        impressionDue = false;
        var value = new AdValue(network.Live(AdFormat.Banner).PaidMicros, "USD", 1);
        Raise(() => ImpressionRecorded?.Invoke());
        Raise(() => Paid?.Invoke(value));
    }

    static void Raise(Action a)
    {
        try { a(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Banner size in pixels for the current window (density: a 360×640 phone in points).</summary>
    internal (float w, float h) PixelSize()
    {
        float dp = Density();
        return Size switch
        {
            BannerSize.Rectangle => (300f * dp, 250f * dp),
            BannerSize.Adaptive => (Screen.width, AdaptiveHeight(Screen.width / dp) * dp),
            _ => (320f * dp, 50f * dp),
        };
    }

    internal static float Density() => MathF.Max(0.5f, MathF.Min(Screen.width / 360f, Screen.height / 640f));

    /// <summary>Anchored adaptive height in points for a width in points: about a sixth of the width, 50 to 90.</summary>
    internal static float AdaptiveHeight(float widthDp) => MathF.Round(Math.Clamp(widthDp / 6.4f, 50f, 90f));

    /// <summary>Where the banner sits, in pixels with the origin at the bottom-left (the UI's space).</summary>
    internal Rect PixelRect()
    {
        var (w, h) = PixelSize();
        float W = Screen.width, H = Screen.height;
        float x = Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => W - w,
            _ => (W - w) * 0.5f,
        };
        float y = Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => H - h,
            AdPosition.Center => (H - h) * 0.5f,
            _ => 0f,
        };
        return new Rect(x, y, w, h);
    }
}
