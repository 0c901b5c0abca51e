/*
 * Runs tweens on a headless host and compares the values they set with ones worked out by hand. A
 * test starts a tween whose setter writes to a local variable or a transform, steps the host by
 * seconds or frames, then checks the value, the number of completions and how many tweens are
 * still active. Time moves only through those steps, so the samples do not depend on the speed of
 * the machine.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Tweens;

/// <summary>
/// The expected values rest on a frame of 1/60 s: 30 frames make half a second.
/// </summary>
public sealed class TweenTests : EngineTest
{
    [Theory]
    [InlineData(Ease.Linear, 0.5, 5f)]
    [InlineData(Ease.Linear, 0.25, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5, 7.5f)]    // the default ease: fast start, slow end
    [InlineData(Ease.InQuad, 0.5, 2.5f)]
    [InlineData(Ease.InOutQuad, 0.25, 1.25f)]
    [InlineData(Ease.Linear, 2.0, 10f)]      // held at the end after it finishes
    public void A_float_tween_has_the_eased_value_at_a_time(Ease ease, double seconds, float expected)
    {
        // Starts outside the range 0 to 10, so a setter that is never called fails the test.
        float value = -1;
        // Written as Engine.Tweens because plain Tweens would mean this test namespace. With t =
        // seconds / 1, OutQuad at 0.5 gives 1 - 0.5² = 0.75, so 7.5, and InOutQuad at 0.25 gives 2
        // · 0.25² = 0.125, so 1.25.
        Engine.Tweens.Float(0f, 10f, 1f, v => value = v, ease);
        Host.StepSeconds(seconds);
        // A linear tween here moves about 0.17 a frame, so a tolerance of 0.02 also catches a step
        // that is one frame out.
        Assert.Equal(expected, value, 0.02f);
    }

    [Fact]
    public void The_default_ease_is_an_ease_out()
    {
        float value = -1;
        Engine.Tweens.Float(0f, 10f, 1f, v => value = v);
        Host.StepSeconds(0.5);
        Assert.Equal(7.5f, value, 0.02f);
    }

    [Fact]
    public void A_tween_reads_its_start_when_its_delay_ends()
    {
        float value = 2f;
        Engine.Tweens.Float(() => value, v => value = v, 12f, 1f, Ease.Linear, delay: 0.5f);
        Host.StepSeconds(0.25);
        value = 4f; // moved by someone else during the delay
        // One second has now passed: 0.5 of delay and 0.5 of the tween. Had the start been read at
        // creation, the value would be 7, halfway from 2 to 12.
        Host.StepSeconds(0.75);
        Assert.Equal(8f, value, 0.05f); // halfway from 4 to 12
    }

    [Fact]
    public void Completion_runs_exactly_once_and_lands_on_the_end_value()
    {
        int completions = 0;
        float value = 0;
        var t = Engine.Tweens.Float(0f, 3f, 0.5f, v => value = v, Ease.OutBack, () => completions++);
        // Just short of the 0.5 s duration. OutBack runs past its end value before it settles, so
        // reaching 3 early must not count as completion.
        Host.StepSeconds(0.45);
        Assert.Equal(0, completions);
        Host.StepSeconds(1);
        // The tween is already over, so this must not run the completion a second time.
        t.Kill(complete: true);
        Host.StepSeconds(0.5);

        Assert.Equal(1, completions);
        Assert.Equal(3f, value);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_once_and_a_plain_kill_never_completes()
    {
        int completed = 0, killed = 0;
        float a = 0, b = 0;
        var jump = Engine.Tweens.Float(0f, 1f, 1f, v => a = v, onComplete: () => completed++);
        var stop = Engine.Tweens.Float(0f, 1f, 1f, v => b = v, onComplete: () => killed++);
        Host.StepSeconds(0.2);
        jump.Kill(complete: true);
        jump.Kill(complete: true);
        stop.Kill();
        // The value at the moment of the kill; 1.5 s later, past the tween's full duration, it
        // must be the same.
        float frozen = b;
        Host.StepSeconds(1.5);

        Assert.Equal((1, 1f), (completed, a));
        Assert.Equal((0, frozen), (killed, b));
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_completing()
    {
        var go = new GameObject("Box");
        int completed = 0;
        go.Transform.TweenScale(2f, 1f, onComplete: () => completed++);
        Host.StepSeconds(0.25);
        Object.Destroy(go);
        // Goes well past the tween's end at 1 s, so a tween that outlived its object would have
        // completed by now or logged an error.
        Host.StepSeconds(1.5);
        Assert.Equal(0, completed);
        Assert.Empty(Errors);
    }

    // Yaw samples must stay on the short arc from start to end: their distances to both ends add up to that arc.
    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    [InlineData(170f, 190f)]
    [InlineData(0f, 90f)]
    [InlineData(45f, 300f)]
    public void A_rotation_tween_turns_the_short_way(float fromYaw, float toYaw)
    {
        var go = new GameObject("Turner");
        go.Transform.LocalEulerAngles = new Vector3(0, fromYaw, 0);
        var yaws = new List<float>();
        go.Transform.TweenLocalRotate(new Vector3(0, toYaw, 0), 1f, Ease.Linear);
        // 70 frames are about 1.17 s, so the last samples are taken after the tween has ended.
        for (int i = 0; i < 70; i++)
        {
            Host.StepFrame();
            yaws.Add(go.Transform.LocalEulerAngles.Y);
        }

        // From 350 to 10 the difference is -340, which wraps to 20. A sample at 0 is 10 from each
        // end and adds up to 20; one at 180, on the long way round, would add up to 340.
        float arc = MathF.Abs(MathX.Wrap180(toYaw - fromYaw));
        foreach (var y in yaws)
        {
            float viaSample = MathF.Abs(MathX.Wrap180(y - fromYaw)) + MathF.Abs(MathX.Wrap180(toYaw - y));
            Assert.True(MathF.Abs(viaSample - arc) < 0.1f, $"yaw {y} is off the short arc from {fromYaw} to {toYaw}");
        }
        Assert.Equal(MathX.Wrap180(fromYaw + MathX.Wrap180(toYaw - fromYaw) / 2), MathX.Wrap180(yaws[29]), 1f); // halfway at 0.5 s
        // Wraps the difference, so 360 and 0 count as the same yaw.
        Assert.Equal(0f, MathX.Wrap180(yaws[^1] - toYaw), 0.01f);
    }

    public static TheoryData<string> ZeroDurationKinds => new() { "float", "scale", "move", "rotate" };

    [Theory]
    [MemberData(nameof(ZeroDurationKinds))]
    public void A_duration_of_zero_applies_at_once_and_completes_before_returning(string kind)
    {
        var t = new GameObject("Target").Transform;
        float f = 0;
        int completions = 0;
        void Done() => completions++;
        switch (kind)
        {
            case "float": Engine.Tweens.Float(0f, 5f, 0f, v => f = v, onComplete: Done); break;
            case "scale": t.TweenScale(3f, 0f, onComplete: Done); break;
            case "move": t.TweenLocalMove(new Vector3(1, 2, 3), 0f, onComplete: Done); break;
            case "rotate": t.TweenLocalRotate(new Vector3(0, 90, 0), 0f, onComplete: Done); break;
        }

        // Checked before any frame is stepped: the call itself must have applied the value and run
        // the callback.
        Assert.Equal(1, completions);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
        switch (kind)
        {
            case "float": Assert.Equal(5f, f); break;
            case "scale": Assert.Equal(new Vector3(3), t.LocalScale); break;
            case "move": Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition); break;
            case "rotate": Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-5f); break;
        }
        // Later frames must not complete it again.
        Host.StepFrames(3);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(1f)]      // fails midway
    [InlineData(0.01f)]   // shorter than a frame: fails on its final step
    public void A_throwing_setter_is_logged_and_the_frame_goes_on(float duration)
    {
        // A behaviour on another object; its 3 updates in 3 frames show that the exception did not
        // cut a frame short.
        var counter = new GameObject("Other").AddComponent<UpdateCounter>();
        int completions = 0;
        Engine.Tweens.Float(0f, 1f, duration, _ => throw new InvalidOperationException("setter broke"), onComplete: () => completions++);

        Host.StepFrames(3);

        Assert.Equal(3, counter.Updates);
        // One line over three frames: the tween is dropped at its first failure and not tried
        // again.
        Assert.Single(Errors, e => e.Contains("setter broke"));
        Assert.Equal(0, completions);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void An_unscaled_tween_runs_while_game_time_is_frozen()
    {
        float scaled = 0, unscaled = 0;
        Engine.Tweens.Float(0f, 1f, 1f, v => scaled = v, Ease.Linear);
        Engine.Tweens.Float(0f, 1f, 1f, v => unscaled = v, Ease.Linear, unscaled: true);
        // Stops scaled time for both tweens. After half a second only the unscaled one has moved,
        // to 0.5.
        Time.TimeScale = 0f;
        Host.StepSeconds(0.5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 0.02f);
    }
}
