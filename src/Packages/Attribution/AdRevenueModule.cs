using Torvane.Packages.Analytics;

namespace Torvane.Packages.Attribution;

/// <summary>The mediation platforms the attribution SDK can credit an impression to.</summary>
public enum MediationNetwork
{
    /// <summary>Revenue reported by the app itself, without a mediation platform.</summary>
    Custom,
    /// <summary>The game's simulated mediation SDK (Torvane.Packages.Ads).</summary>
    HouseMediation,
    /// <summary>The game's simulated second network, used directly.</summary>
    DirectNetwork,
}

/// <summary>One paid impression: who served it, through which mediation, what it earned and in which currency.</summary>
public sealed record AdRevenueData(string MonetizationNetwork, MediationNetwork MediationNetwork, string CurrencyIsoCode, double EventRevenue);

/// <summary>
/// The attribution SDK's ad-revenue module. Once started, each <see cref="LogAdRevenue"/> is recorded as the
/// attribution event "ad_revenue": "monetization_network", "mediation_network", "event_revenue" (a double),
/// "currency_iso_code", then the additional parameters in insertion order. Before <see cref="Start"/> and the
/// SDK's own start it raises <see cref="AttributionException"/>.
/// </summary>
public static class AdRevenueModule
{
    private sealed class State
    {
        public bool Started;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True once <see cref="Start"/> ran in this game.</summary>
    public static bool IsStarted => S.Value.Started;

    /// <summary>Starts the module; revenue can be logged once the SDK itself has started too.</summary>
    public static void Start() => S.Value.Started = true;

    public static void LogAdRevenue(AdRevenueData data, Dictionary<string, string>? additionalParameters)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsStarted) throw new AttributionException("attribution: ad revenue not logged: the ad-revenue module has not been started");
        if (!AttributionSdk.IsStarted) throw new AttributionException("attribution: ad revenue not logged: the SDK has not been started");
        AttributionSdk.Record("ad_revenue", additionalParameters, new[]
        {
            SdkParameter.Of("monetization_network", data.MonetizationNetwork ?? ""),
            SdkParameter.Of("mediation_network", data.MediationNetwork.ToString()),
            SdkParameter.Of("event_revenue", data.EventRevenue),
            SdkParameter.Of("currency_iso_code", data.CurrencyIsoCode ?? ""),
        });
    }
}
