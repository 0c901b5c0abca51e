using System.Numerics;

namespace Torvane.Engine;

/// <summary>A window, or nothing: where frames are shown and where devices are read. Only the Raylib backend implements it.</summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    bool CloseRequested { get; }
    bool IsFocused { get; }
    /// <summary>Reads keyboard, mouse, wheel, gamepad and touches into the device layer.</summary>
    void PollInput(InputState input);
    /// <summary>Draws the frame and presents it; paces to the target frame rate.</summary>
    void Render(RenderFrame frame);
    IAudioOutput? Audio { get; }
    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);
}

public sealed class HostOptions
{
    /// <summary>The data folder (saved data, log); null keeps everything in memory and writes no log file.</summary>
    public string? DataDirectory { get; set; }
    /// <summary>Seconds of one fixed step.</summary>
    public float FixedDelta { get; set; } = 1f / 50f;
    /// <summary>Longest frame the clock accepts, in seconds; a longer stall is counted as this (no spiral of death).</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;
    /// <summary>Most fixed steps one frame may run; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    /// <summary>Window size to lay the UI out for when there is no window.</summary>
    public Vector2 HeadlessScreen { get; set; } = new(1280, 720);
    public InputScript? InputScript { get; set; }
    /// <summary>Also echo log lines to the console.</summary>
    public bool ConsoleLog { get; set; }
}

/// <summary>
/// Runs frames. Every frame, in order: input (devices, then the input script); asynchronous scene loads; UI pointer
/// routing; Start of new behaviours; fixed steps from an accumulator (FixedUpdate, physics with its trigger and
/// collision hooks, routines waiting for a fixed step); Update; invocations; routines; tweens; LateUpdate; audio;
/// the render list and drawing; end-of-frame routines; deferred destruction; a pending scene load.
/// While the game is suspended only the persistent scene runs and game time stands still.
/// </summary>
public class GameHost : IDisposable
{
    private readonly InputState _input = new();
    private double _accumulator;
    private FileLogSink? _fileLog;
    private ConsoleLogSink? _consoleLog;
    private KeyValueStore? _store;
    private readonly float[] _mixBuffer = new float[8192];

    public HostOptions Options { get; }
    /// <summary>The engine state this host's frames run on; current while its frames run and from its construction on.</summary>
    public EngineWorld World { get; } = new("host");
    public IWindowBackend? Backend { get; protected set; }
    public RenderFrame Frame { get; } = new();
    public InputState InputState => _input;
    public int FramesRun { get; private set; }
    /// <summary>The opened store (also reached through <see cref="PlayerPrefs"/>).</summary>
    public KeyValueStore Store => _store!;
    public string? LogFilePath => _fileLog?.Path;

    /// <summary>Called each frame after the devices and the input script were read and before they are combined, so
    /// input injected here (tests and tools use the state's script layer) counts in this very frame.</summary>
    public Action<InputState>? BeforeFrame { get; set; }

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        // A new world starts from nothing, so the engine's state needs no resetting; the layers above still reset theirs.
        World.Enter();
        Time.FixedDelta = Options.FixedDelta;
        if (Options.ConsoleLog) { _consoleLog = new ConsoleLogSink(); Log.AddSink(_consoleLog); }
        if (Options.DataDirectory != null)
        {
            Directory.CreateDirectory(Options.DataDirectory);
            Application.DataPath = Options.DataDirectory;
            _fileLog = new FileLogSink(Path.Combine(Options.DataDirectory, "torvane.log"));
            Log.AddSink(_fileLog);
            _store = KeyValueStore.OpenFile(Path.Combine(Options.DataDirectory, "torvane.db"));
        }
        else
        {
            Application.DataPath = "";
            _store = KeyValueStore.InMemory();
        }
        PlayerPrefs.Use(_store);
        Input.Use(_input);
    }

    /// <summary>Loads the first scene at once; false when it is unknown or its builder failed (the log says why).</summary>
    public bool LoadFirstScene(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Log.Error($"scene '{name}' is not registered; known scenes: {string.Join(", ", SceneManager.RegisteredNames)}");
            return false;
        }
        return SceneManager.LoadNow(name);
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of host time.</summary>
    public void RunFrame(double unscaledDelta)
    {
        World.Enter();
        double dt = Math.Clamp(unscaledDelta, 0, Options.MaxFrameDelta);
        SceneManager.InFrame = true;
        bool suspended = Application.IsSuspended;

        Time.UnscaledDelta = (float)dt;
        Time.UnscaledNowPrecise += dt;
        Time.Delta = suspended ? 0f : (float)(dt * Time.TimeScale);
        Time.NowPrecise += Time.Delta;

        // Input: devices, then the script layer, then the combined state.
        _input.BeginFrame();
        if (Backend != null)
        {
            Backend.PollInput(_input);
            if (Backend.IsFocused != Application.IsFocused) Application.SetFocus(Backend.IsFocused);
        }
        Options.InputScript?.Apply(_input, Time.UnscaledNowPrecise);
        BeforeFrame?.Invoke(_input);
        _input.EndFeed();
        Input.UpdateSmoothing((float)dt);

        SceneManager.TickAsyncLoads();
        UiSystem.ProcessPointers(Input.Current);
        Runtime.RunStarts(suspended);

        // Fixed steps; the backlog is clamped so a slow frame never snowballs.
        Time.FixedStepsThisFrame = 0;
        if (!suspended)
        {
            float fixedDt = Time.FixedDelta;
            _accumulator += Time.Delta;
            double cap = fixedDt * Options.MaxFixedStepsPerFrame;
            if (_accumulator > cap) _accumulator = cap;
            float frameDelta = Time.Delta;
            while (_accumulator >= fixedDt - 1e-7)
            {
                _accumulator -= fixedDt;
                Time.InFixedStep = true;
                Time.Delta = fixedDt;
                Runtime.RunFixedUpdates(false);
                StepPhysics(fixedDt);
                Routines.TickFixed(false);
                Time.InFixedStep = false;
                Time.FixedStepsThisFrame++;
            }
            Time.Delta = frameDelta;
        }

        Runtime.RunUpdates(suspended);
        Invocations.Tick(suspended);
        Routines.TickFrame(suspended);
        Runtime.TickTimedDestroys();
        Tweens.Tick(Time.Delta, (float)dt);
        Runtime.RunLateUpdates(suspended);

        var audio = Backend?.Audio;
        if (audio != null && audio.IsReady) audio.Pump(AudioMixer.Mix); // a static method group: one cached delegate, no garbage per frame
        else AudioMixer.Advance(dt);

        var screen = Backend?.ScreenSize ?? Options.HeadlessScreen;
        RenderFrameBuilder.Build(Frame, screen);
        Backend?.Render(Frame);

        Routines.TickEndOfFrame(suspended);
        SceneManager.InFrame = false;
        Runtime.EndOfFrame();
        SceneManager.ApplyPendingLoad();
        Time.FrameCount++;
        FramesRun++;
    }

    private static void StepPhysics(float dt)
    {
        var loaded = SceneManager.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].IsRunning) loaded[i].PhysicsIfCreated?.Step(dt);
        SceneManager.PersistentScene.PhysicsIfCreated?.Step(dt);
    }

    public virtual void Dispose()
    {
        if (World.IsDisposed) return;
        // Disposed from wherever the owner lets go of it: what follows works on this host's world.
        World.Enter();
        SceneManager.Reset();
        Backend?.Dispose();
        World.EndLayerStates();
        PlayerPrefs.Use(null);
        _store?.Dispose();
        if (_fileLog != null) { Log.RemoveSink(_fileLog); _fileLog.Dispose(); }
        if (_consoleLog != null) Log.RemoveSink(_consoleLog);
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A host without window, audio or GPU on a manual clock: each frame lasts exactly <see cref="FrameDelta"/> seconds.</summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>Seconds of one frame.</summary>
    public double FrameDelta { get; set; } = 1.0 / 60.0;

    public HeadlessHost(HostOptions? options = null) : base(options) { }

    public void StepFrame() => RunFrame(FrameDelta);

    public void StepFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(FrameDelta);
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of host time (at least one).</summary>
    public void StepSeconds(double seconds)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / FrameDelta));
        StepFrames(frames);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Time.UnscaledNowPrecise + maxSeconds;
        while (!condition())
        {
            if (Time.UnscaledNowPrecise >= end - 1e-9) return false;
            StepFrame();
        }
        return true;
    }
}

/// <summary>
/// The real-time loop: frames timed by a monotonic clock, drawn in a window. Quits when the window closes,
/// the game asks to, or after <c>maxFrames</c>.
/// </summary>
public sealed class RealtimeHost : GameHost
{
    public RealtimeHost(IWindowBackend backend, HostOptions? options = null) : base(options) { Backend = backend; }

    /// <summary>Runs until the window closes or the game quits; with <paramref name="maxFrames"/>, after that many frames.</summary>
    public void Run(int? maxFrames = null, Action? afterFrame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        while (!Backend!.CloseRequested && !Application.QuitRequested && (maxFrames == null || FramesRun < maxFrames))
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = first ? 1.0 / Math.Max(1, Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60) : now - last;
            first = false;
            last = now;
            RunFrame(dt);
            afterFrame?.Invoke();
        }
    }
}
