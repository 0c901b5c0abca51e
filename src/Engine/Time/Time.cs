namespace Torvane.Engine;

/// <summary>The host's clock as values for the current frame. Only the host writes them.</summary>
public static class Time
{
    /// <summary>Seconds of game time since the last frame (scaled; 0 while suspended); the fixed step while inside a fixed update.</summary>
    public static float Delta { get => C.Delta; internal set => C.Delta = value; }
    /// <summary>Seconds of host time since the last frame, not scaled and not suspended.</summary>
    public static float UnscaledDelta { get => C.UnscaledDelta; internal set => C.UnscaledDelta = value; }
    /// <summary>Seconds of one fixed (physics) step.</summary>
    public static float FixedDelta { get => C.FixedDelta; set => C.FixedDelta = value; }
    /// <summary>Seconds of game time since the host started (scaled, stands still while suspended).</summary>
    public static float Now => (float)C.NowPrecise;
    public static double NowPrecise { get => C.NowPrecise; internal set => C.NowPrecise = value; }
    /// <summary>Seconds of the host's own clock since the run began; never scaled or suspended.</summary>
    public static float UnscaledNow => (float)C.UnscaledNowPrecise;
    public static double UnscaledNowPrecise { get => C.UnscaledNowPrecise; internal set => C.UnscaledNowPrecise = value; }
    /// <summary>Frames run since the host started; the first frame is 0.</summary>
    public static int FrameCount { get => C.FrameCount; internal set => C.FrameCount = value; }
    /// <summary>Multiplier from host time to game time; 0 freezes the game.</summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Fixed steps run in the current frame so far.</summary>
    public static int FixedStepsThisFrame { get => C.FixedStepsThisFrame; internal set => C.FixedStepsThisFrame = value; }
    /// <summary>True while the fixed-update phase runs.</summary>
    public static bool InFixedStep { get => C.InFixedStep; internal set => C.InFixedStep = value; }

    private static Clock C => EngineWorld.Current.Clock;
}

/// <summary>One world's clock values (see <see cref="Time"/>); the host writes them once per frame and per fixed step.</summary>
internal sealed class Clock
{
    public float Delta, UnscaledDelta, FixedDelta = 1f / 50f, TimeScale = 1f;
    public double NowPrecise, UnscaledNowPrecise;
    public int FrameCount, FixedStepsThisFrame;
    public bool InFixedStep;
    /// <summary>The calendar clock of this world (<see cref="WallClock"/>); null reads the system's.</summary>
    public Func<DateTime>? Wall;
}

/// <summary>Local date and time of day. Everything that needs the calendar reads it here, so tests can set the day and hour.</summary>
/// <remarks>Each world has its own: a test that sets the day moves only its own host's calendar.</remarks>
public static class WallClock
{
    /// <summary>The current local date and time.</summary>
    public static DateTime Now => EngineWorld.Current.Clock.Wall is { } now ? now() : DateTime.Now;

    /// <summary>Replaces the clock (tests); null restores the system clock.</summary>
    public static void Set(Func<DateTime>? now) => EngineWorld.Current.Clock.Wall = now;
}

/// <summary>A settable wall clock for tests.</summary>
public sealed class ManualWallClock
{
    public DateTime Value { get; set; }
    public ManualWallClock(DateTime start) { Value = start; WallClock.Set(() => Value); }
    public void Advance(TimeSpan by) => Value += by;
}
