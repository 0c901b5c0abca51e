using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Core;

/// <summary>
/// The frame loop's two guards against a stall (a debugger pause, a swapped-out process, a slow disk): a frame's
/// delta is clamped to the longest frame, and one frame runs at most its fixed steps, dropping the rest of the backlog.
/// </summary>
public sealed class FrameClockTests : EngineTest
{
    private sealed class StepCounter : Behaviour
    {
        public int FixedSteps;
        protected internal override void FixedUpdate() => FixedSteps++;
    }

    public FrameClockTests() : base(new HostOptions { FixedDelta = 0.02f, MaxFrameDelta = 0.25f, MaxFixedStepsPerFrame = 4 }) { }

    private StepCounter Counter()
    {
        var c = new GameObject("Counter").AddComponent<StepCounter>();
        Host.StepFrame(); // Start runs, and the accumulator begins from a known place
        c.FixedSteps = 0;
        return c;
    }

    [Theory]
    [InlineData(3600.0)]  // an hour-long stall
    [InlineData(1e300)]   // a clock gone wild
    [InlineData(0.3)]     // just past the limit
    public void A_huge_frame_counts_as_the_longest_frame(double stall)
    {
        double before = Time.UnscaledNowPrecise, gameBefore = Time.NowPrecise;
        Host.RunFrame(stall);
        Assert.Equal(0.25f, Time.UnscaledDelta);
        Assert.Equal(0.25f, Time.Delta);
        Assert.Equal(0.25, Time.UnscaledNowPrecise - before, 6);
        Assert.Equal(0.25, Time.NowPrecise - gameBefore, 6);
    }

    [Fact]
    public void A_clock_that_runs_backwards_counts_as_no_time()
    {
        double before = Time.UnscaledNowPrecise;
        Host.RunFrame(-5);
        Assert.Equal(0f, Time.UnscaledDelta);
        Assert.Equal(before, Time.UnscaledNowPrecise);
    }

    [Fact]
    public void A_long_frame_runs_at_most_its_fixed_steps_and_drops_the_backlog()
    {
        var counter = Counter();
        // 0.25 s is 12.5 fixed steps of 0.02 s; four run.
        Host.RunFrame(0.25);
        Assert.Equal(4, Time.FixedStepsThisFrame);
        Assert.Equal(4, counter.FixedSteps);
        // The rest was dropped, not carried: a normal frame after it runs one step, not the eight left over.
        Host.RunFrame(0.02);
        Assert.Equal(1, Time.FixedStepsThisFrame);
        Assert.Equal(5, counter.FixedSteps);
    }

    [Fact]
    public void A_fast_game_clock_is_held_to_the_same_step_budget()
    {
        var counter = Counter();
        Time.TimeScale = 20f; // 0.1 s of host time is 2 s of game time: a hundred steps owed
        Host.RunFrame(0.1);
        Assert.Equal(4, counter.FixedSteps);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Frames_within_the_limits_run_every_step_they_owe()
    {
        var counter = Counter();
        for (int i = 0; i < 10; i++) Host.RunFrame(0.05); // 0.5 s: 25 steps, 2 or 3 a frame
        Assert.InRange(counter.FixedSteps, 24, 25);
        Assert.Equal(0.05f, Time.UnscaledDelta);
    }
}
