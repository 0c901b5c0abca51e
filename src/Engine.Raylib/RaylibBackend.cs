using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowSettings
{
    public string Title { get; set; } = "Torvane";
    /// <summary>Window size in pixels (ignored in full screen, which takes the monitor's size).</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>Smooths edges with 4× multisampling where the driver offers it.</summary>
    public bool Antialias { get; set; } = true;
    /// <summary>Opens the sound device; off for benchmarks.</summary>
    public bool Audio { get; set; } = true;
}

/// <summary>
/// The desktop window through raylib: a resizable window, paced to <see cref="Application.TargetFrameRate"/>,
/// drawing the sky, the lit scene and the UI of each <see cref="RenderFrame"/>, reading the devices, playing
/// the mixer and writing screenshots. Without a usable display the constructor throws
/// <see cref="NoDisplayException"/> instead of letting raylib crash the process.
/// </summary>
public sealed class RaylibBackend : IWindowBackend
{
    private readonly RaylibInput _input = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private RaylibAudioOutput? _audio;
    private bool _audioWanted;
    private readonly Func<string, float, bool, Vector2> _previousMeasure;
    private int _appliedFrameRate = int.MinValue;
    private WindowMode _appliedMode;
    private bool? _appliedVSync;
    private bool _rendered;
    private int _windowedWidth, _windowedHeight;
    private RenderFrame? _lastFrame;
    private readonly ScreenshotKey _screenshotKey = new();
    private bool _disposed;

    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());
    public bool CloseRequested => WindowShouldClose();
    public bool IsFocused => IsWindowFocused() && !IsWindowMinimized();
    /// <summary>The sound output, opened on first use (the first frame), so its log line reaches the host's log.</summary>
    public IAudioOutput? Audio
    {
        get
        {
            if (_audioWanted && !_disposed) { _audioWanted = false; _audio = new RaylibAudioOutput(); }
            return _audio;
        }
    }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int DrawCalls => _scene.DrawCalls;
    /// <summary>Whether the last frame drew the sun's real shadows (asked for by the scene, and the shadow map could be made).</summary>
    public bool ShadowsDrawn => _scene.ShadowsDrawn;

    public RaylibBackend(WindowSettings? settings = null)
    {
        settings ??= new WindowSettings();
        if (!DisplayGuard.CanOpenWindow(out var reason)) throw new NoDisplayException(reason);
        // Raylib's lines go to the log; a failed OpenGL load inside InitWindow ends the process there (see RaylibLog).
        RaylibLog.Install();
        // Work that needs no window is done on workers while the window opens (a few hundred milliseconds of the
        // main thread, most of it in the driver): the UI font's files are looked up and its atlases rasterised, and
        // the device reader's key and button tables are built (their first use costs tens of milliseconds).
        FontCache.BeginFaceLookUp();
        RaylibInput.Prepare();
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (settings.Antialias) flags |= Rl.ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        RaylibLog.InWindowStart = true;
        try { InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title); }
        finally { RaylibLog.InWindowStart = false; }
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // Before anything draws: a context whose driver reports no usable version cannot run the shaders.
        if (RaylibLog.CheckVersion(RaylibLog.GlVersion) is { } glProblem)
        {
            CloseWindow();
            throw new GraphicsUnavailableException(glProblem);
        }
        if (settings.Fullscreen)
        {
            int m = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            ToggleFullscreen();
        }
        _windowedWidth = Math.Max(1, settings.Width);
        _windowedHeight = Math.Max(1, settings.Height);
        _appliedMode = settings.Fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed;
        // Escape belongs to the game (back, pause), not to closing the window.
        SetExitKey(Rl.KeyboardKey.Null);
        ApplyFrameRate();
        _scene = new SceneRenderer();
        _ui = new UiRenderer();
        _previousMeasure = UiSystem.MeasureText;
        var fonts = _ui.Fonts;
        UiSystem.MeasureText = (text, size, bold) => fonts.Measure(text, size, bold);
        _audioWanted = settings.Audio;
    }

    private void ApplyFrameRate()
    {
        int fps = Math.Max(0, Application.TargetFrameRate);
        if (fps == _appliedFrameRate) return;
        _appliedFrameRate = fps;
        SetTargetFPS(fps);
    }

    /// <summary>Brings the window to <see cref="Application.WindowMode"/>: back to a window first, then into the new mode.</summary>
    private void ApplyWindowMode()
    {
        if (!_rendered)
        {
            // The host resets the engine after the window opened: a window opened full screen (the command line)
            // stays so unless the game asked for another mode before its first frame.
            _rendered = true;
            if (Application.WindowMode == WindowMode.Windowed) Application.WindowMode = _appliedMode;
        }
        var want = Application.WindowMode;
        if (want == _appliedMode) return;
        var from = _appliedMode;
        _appliedMode = want;
        if (from == WindowMode.Windowed)
        {
            _windowedWidth = GetScreenWidth();
            _windowedHeight = GetScreenHeight();
        }
        else if (from == WindowMode.Fullscreen && IsWindowFullscreen()) ToggleFullscreen();
        else if (from == WindowMode.Borderless) ToggleBorderlessWindowed();
        int m = GetCurrentMonitor();
        switch (want)
        {
            case WindowMode.Fullscreen:
                SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
                if (!IsWindowFullscreen()) ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                ToggleBorderlessWindowed();
                break;
            default:
                SetWindowSize(_windowedWidth, _windowedHeight);
                break;
        }
    }

    private void ApplyVSync()
    {
        bool want = Application.VSync;
        if (_appliedVSync == want) return;
        _appliedVSync = want;
        if (want) SetWindowState(Rl.ConfigFlags.VSyncHint);
        else ClearWindowState(Rl.ConfigFlags.VSyncHint);
    }

    public void PollInput(InputState input)
    {
        // The host's log sinks exist by the first frame; raylib's lines from the window's start go there now.
        RaylibLog.Flush();
        _input.Poll(input);
    }

    public void Render(RenderFrame frame)
    {
        ApplyWindowMode();
        ApplyVSync();
        ApplyFrameRate();
        _lastFrame = frame;
        BeginDrawing();
        DrawFrame(frame);
        _screenshotKey.BeforeEndDrawing();
        EndDrawing();
        _screenshotKey.AfterEndDrawing(SaveScreenshot);
    }

    private void DrawFrame(RenderFrame frame)
    {
        _scene.Draw(frame);
        _ui.Draw(frame.Ui, frame.FrameIndex);
    }

    /// <summary>Draws the last frame again and writes it as a PNG of the window's size (folders are made as needed).</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        BeginDrawing();
        if (_lastFrame != null) DrawFrame(_lastFrame);
        else ClearBackground(Rl.Color.Black);
        // Queued 2D drawing reaches the screen only when the batch is flushed.
        Rl.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        bool ok;
        try { ok = ExportImage(image, full); }
        finally { UnloadImage(image); }
        EndDrawing();
        if (!ok) throw new IOException($"could not write the screenshot '{path}'");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        UiSystem.MeasureText = _previousMeasure;
        _audio?.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        CloseWindow();
    }
}
