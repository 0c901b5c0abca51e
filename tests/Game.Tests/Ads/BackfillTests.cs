/*
 * Drives the backfill interstitial through a headless ads rig and judges it by its log lines, by
 * HasAd and by whether AdScreen is showing. Each test loads a scene through Load, steps simulated
 * time, calls ShowAd and reads the captured log. The ad profile decides how loads and shows turn
 * out, so a test picks its failure by the profile it hands to Load. xUnit builds a new instance
 * for each test, so the rig and its log are not shared between tests.
 */
using Torvane.Packages.Ads;

namespace Torvane.Game.Tests.Ads;

/// <summary>The second network's reserve interstitial: its load, show, close and reload cycle and its failures.</summary>
public sealed class BackfillTests : IDisposable
{
    private AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private AdsWorld Load(AdProfile? profile = null, bool off = false, double settle = 0.5)
    {
        // A profile can only enter through the rig's constructor, so the rig from the field
        // initializer is disposed and replaced. The field keeps the new one, which is what Dispose
        // later releases.
        if (profile != null)
        {
            _rig.Dispose();
            _rig = new AdsRig(profile);
        }
        return _rig.LoadStandard(new AdsSceneOptions { Backfill = true, BackfillOff = off, Services = false, Attribution = false, AdsOff = true }, settle);
    }

    private List<string> Lines(string contains) =>
        _rig.Logs.Lines.Where(l => l.Message.Contains(contains, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    /// <summary>
    /// Two patterns are needed because the comparison is case-sensitive: "Interstitial ad is not
    /// ready yet." matches the first and "Loading interstitial ad." the second.
    /// </summary>
    private List<(LogLevel Level, string Message)> InterstitialLines() =>
        _rig.Logs.Lines.Where(l => l.Message.StartsWith("Interstitial ad", StringComparison.Ordinal) || l.Message.Contains("interstitial ad", StringComparison.Ordinal)).ToList();

    [Fact]
    public void With_IsOff_nothing_is_requested_and_ShowAd_neither_logs_nor_shows()
    {
        var world = Load(off: true);
        _rig.Step(3);
        world.Backfill!.ShowAd();
        _rig.Frames(2);
        // The log has not been cleared since the scene loaded, so an empty list rules out a load
        // request as well as the "not ready" error from ShowAd.
        Assert.Empty(InterstitialLines());
        Assert.False(AdScreen.IsShowing);
    }

    [Fact]
    public void ShowAd_before_the_first_load_completed_is_an_error_not_a_show()
    {
        var world = Load(AdProfile.Always(2) with { DirectInterstitial = new AdFormatBehaviour(2, 2, 1, 0, 0, 5) }, settle: 0.2);
        world.Backfill!.ShowAd();
        Assert.Contains((LogLevel.Error, "Interstitial ad is not ready yet."), _rig.Logs.Lines);
        Assert.False(AdScreen.IsShowing);
        // The refused ShowAd must leave the pending load alone: it was still out after the 0.2 s
        // settle and has to be finished 2 s later.
        _rig.Step(2);
        Assert.True(world.Backfill.HasAd);
    }

    [Fact]
    public void Closing_a_shown_ad_destroys_it_and_requests_the_next_at_once()
    {
        var world = Load();
        var backfill = world.Backfill!;
        Assert.True(backfill.HasAd);
        // Drops the lines of the first load, so that the sequence compared below starts at ShowAd
        // and its only "Loading" line is the reload.
        _rig.Logs.Clear();

        backfill.ShowAd();
        Assert.True(AdScreen.IsShowing);
        Assert.True(_rig.Host.StepUntil(() => AdScreen.CanClose, 10));
        AdScreen.Close();
        _rig.Frames(1);

        // The whole sequence is compared, so order matters: destroy comes after close and before
        // the next load. The paid line is cut to its prefix because its amount varies, and the
        // filter leaves out the first letter to match either case.
        Assert.Equal(new[]
        {
            "Showing interstitial ad.",
            "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad paid ",
            "Interstitial ad full screen content closed.",
            "Destroying interstitial ad.",
            "Loading interstitial ad.",
        }, _rig.Logs.Lines.Select(l => l.Message.StartsWith("Interstitial ad paid ", StringComparison.Ordinal) ? "Interstitial ad paid " : l.Message)
            .Where(m => m.Contains("nterstitial ad", StringComparison.Ordinal)));
        // Checks the part cut off above: the amount must be a whole number, so "12 USD." passes
        // and "0.5 USD." does not.
        Assert.Matches(@"^Interstitial ad paid \d+ USD\.$", Lines("paid")[0]);
        Assert.False(backfill.HasAd); // the request is out
        _rig.Frames(2);
        Assert.True(backfill.HasAd);
        Assert.StartsWith("Interstitial ad loaded with response : { ResponseId: ", Lines("loaded with response").Last());
    }

    [Fact]
    public void After_a_failure_to_open_the_same_ad_stays_held_no_new_one_is_requested_and_ShowAd_tries_it_again()
    {
        var world = Load(AdProfile.Always(3) with { DirectInterstitial = new AdFormatBehaviour(0, 0, 1, 0, 1, 5) });
        var backfill = world.Backfill!;
        int loads = Lines("Loading interstitial ad.").Count;

        backfill.ShowAd();
        _rig.Frames(2);
        var failure = Assert.Single(_rig.Logs.Lines, l => l.Message.StartsWith("Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, failure.Level);
        Assert.Contains("Code: 7", failure.Message);
        // The held ad is what lets the second ShowAd reach "Showing interstitial ad." again
        // instead of the "not ready" error.
        Assert.True(backfill.HasAd);

        backfill.ShowAd();
        _rig.Frames(2);
        Assert.Equal(2, Lines("Showing interstitial ad.").Count);
        Assert.Equal(2, Lines("failed to open full screen content").Count);
        Assert.Equal(loads, Lines("Loading interstitial ad.").Count);
    }

    [Fact]
    public void A_failed_load_is_logged_with_the_error_and_not_retried()
    {
        var world = Load(AdProfile.Never(4), settle: 5);
        // With the 5 s settle this gives 15 s in which a retry would add a second "Loading" line.
        _rig.Step(10);
        var failure = Assert.Single(_rig.Logs.Lines, l => l.Message.StartsWith("Interstitial ad failed to load an ad with error : ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, failure.Level);
        Assert.Contains("No fill", failure.Message);
        Assert.Single(Lines("Loading interstitial ad."));
        world.Backfill!.ShowAd();
        Assert.Contains((LogLevel.Error, "Interstitial ad is not ready yet."), _rig.Logs.Lines);
    }
}
