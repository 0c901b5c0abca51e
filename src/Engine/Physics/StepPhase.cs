namespace Torvane.Engine;

/// <summary>
/// Where the frame's time lies between two fixed steps, for interpolation. The host keeps an accumulator of game
/// time not yet stepped; this follows it from what every frame shows (its delta and the number of steps it ran) as
/// an interval of possible values that each step narrows: before the host ran k steps its accumulator was between
/// k and k+1 steps. A world made before the first frame knows it exactly (the host starts at zero).
/// </summary>
internal sealed class StepPhase
{
    private double _lo, _hi;
    private int _frame = -1;
    private bool _known;

    /// <summary>0 at the last step, towards 1 as the next one nears, by the frames of <paramref name="clock"/>; read once or more per frame.</summary>
    public float Alpha(Clock clock)
    {
        float fixedDt = clock.FixedDelta;
        if (!(fixedDt > 0)) return 1f;
        int frame = clock.FrameCount;
        if (frame != _frame)
        {
            // A frame went by unseen (no one asked): its delta is lost, so start over from "anywhere in the step".
            if (!_known || frame != _frame + 1) { _lo = 0; _hi = frame == 0 && _frame < 0 ? 0 : fixedDt; _known = true; }
            _frame = frame;
            Advance(clock.Delta, clock.FixedStepsThisFrame, fixedDt);
        }
        return (float)Math.Clamp((_lo + _hi) * 0.5 / fixedDt, 0.0, 1.0);
    }

    private void Advance(double delta, int steps, double dt)
    {
        double lo = _lo + delta, hi = _hi + delta;
        double low = Math.Max(lo, steps * dt), high = Math.Min(hi, (steps + 1) * dt);
        if (low <= high + 1e-9)
        {
            _lo = Math.Max(0, low - steps * dt);
            _hi = Math.Max(_lo, high - steps * dt);
        }
        else
        {
            // The host dropped a backlog (its cap on steps per frame): what is left is about nothing.
            _lo = 0;
            _hi = steps > 0 ? 0 : dt;
        }
    }
}
