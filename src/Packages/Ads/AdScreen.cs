namespace Torvane.Packages.Ads;

/// <summary>
/// The full-screen ad of either network as the player sees it: whether one covers the window, how long it has run,
/// and its two controls. Tests and tools press the controls here exactly as a click would.
/// </summary>
public static class AdScreen
{
    /// <summary>True while a full-screen ad covers the window (and the game is suspended).</summary>
    public static bool IsShowing => FullScreenAdView.Current != null;

    /// <summary>The format caption of the ad on screen ("INTER", "REWARDED", "APP OPEN", ...), or null.</summary>
    public static string? Format => FullScreenAdView.Current?.Format;

    /// <summary>The demand source credited with the ad on screen, or null.</summary>
    public static string? Network => FullScreenAdView.Current?.Network;

    /// <summary>The imaginary product the ad on screen advertises, or null.</summary>
    public static string? Product => FullScreenAdView.Current?.Product;

    /// <summary>Seconds of the host's unscaled clock since the ad on screen opened; 0 when none.</summary>
    public static double SecondsShown => FullScreenAdView.Current?.SecondsShown ?? 0;

    /// <summary>True while the ad on screen shows its close (or skip) control.</summary>
    public static bool CanClose => FullScreenAdView.Current?.CanClose ?? false;

    /// <summary>True when the rewarded video on screen has run to the end of its countdown.</summary>
    public static bool RewardEarned => FullScreenAdView.Current?.RewardEarnedSoFar ?? false;

    /// <summary>True while the ad on screen is a rewarded video (its countdown leads to the reward, not to the close).</summary>
    public static bool IsRewarded => FullScreenAdView.Current?.IsRewarded ?? false;

    /// <summary>Presses the close control; false (nothing happens) when no ad shows or its control is not up yet.</summary>
    public static bool Close() => FullScreenAdView.Current?.Close() ?? false;

    /// <summary>Presses the ad's call to action; false when no ad shows.</summary>
    public static bool Click()
    {
        var v = FullScreenAdView.Current;
        if (v == null) return false;
        v.Click();
        return true;
    }
}
