/*
 * Tests delayed and repeating invocations on a single component, _owner, by stepping the host and
 * counting or timing the callbacks. Callbacks fire on frames, so a due time is met by the first
 * frame that ends at or after it. Most step lengths therefore stop between two due times, which
 * keeps the expected counts clear of rounding.
 */
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Routines;

public sealed class InvocationTests : EngineTest
{
    private readonly UpdateCounter _owner;

    public InvocationTests() { _owner = new GameObject("Owner").AddComponent<UpdateCounter>(); }

    /// <summary>The end time of the first frame (of <paramref name="frame"/> seconds each) that reaches <paramref name="due"/>.</summary>
    private static double FirstFrameReaching(double due, double frame) => Math.Max(1, Math.Ceiling(due / frame - 1e-6)) * frame;

    [Theory]
    [InlineData(1.0 / 60, 0.5f, 1f, 3.2)]
    [InlineData(0.07, 0.1f, 0.25f, 1.5)]   // frames that do not divide the period: the schedule must not drift
    [InlineData(1.0 / 60, 0f, 0.1f, 0.55)]
    public void A_repeating_invocation_keeps_its_first_delay_and_its_period(double frameSeconds, float delay, float period, double runSeconds)
    {
        // Set before stepping, as both the number of frames and the expected times rest on it.
        Host.FrameDelta = frameSeconds;
        var fired = new List<double>();
        _owner.InvokeRepeating("Beat", () => fired.Add(Time.NowPrecise), delay, period);
        Host.StepFrames((int)Math.Round(runSeconds / frameSeconds));

        var expected = new List<double>();
        // Due times are counted from the start, not from the last firing. With 0.07 s frames, 0.1
        // fires at 0.14 and 0.35 at 0.35; counting 0.25 on from 0.14 would give 0.42. A zero delay
        // still waits for the end of the first frame.
        for (double due = delay; due <= runSeconds + 1e-9; due += period) expected.Add(FirstFrameReaching(due, frameSeconds));
        Assert.Equal(expected.Count, fired.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], fired[i], 4);
    }

    [Fact]
    public void A_delayed_invocation_fires_once()
    {
        int calls = 0;
        _owner.Invoke("Once", () => calls++, 0.25f);
        Host.StepSeconds(0.2);
        Assert.Equal(0, calls);
        Assert.True(_owner.IsInvoking("Once"));
        Host.StepSeconds(1);
        Assert.Equal(1, calls);
        Assert.False(_owner.IsInvoking("Once"));
    }

    [Fact]
    public void Cancel_by_name_stops_only_that_invocation_and_cancel_all_stops_the_rest()
    {
        int a = 0, b = 0, c = 0;
        _owner.InvokeRepeating("A", () => a++, 0.1f, 0.1f);
        _owner.InvokeRepeating("B", () => b++, 0.1f, 0.1f);
        _owner.Invoke("C", () => c++, 0.5f);
        Host.StepSeconds(0.25);
        _owner.CancelInvoke("A");
        Assert.False(_owner.IsInvoking("A"));
        Assert.True(_owner.IsInvoking("B"));
        Host.StepSeconds(0.2);
        _owner.CancelInvoke();
        Host.StepSeconds(1);

        // A fired at 0.1 and 0.2 before its cancel at 0.25, B also at 0.3 and 0.4, and C was
        // cancelled at about 0.45, short of its 0.5.
        Assert.Equal(2, a);
        Assert.Equal(4, b);
        Assert.Equal(0, c);
        Assert.False(_owner.IsInvoking("B"));
    }

    [Fact]
    public void Invocations_end_with_their_owner()
    {
        int calls = 0;
        _owner.InvokeRepeating("Beat", () => calls++, 0.1f, 0.1f);
        Host.StepSeconds(0.25);
        Object.Destroy(_owner.GameObject);
        // Ten more beats would fall due in this second if the repetition outlived its owner.
        Host.StepSeconds(1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void An_exception_in_an_invocation_is_logged_and_the_repetition_goes_on()
    {
        int calls = 0;
        _owner.InvokeRepeating("Beat", () => { calls++; throw new InvalidOperationException("beat broke"); }, 0.1f, 0.1f);
        Host.StepSeconds(0.35);
        Assert.Equal(3, calls);
        // Each of the beats at 0.1, 0.2 and 0.3 must log its own error, naming the object, the
        // component and the invocation.
        Assert.Equal(3, Errors.Count(e => e.Contains("Owner/UpdateCounter invoke 'Beat'") && e.Contains("beat broke")));
    }
}
