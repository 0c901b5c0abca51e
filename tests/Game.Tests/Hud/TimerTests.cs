using Torvane.Packages.Analytics;

namespace Torvane.Game.Tests.Hud;

/// <summary>The run timer: whole seconds of game time on a fixed schedule, its pause switch, restarts, and a timer hidden by a popup.</summary>
public sealed class TimerTests : IDisposable
{
    private readonly HudRig _rig = new();
    private UI_Timer Timer => _rig.Timer;

    public void Dispose() => _rig.Dispose();

    private static int StartEvents => SdkEventLog.Named("CheckPoint_Start", SdkEventLog.AnalyticsSdk).Count;

    [Fact]
    public void Shows_zero_at_start_then_one_second_later_each_whole_second_and_reports_the_start()
    {
        Assert.Equal("", _rig.TimerText); // nothing is shown before the run starts
        Timer.StartTimer();
        Assert.Equal("00:00:00", _rig.TimerText);
        Assert.Equal(1, StartEvents);

        _rig.Step(0.95);
        Assert.Equal(0, Timer.TotalTime);
        _rig.Step(0.1);
        Assert.Equal(1, Timer.TotalTime);
        Assert.Equal("00:00:01", _rig.TimerText);

        _rig.Step(61);
        Assert.Equal(62, Timer.TotalTime);
        Assert.Equal("00:01:02", _rig.TimerText);
    }

    [Fact]
    public void A_pause_freezes_the_count_and_the_seconds_it_covered_are_never_made_up()
    {
        Timer.StartTimer();
        _rig.Step(2.5);
        Timer.PauseTime(true);
        _rig.Step(3); // the seconds due at 3, 4 and 5 are dropped
        Assert.Equal(2, Timer.TotalTime);
        Assert.Equal("00:00:02", _rig.TimerText);

        Timer.PauseTime(false);
        _rig.Step(0.4);
        Assert.Equal(2, Timer.TotalTime);
        _rig.Step(0.2);
        Assert.Equal(3, Timer.TotalTime); // the one due at 6
        _rig.Step(1);
        Assert.Equal(4, Timer.TotalTime);
    }

    [Fact]
    public void Starting_again_keeps_the_count_restarts_the_second_from_now_and_does_not_count_twice()
    {
        Timer.TotalTime = 100;
        Timer.StartTimer();
        Assert.Equal("00:01:40", _rig.TimerText);
        _rig.Step(0.7);
        Timer.StartTimer();
        Assert.Equal(2, StartEvents);

        _rig.Step(0.5); // 1.2 s after the first start, 0.5 s after the second
        Assert.Equal(100, Timer.TotalTime);
        _rig.Step(9.6);
        Assert.Equal(110, Timer.TotalTime);
    }

    [Fact]
    public void Starting_keeps_a_pause()
    {
        Timer.PauseTime(true);
        Timer.StartTimer();
        _rig.Step(3);
        Assert.Equal(0, Timer.TotalTime);
    }

    [Theory]
    [InlineData(0.07, 1f)]   // frames that do not divide a second: late wake-ups must not pile up
    [InlineData(0.05, 0.5f)] // half-speed game time: the timer counts game seconds, not host seconds
    public void Counts_whole_seconds_of_game_time_without_drift(double frame, float timeScale)
    {
        _rig.Host.FrameDelta = frame;
        Time.TimeScale = timeScale;
        double start = Time.NowPrecise;
        Timer.StartTimer();

        _rig.Host.StepFrames(3000);

        Assert.Equal((int)Math.Floor(Time.NowPrecise - start + 1e-9), Timer.TotalTime);
    }

    [Fact]
    public void Seconds_pass_while_a_popup_hides_the_timer_object()
    {
        Timer.StartTimer();
        _rig.Step(2.5);
        Timer.GameObject.SetActive(false);
        _rig.Step(3);
        Assert.Equal(2, Timer.TotalTime); // nothing runs on an inactive object

        Timer.GameObject.SetActive(true);
        Assert.Equal(5, Timer.TotalTime);
        Assert.Equal("00:00:05", _rig.TimerText);
        _rig.Step(0.6);
        Assert.Equal(6, Timer.TotalTime); // still on the schedule of the start
    }

    [Fact]
    public void A_pause_while_hidden_keeps_the_seconds_before_it_and_drops_the_ones_after()
    {
        Timer.StartTimer();
        _rig.Step(2.5);
        Timer.GameObject.SetActive(false);
        _rig.Step(2); // due at 3 and 4
        Timer.PauseTime(true);
        _rig.Step(2); // due at 5 and 6, paused
        Timer.GameObject.SetActive(true);
        _rig.Step(3);

        Assert.Equal(4, Timer.TotalTime);
    }

    [Fact]
    public void A_timer_never_started_counts_nothing_when_it_comes_back_from_hiding()
    {
        Timer.GameObject.SetActive(false);
        _rig.Step(2);
        Timer.GameObject.SetActive(true);
        _rig.Step(2);
        Assert.Equal(0, Timer.TotalTime);
        Assert.Equal(0, StartEvents);
    }
}
