namespace Torvane.Engine;

/// <summary>The host's clock as values for the current frame. Only the host writes them.</summary>
public static class Time
{
    /// <summary>Seconds of game time since the last frame (scaled; 0 while suspended); the fixed step while inside a fixed update.</summary>
    public static float Delta { get; internal set; }
    /// <summary>Seconds of host time since the last frame, not scaled and not suspended.</summary>
    public static float UnscaledDelta { get; internal set; }
    /// <summary>Seconds of one fixed (physics) step.</summary>
    public static float FixedDelta { get; set; } = 1f / 50f;
    /// <summary>Seconds of game time since the host started (scaled, stands still while suspended).</summary>
    public static float Now => (float)NowPrecise;
    public static double NowPrecise { get; internal set; }
    /// <summary>Seconds of the host's own clock since the run began; never scaled or suspended.</summary>
    public static float UnscaledNow => (float)UnscaledNowPrecise;
    public static double UnscaledNowPrecise { get; internal set; }
    /// <summary>Frames run since the host started; the first frame is 0.</summary>
    public static int FrameCount { get; internal set; }
    /// <summary>Multiplier from host time to game time; 0 freezes the game.</summary>
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Fixed steps run in the current frame so far.</summary>
    public static int FixedStepsThisFrame { get; internal set; }
    /// <summary>True while the fixed-update phase runs.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        Delta = 0; UnscaledDelta = 0; NowPrecise = 0; UnscaledNowPrecise = 0;
        FrameCount = 0; TimeScale = 1f; FixedDelta = 1f / 50f; FixedStepsThisFrame = 0; InFixedStep = false;
    }
}

/// <summary>Local date and time of day. Everything that needs the calendar reads it here, so tests can set the day and hour.</summary>
public static class WallClock
{
    private static Func<DateTime> _now = () => DateTime.Now;

    /// <summary>The current local date and time.</summary>
    public static DateTime Now => _now();

    /// <summary>Replaces the clock (tests); null restores the system clock.</summary>
    public static void Set(Func<DateTime>? now) => _now = now ?? (() => DateTime.Now);
}

/// <summary>A settable wall clock for tests.</summary>
public sealed class ManualWallClock
{
    public DateTime Value { get; set; }
    public ManualWallClock(DateTime start) { Value = start; WallClock.Set(() => Value); }
    public void Advance(TimeSpan by) => Value += by;
}
