namespace Rollout.Engine.Ads;

/// <summary>
/// One loaded full-screen ad; single use. <see cref="Show"/> puts it on the presenter; its events
/// follow from the frame: Opened, ImpressionRecorded, Paid, then (rewarded formats, watched to the end)
/// RewardEarned, then Closed. A show that fails raises FailedToShow instead and uses the ad up.
/// </summary>
public sealed class SandboxAd
{
    readonly SandboxAdNetwork network;
    bool used, destroyed;

    internal SandboxAd(SandboxAdNetwork network, AdFormat format, string unitId, string source)
    {
        this.network = network;
        Format = format;
        UnitId = unitId;
        NetworkName = source;
        ResponseInfo = $"SandboxMediation ({network.Name})";
        Config = network.Config(format);
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    /// <summary>Which network served the ad, e.g. "SandboxMediation (admob)".</summary>
    public string ResponseInfo { get; }
    /// <summary>The ad source name used by revenue reports.</summary>
    public string NetworkName { get; }
    /// <summary>The network that loaded it ("admob", "applovin").</summary>
    public string Network => network.Name;
    /// <summary>Timing and pay as they were when the ad loaded.</summary>
    public AdUnitConfig Config { get; }
    public bool CanShow => !used && !destroyed;
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    public event Action? Opened, Closed, ImpressionRecorded;
    public event Action<AdError>? FailedToShow;
    public event Action<AdValue>? Paid;
    /// <summary>Rewarded formats only, when watched to the end; before Closed.</summary>
    public event Action<AdReward>? RewardEarned;

    /// <summary>Opens the test ad (a card in the window; headless the same timing with nothing drawn).</summary>
    public void Show()
    {
        var sys = AdSystem.Instance;
        AdError? error = null;
        if (destroyed) error = new AdError(AdErrorCode.NotReady, "the ad was destroyed");
        else if (used) error = new AdError(AdErrorCode.AlreadyUsed, "the ad was already shown");
        else if (sys.presenter.Showing) error = new AdError(AdErrorCode.AnotherAdShowing, "another full-screen ad or dialog is on screen");
        else
        {
            used = true;
            if (network.Draw(Format, Config.ShowFailRate))
                error = new AdError(AdErrorCode.ShowFailed, $"the test ad {UnitId} failed to show");
        }
        if (error is not null)
        {
            Debug.Log($"ads: {network.Name} show {UnitId} failed: {error}");
            sys.NextFrame(() => FailedToShow?.Invoke(error));
            return;
        }
        sys.presenter.Open(this);
    }

    /// <summary>Frees the ad; a destroyed ad cannot show. Destroying the ad on screen leaves it up until closed.</summary>
    public void Destroy() => destroyed = true;

    internal AdValue Value => new(Config.PaidMicros, "USD", 1);
    internal AdReward Reward => new(Config.RewardType, Config.RewardAmount);

    internal void RaiseOpened() => Raise(Opened);
    internal void RaiseClosed() => Raise(Closed);
    internal void RaiseImpression() => Raise(ImpressionRecorded);
    internal void RaisePaid() { try { Paid?.Invoke(Value); } catch (Exception e) { Debug.LogException(e); } }
    internal void RaiseReward() { try { RewardEarned?.Invoke(Reward); } catch (Exception e) { Debug.LogException(e); } }

    static void Raise(Action? a)
    {
        try { a?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }
}
