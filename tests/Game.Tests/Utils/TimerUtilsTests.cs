/*
 * Checks the daily gift calls and the wall-clock countdowns of TimerUtils on a clock that moves
 * only when a test sets or advances it. The state under test lives in PlayerPrefs as text stamps
 * under the caller's key, so a first call usually writes the stamp and a later one measures from
 * it. Notice collects the gift callbacks, and the log capture lets the unreadable-stamp test count
 * its warnings.
 */
namespace Torvane.Game.Tests.Utils;

/// <summary>Daily checks and wall-clock countdowns on a set clock, across midnight.</summary>
public sealed class TimerUtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Half a minute before midnight: the 20 s advance in the daily test stays on the 9th, at
    /// 23:59:50, and the next 15 s cross into the 10th.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2025, 3, 9, 23, 59, 30));
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        WallClock.Set(null);
        _log.Dispose();
        _host.Dispose();
    }

    private void Notice(string key) => _calls.Add(key);

    [Fact]
    public void DailyGift_calls_back_once_on_the_first_day_and_once_more_after_midnight()
    {
        TimerUtils.DailyGift("gift", Notice);
        _clock.Advance(TimeSpan.FromSeconds(20));
        TimerUtils.DailyGift("gift", Notice);
        Assert.Equal(new[] { "gift" }, _calls);

        _clock.Advance(TimeSpan.FromSeconds(15)); // 00:00:05 on the 10th
        TimerUtils.DailyGift("gift", Notice);
        TimerUtils.DailyGift("gift", Notice);
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void GiftInDay_repeats_until_the_gift_is_taken_and_a_new_day_makes_it_available_again()
    {
        TimerUtils.GiftInDay("chest", Notice);
        Assert.Equal(2, _calls.Count); // the first call ever: no stamp, and not taken

        TimerUtils.GiftInDay("chest", Notice);
        Assert.Equal(3, _calls.Count);

        TimerUtils.SetGiftInDayReceived("chest");
        // The taken flag is kept apart from the stamp, under the key with "_a" appended: 1 once
        // the gift is received, and back to 0 when a call finds a new day.
        Assert.Equal(1, PlayerPrefs.GetInt("chest_a"));
        TimerUtils.GiftInDay("chest", Notice);
        Assert.Equal(3, _calls.Count);

        _clock.Advance(TimeSpan.FromMinutes(1)); // past midnight
        TimerUtils.GiftInDay("chest", Notice);
        // A day change adds one callback, not the two of the very first call, because a stamp from
        // the day before exists.
        Assert.Equal(4, _calls.Count);
        Assert.Equal(0, PlayerPrefs.GetInt("chest_a"));
        TimerUtils.GiftInDay("chest", Notice); // not taken today yet
        Assert.Equal(5, _calls.Count);
    }

    [Theory]
    [InlineData(10.7, 50, false)]
    [InlineData(60.0, 0, false)]    // exactly the countdown's time: not yet the end
    [InlineData(61.0, -1, true)]
    [InlineData(3600.0, -3540, true)]
    public void CountDownTime_reports_the_remaining_whole_seconds_and_the_end_after_the_time(double after, int remaining, bool ended)
    {
        _clock.Value = new DateTime(2025, 3, 9, 23, 59, 55);
        // The first call finds no stamp and writes one at 23:59:55; its callbacks are ignored
        // because only the second call is under test.
        TimerUtils.CountDownTime("box", 60, (_, _) => { }, _ => { });
        Assert.Equal("03/09/2025 23:59:55", PlayerPrefs.GetString("box"));

        _clock.Advance(TimeSpan.FromSeconds(after)); // across midnight
        int? reported = null;
        bool end = false;
        TimerUtils.CountDownTime("box", 60, (key, left) => { Assert.Equal("box", key); reported = left; }, _ => end = true);

        // Elapsed time counts in whole seconds: after 10.7 s the result is 60 - 10 = 50. The value
        // is not clamped at zero, so 61 s gives -1, and only a negative remainder raises the end.
        Assert.Equal(remaining, reported);
        Assert.Equal(ended, end);
    }

    [Fact]
    public void A_fraction_of_a_second_is_not_kept_in_the_stamp()
    {
        _clock.Value = new DateTime(2025, 3, 9, 12, 0, 0).AddMilliseconds(900);
        TimerUtils.InitCountdown("box");
        _clock.Advance(TimeSpan.FromSeconds(10.2)); // 12:00:11.1, 11.1 s after the stamp 12:00:00
        int left = 0;
        TimerUtils.CountDownTime("box", 60, (_, l) => left = l, null);
        // 60 - 11 = 49. Had the stamp kept its 900 ms, only 10.2 s would have passed and 50 would
        // be left.
        Assert.Equal(49, left);
    }

    [Fact]
    public void ResetCountDown_on_an_empty_key_leaves_it_empty_and_the_next_countdown_starts_now()
    {
        TimerUtils.ResetCountDown("box");
        Assert.False(PlayerPrefs.HasKey("box"));

        int left = 0;
        TimerUtils.CountDownTime("box", 30, (_, l) => left = l, null);
        Assert.Equal(30, left);
        Assert.Equal(TimerUtils.FormatStamp(_clock.Value), PlayerPrefs.GetString("box"));
    }

    [Fact]
    public void Countdown_stamps_are_restarted_by_reset_and_removed_by_delete()
    {
        TimerUtils.InitCountdown("box");
        _clock.Advance(TimeSpan.FromSeconds(40));
        TimerUtils.InitCountdown("box"); // a stamp is there: kept
        int left = 0;
        TimerUtils.CountDownTime("box", 60, (_, l) => left = l, null);
        Assert.Equal(20, left);

        TimerUtils.ResetCountDown("box");
        TimerUtils.CountDownTime("box", 60, (_, l) => left = l, null);
        Assert.Equal(60, left);

        TimerUtils.DeleteCountDown("box");
        Assert.False(PlayerPrefs.HasKey("box"));
    }

    [Fact]
    public void Time_in_game_counts_from_the_first_stamp_until_reset()
    {
        TimerUtils.SetTimeGame("played");
        _clock.Advance(TimeSpan.FromSeconds(90));
        TimerUtils.SetTimeGame("played");
        // The second SetTimeGame must leave the first stamp alone, or the time would read zero
        // here.
        Assert.Equal(TimeSpan.FromSeconds(90), TimerUtils.GetTimeGame("played"));

        TimerUtils.ResetTimeGame("played");
        _clock.Advance(TimeSpan.FromSeconds(5));
        // Reset writes a fresh stamp instead of removing the old one, since a missing stamp reads
        // as zero, not 5 s.
        Assert.Equal(TimeSpan.FromSeconds(5), TimerUtils.GetTimeGame("played"));
    }

    [Fact]
    public void Unreadable_stamps_start_over_with_a_warning_instead_of_failing()
    {
        PlayerPrefs.SetString("box", "garbage");
        PlayerPrefs.SetString("gift", "garbage");
        int left = 0;
        TimerUtils.CountDownTime("box", 60, (_, l) => left = l, null);
        TimerUtils.DailyGift("gift", Notice);

        Assert.Equal(60, left);
        Assert.Single(_calls);
        // One warning for each garbage stamp. The count is taken before the read of "nothing", a
        // key without a stamp, which gives zero.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(0.0, TimerUtils.GetTimeGame("nothing").TotalSeconds);
    }
}
