namespace VelkorAssets.AdMob;

/// <summary>When an ad button pre-loads its ad. Stored in designer data, so the values are fixed.</summary>
public enum LoadingTypes
{
    /// <summary>Never pre-loads; the ad is loaded elsewhere.</summary>
    Custom = 0,
    OnCreate = 1,
    /// <summary>Pre-loads every time the button becomes active.</summary>
    Enable = 2,
    /// <summary>No pre-load: a click loads and shows.</summary>
    Instant = 3,
}
