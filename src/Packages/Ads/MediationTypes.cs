namespace Torvane.Packages.Ads;

/// <summary>What the mediation SDK knows about one ad: who served it, for which unit and format, where it was shown, what it earned.</summary>
public sealed class MediationAdInfo
{
    /// <summary>The demand source that served the ad.</summary>
    public required string NetworkName { get; init; }
    public required string AdUnitIdentifier { get; init; }
    /// <summary>"INTER", "REWARDED", "BANNER" or "MREC".</summary>
    public required string AdFormat { get; init; }
    /// <summary>The placement given at show time; empty when none was given.</summary>
    public string Placement { get; init; } = "";
    /// <summary>Earnings of this impression in US dollars.</summary>
    public double Revenue { get; init; }
    /// <summary>How the revenue was determined: "estimated" for the simulated networks.</summary>
    public string RevenuePrecision { get; init; } = "estimated";
    public string CreativeIdentifier { get; init; } = "";

    internal int HouseAd { get; init; }

    internal MediationAdInfo WithPlacement(string? placement) => new()
    {
        NetworkName = NetworkName, AdUnitIdentifier = AdUnitIdentifier, AdFormat = AdFormat, Placement = placement ?? "",
        Revenue = Revenue, RevenuePrecision = RevenuePrecision, CreativeIdentifier = CreativeIdentifier, HouseAd = HouseAd,
    };

    public override string ToString() => $"{AdFormat} '{AdUnitIdentifier}' from {NetworkName}, placement '{Placement}', {Revenue.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)} USD";
}

/// <summary>Why a load or a display failed: a code and a message.</summary>
public sealed class MediationError
{
    /// <summary>204: no fill; -1009: network error; -23: display failed; -24: not ready; -25: another ad is showing; -5: not initialised.</summary>
    public int Code { get; }
    public string Message { get; }
    public MediationError(int code, string message) { Code = code; Message = message; }
    public override string ToString() => $"MediationError {Code}: {Message}";
}

/// <summary>The reward a rewarded video grants: a label and an amount.</summary>
public sealed record MediationReward(string Label, int Amount);

/// <summary>Handed to the initialised notification.</summary>
public sealed class MediationConfiguration
{
    public bool IsSuccessfullyInitialized { get; init; }
    /// <summary>Two-letter country code; "ZZ" (unknown) on the desktop.</summary>
    public string CountryCode { get; init; } = "ZZ";
}

/// <summary>Where a banner or medium rectangle sits in the window.</summary>
public enum AdViewPosition { TopCenter, BottomCenter, CenterLeft, CenterRight, Centered }
