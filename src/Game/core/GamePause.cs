using Torvane.Engine;

/// <summary>
/// Whether play is paused by the pause menu (or by the window losing focus). While paused, game time and the
/// run timer stand still (the time scale is 0) and the cursor is free.
/// </summary>
public static class GamePause
{
    private static float _timeScaleBefore = 1f;

    /// <summary>True while the pause menu holds the game.</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>Raised after the pause starts (true) or ends (false).</summary>
    public static event Action<bool>? Changed;

    static GamePause() => EngineState.ResetHooks += () => { IsPaused = false; Changed = null; _timeScaleBefore = 1f; };

    /// <summary>Stops game time (true) or gives back the time scale it had (false); nothing when already in that state.</summary>
    internal static void Set(bool paused)
    {
        if (paused == IsPaused) return;
        if (paused)
        {
            _timeScaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
            Time.TimeScale = 0f;
        }
        else Time.TimeScale = _timeScaleBefore;
        IsPaused = paused;
        var handler = Changed;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<bool>)d)(paused); }
            catch (Exception e) { Log.Exception(e, "pause change handler"); }
        }
    }
}
