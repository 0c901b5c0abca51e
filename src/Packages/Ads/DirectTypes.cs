namespace Torvane.Packages.Ads;

/// <summary>Whether the game is in front (foreground) or covered, minimised or without focus (background).</summary>
public enum DirectAppState { Foreground, Background }

/// <summary>The screen orientation an app-open ad is made for.</summary>
public enum DirectOrientation { Portrait, Landscape }

/// <summary>Targeting of a request; the default request asks for any ad.</summary>
public sealed class DirectAdRequest
{
    /// <summary>Free keywords; the simulation ignores them.</summary>
    public List<string> Keywords { get; } = new();
}

/// <summary>Why a load or a full-screen display failed.</summary>
public sealed class DirectAdError
{
    /// <summary>3: no fill; 2: network error; 1: invalid request; 5: another full-screen ad is showing; 6: the ad was used or destroyed; 7: display failed.</summary>
    public int Code { get; }
    public string Message { get; }
    public string Domain { get; } = "direct.ads";
    public DirectAdError(int code, string message) { Code = code; Message = message; }
    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>What an impression earned: micro-units of the currency (1 000 000 = one unit).</summary>
public sealed class DirectAdValue
{
    public long Value { get; init; }
    public string CurrencyCode { get; init; } = "USD";
    /// <summary>"estimated" for the simulated network.</summary>
    public string Precision { get; init; } = "estimated";
}

/// <summary>Which request produced a loaded ad and which source filled it.</summary>
public sealed class DirectResponseInfo
{
    public required string ResponseId { get; init; }
    public required string AdSource { get; init; }
    public override string ToString() => $"{{ ResponseId: {ResponseId}, AdSource: {AdSource} }}";
}

/// <summary>The result of the network's initialisation.</summary>
public sealed class DirectInitializationStatus
{
    public bool IsReady { get; init; } = true;
}
