using System.Globalization;
using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;
using Torvane.Packages.Attribution;

/// <summary>
/// The ad manager's reporting: six attribution milestones (asked for, loaded, displayed; for interstitials and
/// rewarded videos) and the revenue handler that turns each paid impression into two analytics events and one
/// attribution ad-revenue record. The attribution SDK must have been started by <see cref="AttributionManager"/>.
/// </summary>
public partial class AdsManager
{
    /// <summary>The value of "ad_platform" in the analytics revenue events.</summary>
    private const string AnalyticsPlatform = "AppLovin";
    /// <summary>The value of "ad_platform" in the attribution revenue map.</summary>
    private const string AttributionPlatform = "appLovin";
    private const string Usd = "USD";

    /// <summary>"af_inters_ad_eligible": an interstitial show request was passed to the SDK.</summary>
    public void AfInterEligible() => SendMilestone("af_inters_ad_eligible");
    /// <summary>"af_inters_api_called": an interstitial has loaded.</summary>
    public void AfInterApiCalled() => SendMilestone("af_inters_api_called");
    /// <summary>"af_inters_displayed": an interstitial is displayed.</summary>
    public void AfInterDisplayed() => SendMilestone("af_inters_displayed");
    /// <summary>"af_rewarded_ad_eligible": a rewarded show request was passed to the SDK.</summary>
    public void AfRewardAdEligible() => SendMilestone("af_rewarded_ad_eligible");
    /// <summary>"af_rewarded_api_called": a rewarded video has loaded.</summary>
    public void AfRewardApiCalled() => SendMilestone("af_rewarded_api_called");
    /// <summary>"af_rewarded_ad_displayed": a rewarded video is displayed.</summary>
    public void AfRewardAdDisplayed() => SendMilestone("af_rewarded_ad_displayed");

    /// <summary>Sends one milestone with "af_currency" = "USD"; a failure is logged once as "AppflyersError: " and the full error, and not retried.</summary>
    private static void SendMilestone(string eventName)
    {
        try
        {
            var values = new Dictionary<string, string> { ["af_currency"] = Usd };
            AttributionSdk.SendEvent(eventName, values);
        }
        catch (Exception e)
        {
            Log.Error("AppflyersError: " + e);
        }
    }

    /// <summary>
    /// The revenue handler of every paid impression (interstitial, rewarded, banner, medium rectangle): the analytics
    /// events "ad_impression_abi" and "ad_impression" with six parameters in a fixed order (sent whether or not the
    /// analytics SDK has reported itself ready), then one attribution ad-revenue record. Errors are not caught here.
    /// </summary>
    public void OnAdRevenuePaidEvent(string adUnitId, MediationAdInfo impressionData)
    {
        double revenue = impressionData.Revenue;
        var parameters = new[]
        {
            new AnalyticsParameter("ad_platform", AnalyticsPlatform),
            new AnalyticsParameter("ad_source", impressionData.NetworkName),
            new AnalyticsParameter("ad_unit_name", impressionData.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", impressionData.AdFormat),
            new AnalyticsParameter("value", revenue),
            new AnalyticsParameter("currency", Usd),
        };
        AnalyticsSdk.LogEvent("ad_impression_abi", parameters);
        AnalyticsSdk.LogEvent("ad_impression", parameters);

        var additional = new Dictionary<string, string>
        {
            ["ad_platform"] = AttributionPlatform,
            ["ad_source"] = impressionData.NetworkName,
            ["ad_unit_name"] = impressionData.AdUnitIdentifier,
            ["ad_format"] = impressionData.AdFormat,
            ["placement"] = impressionData.Placement,
            // The general numeric format, always with "." as the decimal mark: a device culture that writes "0,0012"
            // would hand the attribution service a number it reads as something else.
            ["value"] = revenue.ToString("G", CultureInfo.InvariantCulture),
            ["currency"] = Usd,
        };
        AdRevenueModule.LogAdRevenue(new AdRevenueData(impressionData.NetworkName, MediationNetwork.HouseMediation, Usd, revenue), additional);
    }
}
