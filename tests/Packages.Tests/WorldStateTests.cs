using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;
using Torvane.Packages.Attribution;
using Torvane.Packages.Notifications;
using Torvane.Packages.Pooling;
using Torvane.Packages.SignIn;
using Torvane.Packages.TouchControls;

namespace Torvane.Packages.Tests;

/// <summary>
/// The packages' stand-ins keep their state per engine world: what one game set is still there when it is current
/// again, another game never sees it, and work one game queued never runs in another.
/// </summary>
public sealed class WorldStateTests : IDisposable
{
    // The worlds made here end with each test; the flow goes back to the one it had, so nothing made here stays current.
    private readonly EngineWorld _before = EngineWorld.Current;

    public void Dispose() => _before.Enter();

    /// <summary>A setting a game can change: how to change it, and how to read it back.</summary>
    private sealed record Setting(Action Change, Func<object?> Read);

    private static readonly Dictionary<string, Setting> Settings = new()
    {
        ["ad profile"] = new(() => AdSimulation.Use(AdProfile.Never(5)), () => (AdSimulation.IsConfigured, AdSimulation.Profile.Seed)),
        ["mediation key"] = new(() => MediationSdk.SetSdkKey("abcdefgh"), () => MediationSdk.MaskedKey),
        ["analytics collection"] = new(() => AnalyticsSdk.SetAnalyticsCollectionEnabled(false), () => AnalyticsSdk.IsCollectionEnabled),
        ["dependency status"] = new(() => AnalyticsApp.SimulatedStatus = DependencyStatus.UnavailableMissing, () => AnalyticsApp.SimulatedStatus),
        ["dependency check time"] = new(() => AnalyticsApp.CheckSeconds = 3, () => AnalyticsApp.CheckSeconds),
        ["event log size"] = new(() => SdkEventLog.MaxRows = 12, () => SdkEventLog.MaxRows),
        ["attribution key"] = new(() => AttributionSdk.InitSdk("devkey-1234", "app", null), () => (AttributionSdk.IsInitialized, AttributionSdk.MaskedDevKey)),
        ["ad revenue module"] = new(AdRevenueModule.Start, () => AdRevenueModule.IsStarted),
        ["desktop time limit"] = new(() => DesktopNotifier.Timeout = TimeSpan.FromSeconds(1), () => DesktopNotifier.Timeout),
        ["desktop presenter"] = new(() => LocalNotifications.DesktopPresenter = null, () => LocalNotifications.DesktopPresenter == null),
        ["sign-in failure"] = new(() => SignInSimulation.FailWith = "offline", () => SignInSimulation.FailWith),
        ["sign-in time"] = new(() => SignInSimulation.Seconds = 2, () => SignInSimulation.Seconds),
        ["sign-in banner"] = new(() => SignInSimulation.ShowBanner = false, () => SignInSimulation.ShowBanner),
        ["touch stick"] = new(() => TouchInput.ActiveDevice.LeftStick = new Vector2(1, 0), () => TouchInput.ActiveDevice.LeftStick),
    };

    public static TheoryData<string> SettingNames => new(Settings.Keys);

    [Theory]
    [MemberData(nameof(SettingNames))]
    public void A_setting_stays_with_the_game_that_changed_it(string name)
    {
        var setting = Settings[name];
        using var first = new EngineWorld("first");
        using var second = new EngineWorld("second");

        first.Enter();
        var initial = setting.Read();
        setting.Change();
        var changed = setting.Read();
        Assert.NotEqual(initial, changed);

        second.Enter();
        Assert.Equal(initial, setting.Read());

        first.Enter();
        Assert.Equal(changed, setting.Read());
    }

    [Fact]
    public void Each_game_has_its_own_sdk_objects_and_keeps_them()
    {
        using var first = new EngineWorld("first");
        using var second = new EngineWorld("second");
        first.Enter();
        var objects = Objects();
        Assert.Equal(objects, Objects()); // the same objects for as long as the game runs
        second.Enter();
        var others = Objects();
        for (int i = 0; i < objects.Length; i++) Assert.NotSame(objects[i], others[i]);

        static object[] Objects() => new object[]
        {
            SocialPlatform.LocalUser, TouchInput.ActiveDevice, MediationSdk.Interstitials, MediationSdk.Rewarded,
            MediationSdk.Banners, MediationSdk.MRecs,
        };
    }

    [Fact]
    public void A_pool_registered_by_one_game_is_unknown_to_the_next()
    {
        using (var host = new HeadlessHost())
        {
            new GameObject("pool").AddComponent<SpawnPool>().PoolName = "Shots";
            host.StepFrame();
            Assert.True(PoolManager.TryGet("Shots", out _));
        }
        using var next = new HeadlessHost();
        Assert.Empty(PoolManager.Names);
        Assert.False(PoolManager.TryGet("Shots", out _));
    }

    /// <summary>Ways a game hands work to an SDK's main thread.</summary>
    public static TheoryData<string> QueuedWork => new() { "ads main thread", "messaging token", "continuation on main thread" };

    [Theory]
    [MemberData(nameof(QueuedWork))]
    public void Work_queued_by_a_game_that_ended_never_runs_in_the_next_one(string how)
    {
        int ranInEnded = 0, ranInNext = 0;
        var completedLater = new TaskCompletionSource<int>();
        using (new HeadlessHost())
            Queue(how, () => ranInEnded++, completedLater);

        using var next = new HeadlessHost();
        // The ended game's task completes only now, while the next game runs (as a slow network answer would).
        completedLater.SetResult(1);
        Queue(how, () => ranInNext++, null);
        next.StepFrames(3);

        Assert.Equal(0, ranInEnded);
        Assert.Equal(1, ranInNext); // the next game's own work runs, once
    }

    private static void Queue(string how, Action work, TaskCompletionSource<int>? completedLater)
    {
        switch (how)
        {
            case "ads main thread":
                DirectAds.RunOnMainThread(work);
                break;
            case "messaging token":
                MessagingSdk.TokenReceived += (_, _) => work();
                break;
            case "continuation on main thread":
                var task = completedLater?.Task ?? Task.FromResult(1);
                task.ContinueWithOnMainThread(_ => work());
                break;
            default: throw new ArgumentException(how);
        }
    }
}
