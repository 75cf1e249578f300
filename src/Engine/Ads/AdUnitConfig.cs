namespace Rollout.Engine.Ads;

/// <summary>How the sandbox serves one network's format: its units, timing, fill and pay.</summary>
public sealed class AdUnitConfig
{
    /// <summary>Designer unit ids for this network and format (sandbox ids).</summary>
    public IReadOnlyList<string> UnitIds = Array.Empty<string>();
    /// <summary>The sandbox's own test id for the format; always fills.</summary>
    public string TestUnitId = "";
    /// <summary>Seconds of real time from Load to its answer.</summary>
    public float LoadLatency = 1f;
    /// <summary>Chance (0..1) that a load fills.</summary>
    public float FillRate = 1f;
    /// <summary>Chance (0..1) that a show fails instead of opening.</summary>
    public float ShowFailRate;
    /// <summary>Paid value of one impression, in micros.</summary>
    public long PaidMicros;
    /// <summary>Seconds before an interstitial or app-open ad can be closed.</summary>
    public float CloseAfter = 5f;
    /// <summary>Seconds a rewarded ad must be watched to earn its reward.</summary>
    public float RewardedLength = 15f;
    /// <summary>Reward handed out by the rewarded formats.</summary>
    public string RewardType = "coins";
    public double RewardAmount = 1;

    public AdUnitConfig Clone() => (AdUnitConfig)MemberwiseClone();
}
