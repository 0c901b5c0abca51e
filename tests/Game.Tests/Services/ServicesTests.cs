/*
 * Checks the start-up of the analytics services, the events the game sends through them, and the
 * start of the attribution SDK. Loading a scene with the services component begins a dependency
 * check that finishes only after some stepped time, so tests look at the state before the step,
 * after it, or both. Advertising events depend on the flag that a successful check raises;
 * progress events do not. What was sent is read back from the SDK event log, and what was reported
 * from the captured log lines.
 */
using Torvane.Game.Tests.Ads;
using Torvane.Packages.Analytics;
using Torvane.Packages.Attribution;

namespace Torvane.Game.Tests.Services;

/// <summary>The services start-up, the analytics events of the game and the attribution start-up.</summary>
public sealed class ServicesTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Attribution is left out unless asked for, because its start writes a launch event of its own
    /// to the event log.
    /// </summary>
    private void LoadServices(bool attribution = false) => _rig.Load(_ =>
    {
        new GameObject("Services").AddComponent<ServicesExecute>();
        if (attribution) new GameObject("Attribution").AddComponent<AttributionManager>();
    });

    [Fact]
    public void Before_the_check_completes_the_flag_is_false_and_the_remote_record_already_exists_at_its_defaults()
    {
        LoadServices();
        Assert.False(ServicesExecute.isServicesInitialized);
        // The remote record exists as soon as the scene is loaded, so game code can read it before
        // the check ends, with zeros and a null chapter value as its defaults.
        var data = ServicesExecute.RemoteData;
        Assert.NotNull(data);
        Assert.Equal((0, 0, 0, 0), (data!.TimeShowInter, data.RateLevel, data.AdsOpenApp, data.Rate));
        Assert.Null(data.Chapter2);
        // Until the check completes the status reads as unavailable, so an early reader does not
        // take the services for ready.
        Assert.Equal(DependencyStatus.UnavailableOther, ServicesExecute.Instance.dependencyStatus);

        _rig.Step(0.5);
        Assert.True(ServicesExecute.isServicesInitialized);
        Assert.Equal(DependencyStatus.Available, ServicesExecute.Instance.dependencyStatus);
        var lines = _rig.Logs.Lines.Select(l => l.Message).ToList();
        // Collection has to be switched on before messaging reports itself ready; the positions in
        // the captured log show the order.
        Assert.True(lines.IndexOf("Enabling data collection.") < lines.IndexOf("Firebase Messaging Initialized"));
        Assert.True(AnalyticsSdk.IsCollectionEnabled);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void An_unavailable_status_is_logged_once_and_the_flag_never_rises(DependencyStatus status)
    {
        // Has to be set before the load, because the check starts with the component and would
        // otherwise see the default status.
        AnalyticsApp.SimulatedStatus = status;
        LoadServices();
        _rig.Step(5);
        Assert.False(ServicesExecute.isServicesInitialized);
        var error = Assert.Single(_rig.Logs.Errors);
        Assert.Equal("Could not resolve all Firebase dependencies: " + status, error);
        Assert.Equal(status, ServicesExecute.Instance.dependencyStatus);
        // The flag is still down, so this advertising event is dropped and the event log stays
        // empty.
        GameAnalytic.InterAds();
        Assert.Empty(SdkEventLog.ReadAll());
    }

    [Fact]
    public void A_second_start_up_replaces_the_remote_record_with_a_fresh_one()
    {
        LoadServices();
        var first = ServicesExecute.RemoteData!;
        first.Rate = 5;
        // No frame is stepped: adding the component is enough to swap the record. The value 5
        // stays on the old object, so code that keeps a reference to it would go on reading stale
        // data.
        new GameObject("Second services").AddComponent<ServicesExecute>();
        Assert.NotSame(first, ServicesExecute.RemoteData);
        Assert.Equal(0, ServicesExecute.RemoteData!.Rate);
    }

    [Fact]
    public void Before_the_services_are_ready_advertising_events_are_dropped_and_progress_events_still_reach_the_sdk()
    {
        LoadServices();
        GameAnalytic.InterAds();
        GameAnalytic.RewardAds();
        GameAnalytic.Finish();
        GameAnalytic.CheckPointBegin();
        // Four calls leave two events: the two advertising ones are dropped by the flag, while the
        // progress ones pass without it. Once the half second has let the check finish, the same
        // interstitial call gets through.
        Assert.Equal(new[] { "Finish", "CheckPoint_Start" }, AdsRig.Names());
        _rig.Step(0.5);
        GameAnalytic.InterAds();
        Assert.Equal("i_inter", AdsRig.Names()[^1]);
    }

    /// <summary>
    /// Pairs a call with the event name it must produce. A null name means nothing may be sent, as
    /// for backfill levels outside 0 to 2. The calls are stored as lambdas, so they run only when
    /// the test invokes them, after the services are ready.
    /// </summary>
    public static TheoryData<Action, string?> Catalogue => new()
    {
        { () => GameAnalytic.CheckPoint(12), "CheckPoint_12" },
        { () => GameAnalytic.DangerPoint(3), "Danger_3" },
        { () => GameAnalytic.InterRewardAds(), "i_inter_reward" },
        { () => GameAnalytic.InterShowError(), "i_inter_error" },
        { () => GameAnalytic.InterLoadError(), "i_inter_load_error" },
        { () => GameAnalytic.OpenAds(), "i_open_ads" },
        { () => GameAnalytic.BannerAds(), "i_banner" },
        { () => GameAnalytic.RewardBackFillAds(0), "i_reward_bf" },
        { () => GameAnalytic.RewardBackFillAds(1), "i_reward_bf_m" },
        { () => GameAnalytic.RewardBackFillAds(2), "i_reward_bf_ap" },
        { () => GameAnalytic.RewardBackFillAds(5), null },
        { () => GameAnalytic.RewardBackFillAds(-1), null },
        { () => GameAnalytic.AdsBackFillInter(), "i_back_fill" },
        { () => GameAnalytic.AdsBackFillInter_Medium(), "i_back_fill_m" },
        { () => GameAnalytic.AdsBackFillInter_AllPrice(), "i_back_fill_ap" },
        { () => GameAnalytic.Rate5(), "rate_5" },
        { () => GameAnalytic.RateSmall(), "rate_small" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_operation_sends_its_one_event_without_parameters_and_only_to_analytics(Action send, string? name)
    {
        LoadServices();
        _rig.Step(0.5);
        send();
        // Reads the events of all SDKs together, so a second event or a copy sent to attribution
        // would break the single-event check.
        var all = SdkEventLog.ReadAll();
        if (name == null) { Assert.Empty(all); return; }
        var e = Assert.Single(all);
        Assert.Equal("analytics", e.Sdk);
        Assert.Equal(name, e.Name);
        Assert.Empty(e.Parameters);
    }

    [Fact]
    public void WatchAds_sends_its_id_as_the_integer_AdsSuccess_even_before_the_services_are_ready()
    {
        LoadServices();
        GameAnalytic.WatchAds(4);
        var e = Assert.Single(SdkEventLog.Named("WatchAds"));
        var p = Assert.Single(e.Parameters);
        // The kind is checked as well as the value, so sending the id as text "4" would fail.
        Assert.Equal(("AdsSuccess", SdkParameterKind.Integer, 4L), (p.Name, p.Kind, p.Integer));
    }

    [Fact]
    public void An_event_the_sdk_refuses_is_logged_by_its_message_and_never_reaches_the_caller()
    {
        LoadServices();
        // Sent without waiting for the check, as this event does not depend on the flag. The
        // refusal is caught inside the call and logged, so game code needs no handling of its own.
        GameAnalytic.DangerPoint(-3); // "Danger_-3": the SDK takes letters, digits and '_' only
        var error = Assert.Single(_rig.Logs.Errors);
        Assert.Contains("Danger_-3", error);
        Assert.Empty(SdkEventLog.ReadAll());
    }

    [Fact]
    public void The_attribution_start_up_starts_the_revenue_module_and_the_sdk_with_the_build_settings_key_and_an_empty_app_id()
    {
        LoadServices(attribution: true);
        Assert.False(AttributionSdk.IsStarted);
        // The attribution SDK starts in the first frame, not during the load, which leaves the
        // scene time to set its own key.
        _rig.Frames(1);
        Assert.True(AdRevenueModule.IsStarted);
        Assert.True(AttributionSdk.IsStarted);
        var launch = Assert.Single(SdkEventLog.ReadAll(SdkEventLog.AttributionSdk));
        // The launch carries an empty app id even though the component holds the iOS one, as the
        // check on the manager below shows.
        Assert.Equal("", launch.Parameter("app_id")!.Value.Text);
        var manager = Object.FindFirstObjectByType<AttributionManager>()!;
        Assert.Equal(AdsRig.AttributionKey, manager.Key);
        Assert.Equal("id123456789", manager.IOSAppID);
        // The full key must not appear in any log line; only its first four characters followed by
        // an ellipsis may.
        Assert.DoesNotContain(_rig.Logs.Lines, l => l.Message.Contains(AdsRig.AttributionKey, StringComparison.Ordinal));
        Assert.Contains(_rig.Logs.Lines, l => l.Message.Contains("aKEY…", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_sets_its_own_key_keeps_it()
    {
        // The key is assigned right after the component is added and before the first frame.
        // Start-up must then keep it and not take the one from the build settings, which the
        // masked "scen…" confirms.
        _rig.Load(_ => new GameObject("Attribution").AddComponent<AttributionManager>().Key = "sceneKey-0001");
        _rig.Frames(1);
        Assert.True(AttributionSdk.IsStarted);
        Assert.Equal("scen…", AttributionSdk.MaskedDevKey);
    }
}
