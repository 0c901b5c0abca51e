/*
 * Checks what the ads manager writes to the SDK event log for paid impressions and for the
 * attribution milestones. Tests either call the manager's handlers directly with a made-up
 * impression or show real formats through the rig, then read SdkEventLog back. Names, parameter
 * order and values are compared exactly, so renaming or reordering a parameter in the reporting
 * code breaks them. Loading a scene can log events too, so tests count from a baseline, filter by
 * ad unit or search by name.
 */
using System.Globalization;
using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;

namespace Torvane.Game.Tests.Ads;

/// <summary>The attribution milestones and the revenue handler: event names, parameters, their order and their text.</summary>
public sealed class RevenueReportingTests : IDisposable
{
    private readonly AdsRig _rig = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        // A test may have switched the culture; the value saved at construction is put back so
        // that it does not reach tests run afterwards.
        CultureInfo.CurrentCulture = _culture;
        _rig.Dispose();
    }

    private static MediationAdInfo Impression(double revenue) => new()
    {
        NetworkName = "Quillmark Media", AdUnitIdentifier = "unit-7", AdFormat = "REWARDED", Placement = "checkpoint", Revenue = revenue,
    };

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void A_paid_impression_gives_two_analytics_events_with_six_parameters_in_order_and_one_attribution_record(string culture)
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { Services = true });
        // German and French write 0.0012 as "0,0012", so text formatted with the current culture
        // would fail the last assertion. The switch comes after the scene load and therefore only
        // affects the reporting.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        int before = SdkEventLog.ReadAll().Count;

        world.Ads.OnAdRevenuePaidEvent("unit-7", Impression(0.0012));

        var added = SdkEventLog.ReadAll().Skip(before).ToList();
        Assert.Equal(new[] { "ad_impression_abi", "ad_impression", "ad_revenue" }, added.Select(e => e.Name));
        // The two analytics events differ in name only; platform, source, unit, format, value and
        // currency must match in both.
        foreach (var e in added.Take(2))
        {
            Assert.Equal("analytics", e.Sdk);
            Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, e.Parameters.Select(p => p.Name));
            Assert.Equal(new object[] { "AppLovin", "Quillmark Media", "unit-7", "REWARDED", 0.0012, "USD" }, e.Parameters.Select(p => p.Value));
            Assert.Equal(SdkParameterKind.Double, e.Parameter("value")!.Value.Kind);
        }
        var revenue = added[2];
        Assert.Equal("attribution", revenue.Sdk);
        // Revenue travels twice in this record: as a number in event_revenue and as text in value.
        // The platform is spelled "appLovin" here but "AppLovin" in the analytics events, and the
        // comparison is case-sensitive.
        Assert.Equal(new[] { "monetization_network", "mediation_network", "event_revenue", "currency_iso_code",
            "ad_platform", "ad_source", "ad_unit_name", "ad_format", "placement", "value", "currency" }, revenue.Parameters.Select(p => p.Name));
        Assert.Equal("Quillmark Media", revenue.Parameter("monetization_network")!.Value.Text);
        Assert.Equal(0.0012, revenue.Parameter("event_revenue")!.Value.Double);
        Assert.Equal("appLovin", revenue.Parameter("ad_platform")!.Value.Text);
        Assert.Equal("checkpoint", revenue.Parameter("placement")!.Value.Text);
        // Whatever the device's culture, the text is the general format with a decimal point.
        Assert.Equal("0.0012", revenue.Parameter("value")!.Value.Text);
    }

    [Fact]
    public void The_revenue_events_are_sent_even_before_the_analytics_sdk_reported_itself_ready()
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { Services = false });
        Assert.False(ServicesExecute.isServicesInitialized);
        world.Ads.OnAdRevenuePaidEvent("unit-7", Impression(0.5));
        // Filtering on the unit name keeps impressions of the scene's own ads out of the count.
        Assert.Single(SdkEventLog.Named("ad_impression_abi").FindAll(e => (string?)e.Parameter("ad_unit_name")?.Value == "unit-7"));
    }

    [Fact]
    public void Every_shown_format_pays_through_the_same_handler()
    {
        var world = _rig.LoadStandard();
        world.Ads.ShowMRect();
        world.Ads.ShowInter();
        // Both full-screen formats use the one AdScreen, so the interstitial is closed before the
        // video is requested.
        _rig.CloseWhenAllowed();
        _rig.Frames(2);
        world.Ads.ShowRewardVideo(1, null);
        _rig.WatchToEndAndClose();
        // The test never asks for a banner, yet expects exactly one impression from it, as from
        // the three formats it shows itself.
        foreach (var format in new[] { "BANNER", "MREC", "INTER", "REWARDED" })
        {
            Assert.Single(AdsRig.Impressions(format, "ad_impression_abi"));
            Assert.Single(AdsRig.Impressions(format));
            var info = AdsRig.Impressions(format)[0];
            Assert.True(info.Parameter("value")!.Value.Double > 0, format);
        }
    }

    /// <summary>
    /// Each row feeds both theories below, so a milestone added here is checked for success and for
    /// failure. The calls are delegates because the manager exists only once a test has loaded its
    /// scene.
    /// </summary>
    public static TheoryData<string, Action<AdsManager>> Milestones => new()
    {
        { "af_inters_ad_eligible", a => a.AfInterEligible() },
        { "af_inters_api_called", a => a.AfInterApiCalled() },
        { "af_inters_displayed", a => a.AfInterDisplayed() },
        { "af_rewarded_ad_eligible", a => a.AfRewardAdEligible() },
        { "af_rewarded_api_called", a => a.AfRewardApiCalled() },
        { "af_rewarded_ad_displayed", a => a.AfRewardAdDisplayed() },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void Each_milestone_is_one_attribution_event_with_af_currency_USD(string name, Action<AdsManager> send)
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { AdsOff = true });
        send(world.Ads);
        // Named searches the whole log, so this also requires that loading the scene sent no such
        // milestone.
        var e = Assert.Single(SdkEventLog.Named(name, SdkEventLog.AttributionSdk));
        var p = Assert.Single(e.Parameters);
        Assert.Equal("af_currency", p.Name);
        Assert.Equal("USD", p.Text);
        Assert.Empty(SdkEventLog.Named(name, SdkEventLog.AnalyticsSdk));
    }

    [Theory]
    [MemberData(nameof(Milestones))]
    public void A_milestone_whose_attribution_call_fails_logs_AppflyersError_once_and_changes_nothing_else(string name, Action<AdsManager> send)
    {
        var world = _rig.LoadStandard(new AdsSceneOptions { AdsOff = true, Attribution = false });
        var recorded = SdkEventLog.ReadAll().Count;
        _rig.Logs.Clear();

        // The call has to return normally: an attribution error that escaped the manager would
        // fail the test here.
        send(world.Ads);

        var line = Assert.Single(_rig.Logs.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("AppflyersError: ", line.Message);
        Assert.Contains(nameof(Torvane.Packages.Attribution.AttributionException), line.Message); // the full text of the error
        Assert.Contains(name, line.Message);
        // The count spans both SDKs, so a failed milestone may not leave a record in either.
        Assert.Equal(recorded, SdkEventLog.ReadAll().Count);
    }
}
