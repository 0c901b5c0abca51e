namespace Torvane.Engine;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowMode
{
    /// <summary>A movable, resizable window.</summary>
    Windowed = 0,
    /// <summary>A window without borders as large as the monitor (the desktop keeps its video mode).</summary>
    Borderless = 1,
    /// <summary>Exclusive full screen at the monitor's size.</summary>
    Fullscreen = 2,
}

/// <summary>Process-wide application state: frame-rate target, data folder, focus and suspension, quit.</summary>
public static class Application
{
    private static int _suspendCount;

    /// <summary>Frames per second the window loop aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>How the window should cover the screen; the window backend applies a change before the next frame is drawn.</summary>
    public static WindowMode WindowMode { get; set; }

    /// <summary>Whether presenting a frame waits for the display's refresh; the window backend applies a change before the next frame.</summary>
    public static bool VSync { get; set; }

    /// <summary>The folder of the saved data and the log.</summary>
    public static string DataPath { get; internal set; } = "";

    /// <summary>The folder the game's assets are read from.</summary>
    public static string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>True while the window has input focus (always true headless unless a test says otherwise).</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>True while something covers the game the way another app's screen would (a full-screen ad): game time
    /// stands still, no input reaches the game, and only the persistent scene runs.</summary>
    public static bool IsSuspended => _suspendCount > 0;

    /// <summary>Set when the game asked to quit; the host ends the loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Raised on the main thread when focus changes (true: gained).</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised when the game goes to the background (true) or returns (false): focus loss, minimising, or a suspension.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Asks the host to end its loop after the current frame (the store has committed every write already).</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Suspends the game until the returned handle is disposed; suspensions nest.</summary>
    public static IDisposable Suspend()
    {
        _suspendCount++;
        if (_suspendCount == 1) RaisePause(true);
        return new Resumer();
    }

    private sealed class Resumer : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (_suspendCount > 0 && --_suspendCount == 0) RaisePause(false);
        }
    }

    /// <summary>The host reports a change of window focus (or minimising) here.</summary>
    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Raise(FocusChanged, focused, "focus");
        Broadcast(b => b.OnApplicationFocus(focused));
        RaisePause(!focused);
    }

    private static void RaisePause(bool paused)
    {
        Raise(PauseChanged, paused, "pause");
        Broadcast(b => b.OnApplicationPause(paused));
    }

    private static void Raise(Action<bool>? handler, bool value, string what)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception e) { Log.Exception(e, $"application {what} handler"); }
        }
    }

    private static void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in SceneManager.FindAll<Behaviour>())
            if (b.IsActiveAndEnabled) Runtime.Guard(b, "application event", () => call(b));
    }

    internal static void Reset()
    {
        _suspendCount = 0;
        TargetFrameRate = 60;
        WindowMode = WindowMode.Windowed;
        VSync = false;
        IsFocused = true;
        QuitRequested = false;
        FocusChanged = null;
        PauseChanged = null;
    }
}
