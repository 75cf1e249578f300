namespace Rollout.Engine.Ads;

public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner }

/// <summary>Normal: a 320×50 strip; Adaptive: a full-width strip; Rectangle: a 300×250 box.</summary>
public enum BannerSize { Normal, Adaptive, Rectangle }

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>A failed load, show or consent step. <see cref="Code"/> is one of <see cref="AdErrorCode"/>.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"{AdErrorCode.Name(Code)} ({Code}): {Message}";
}

/// <summary>The error codes the sandbox answers with.</summary>
public static class AdErrorCode
{
    public const int Internal = 0;
    public const int InvalidRequest = 1;
    public const int Network = 2;
    public const int NoFill = 3;
    public const int AlreadyUsed = 4;
    public const int NotReady = 5;
    public const int ShowFailed = 6;
    public const int AnotherAdShowing = 7;
    public const int ConsentUpdateFailed = 8;
    public const int FormUnavailable = 9;

    public static string Name(int code) => code switch
    {
        Internal => "Internal",
        InvalidRequest => "InvalidRequest",
        Network => "Network",
        NoFill => "NoFill",
        AlreadyUsed => "AlreadyUsed",
        NotReady => "NotReady",
        ShowFailed => "ShowFailed",
        AnotherAdShowing => "AnotherAdShowing",
        ConsentUpdateFailed => "ConsentUpdateFailed",
        FormUnavailable => "FormUnavailable",
        _ => "Unknown",
    };
}

/// <summary>What one impression paid: <see cref="ValueMicros"/> millionths of the currency.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode, int Precision);

public sealed record AdReward(string Type, double Amount);
