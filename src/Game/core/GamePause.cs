/// <summary>
/// Whether play is paused by the pause menu (or by the window losing focus). While paused, game time and the
/// run timer stand still and the cursor is free.
/// </summary>
public static class GamePause
{
    /// <summary>True while the pause menu holds the game.</summary>
    public static bool IsPaused { get; internal set; }

    static GamePause() => Torvane.Engine.EngineState.ResetHooks += () => IsPaused = false;
}
