using Torvane.Engine;

/// <summary>
/// Whether play is paused by the pause menu (or by the window losing focus). While paused, game time and the
/// run timer stand still (the time scale is 0) and the cursor is free.
/// </summary>
public static class GamePause
{
    /// <summary>This world's pause: a new world starts unpaused, with no listeners.</summary>
    private sealed class State
    {
        public float TimeScaleBefore = 1f;
        public bool IsPaused;
        public Action<bool>? Changed;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>True while the pause menu holds the game.</summary>
    public static bool IsPaused { get => S.Value.IsPaused; internal set => S.Value.IsPaused = value; }

    /// <summary>Raised after the pause starts (true) or ends (false).</summary>
    public static event Action<bool>? Changed { add => S.Value.Changed += value; remove => S.Value.Changed -= value; }

    /// <summary>Stops game time (true) or gives back the time scale it had (false); nothing when already in that state.</summary>
    internal static void Set(bool paused)
    {
        var s = S.Value;
        if (paused == s.IsPaused) return;
        if (paused)
        {
            s.TimeScaleBefore = Time.TimeScale > 0f ? Time.TimeScale : 1f;
            Time.TimeScale = 0f;
        }
        else Time.TimeScale = s.TimeScaleBefore;
        s.IsPaused = paused;
        var handler = s.Changed;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<bool>)d)(paused); }
            catch (Exception e) { Log.Exception(e, "pause change handler"); }
        }
    }
}
