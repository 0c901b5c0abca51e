using Torvane.Packages.Ads;
using Torvane.Packages.Analytics;

namespace Torvane.Tests.Shared;

/// <summary>
/// A headless host with a seeded ad profile and a manual wall clock, plus the steps the ad scenarios share: wait,
/// watch and close full-screen ads, read what analytics and attribution recorded. Only the ad and analytics
/// packages are touched; the game's tests add the game's side.
/// </summary>
internal class AdSdkRig : IDisposable
{
    /// <summary>A well-formed mediation key (86 characters) and an attribution key, as the build settings would hold them.</summary>
    public static readonly string MediationKey = "mKEY" + new string('q', 41) + "-_" + new string('7', 39);
    public const string AttributionKey = "aKEYsecretDeveloperKey";

    public readonly HeadlessHost Host = new();
    public readonly LogCapture Logs = new();
    public readonly ManualWallClock Clock;

    public AdSdkRig(AdProfile? profile = null)
    {
        Clock = new ManualWallClock(new DateTime(2025, 3, 1, 12, 0, 0));
        AdSimulation.Use(profile ?? AdProfile.Always(7));
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        WallClock.Set(null);
    }

    public void Step(double seconds) => Host.StepSeconds(seconds);
    public void Frames(int n) => Host.StepFrames(n);

    /// <summary>Waits (unscaled time) for the full-screen ad's close control, presses it, and lets the close notifications arrive.</summary>
    public void CloseWhenAllowed()
    {
        Assert.True(AdScreen.IsShowing, "no full-screen ad is showing");
        Assert.True(Host.StepUntil(() => AdScreen.CanClose, 30), "the close control never showed");
        Assert.True(AdScreen.Close());
        Frames(2);
    }

    /// <summary>Lets a rewarded video run to the end of its countdown, then closes it.</summary>
    public void WatchToEndAndClose()
    {
        Assert.True(Host.StepUntil(() => AdScreen.RewardEarned, 60), "the reward was never earned");
        CloseWhenAllowed();
    }

    /// <summary>Names of what analytics (or attribution) recorded, in order.</summary>
    public static List<string> Names(string sdk = SdkEventLog.AnalyticsSdk) => SdkEventLog.ReadAll(sdk).ConvertAll(e => e.Name);

    public static int Count(string name, string sdk = SdkEventLog.AnalyticsSdk) => Names(sdk).Count(n => n == name);

    /// <summary>Revenue events of one ad format.</summary>
    public static List<SdkEvent> Impressions(string format, string name = "ad_impression") =>
        SdkEventLog.Named(name, SdkEventLog.AnalyticsSdk).FindAll(e => (string?)e.Parameter("ad_format")?.Value == format);
}
