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
    /// <summary>Frames per second the window loop aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get => A.TargetFrameRate; set => A.TargetFrameRate = value; }

    /// <summary>How the window should cover the screen; the window backend applies a change before the next frame is drawn.</summary>
    public static WindowMode WindowMode { get => A.WindowMode; set => A.WindowMode = value; }

    /// <summary>Whether presenting a frame waits for the display's refresh; the window backend applies a change before the next frame.</summary>
    public static bool VSync { get => A.VSync; set => A.VSync = value; }

    /// <summary>The folder of the saved data and the log.</summary>
    public static string DataPath { get => A.DataPath; internal set => A.DataPath = value; }

    /// <summary>The folder the game's assets are read from (beside the program unless a tool or a test points elsewhere).</summary>
    /// <remarks>Kept per world, so a test reading a broken copy of the assets never shows it to a game beside it.</remarks>
    public static string AssetsPath { get => A.AssetsPath; set => A.AssetsPath = value; }

    /// <summary>Where the assets are when nothing points elsewhere: the folder beside the program.</summary>
    public static readonly string ShippedAssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>True while the window has input focus (always true headless unless a test says otherwise).</summary>
    public static bool IsFocused => A.IsFocused;

    /// <summary>True while something covers the game the way another app's screen would (a full-screen ad): game time
    /// stands still, no input reaches the game, and only the persistent scene runs.</summary>
    public static bool IsSuspended => A.SuspendCount > 0;

    /// <summary>Set when the game asked to quit; the host ends the loop after the current frame.</summary>
    public static bool QuitRequested => A.QuitRequested;

    /// <summary>Raised on the main thread when focus changes (true: gained).</summary>
    public static event Action<bool>? FocusChanged { add => A.FocusChanged += value; remove => A.FocusChanged -= value; }

    /// <summary>Raised when the game goes to the background (true) or returns (false): focus loss, minimising, or a suspension.</summary>
    public static event Action<bool>? PauseChanged { add => A.PauseChanged += value; remove => A.PauseChanged -= value; }

    private static AppState A => EngineWorld.Current.App;

    /// <summary>Asks the host to end its loop after the current frame (the store has committed every write already).</summary>
    public static void Quit() => A.QuitRequested = true;

    /// <summary>Suspends the game until the returned handle is disposed; suspensions nest.</summary>
    public static IDisposable Suspend()
    {
        var a = A;
        a.SuspendCount++;
        if (a.SuspendCount == 1) RaisePause(a, true);
        return new Resumer(a);
    }

    // Resumes the world it suspended, whichever is current when it is disposed.
    private sealed class Resumer(AppState app) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (app.SuspendCount > 0 && --app.SuspendCount == 0) RaisePause(app, false);
        }
    }

    /// <summary>The host reports a change of window focus (or minimising) here.</summary>
    public static void SetFocus(bool focused)
    {
        var a = A;
        if (a.IsFocused == focused) return;
        a.IsFocused = focused;
        Raise(a.FocusChanged, focused, "focus");
        Broadcast(b => b.OnApplicationFocus(focused));
        RaisePause(a, !focused);
    }

    private static void RaisePause(AppState a, bool paused)
    {
        Raise(a.PauseChanged, paused, "pause");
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
}

/// <summary>One world's application state (see <see cref="Application"/>).</summary>
internal sealed class AppState
{
    public int SuspendCount;
    public int TargetFrameRate = 60;
    public WindowMode WindowMode;
    public bool VSync;
    public string DataPath = "";
    public string AssetsPath = Application.ShippedAssetsPath;
    public bool IsFocused = true;
    public bool QuitRequested;
    public Action<bool>? FocusChanged, PauseChanged;
}
