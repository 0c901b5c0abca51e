using System.Text.Json;
using Torvane.Engine;
using Torvane.Engine.Raylib;

namespace Torvane.App;

/// <summary>
/// Runs the game as the options say: registers the scenes, opens the window (or none), loads the first scene,
/// runs frames, and at the end writes the screenshot and the report. Every failure ends in one line on the
/// error stream and an exit code; a failure of the frame loop leaves its stack trace in crash.txt in the data folder.
/// </summary>
public static class GameApp
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    /// <summary>Seconds a headless run without --frames goes on after its input script's last event.</summary>
    public const double HeadlessTailSeconds = 1.0;

    /// <summary>Seconds of game time a headless --autoplay run goes on after the finish popup shows.</summary>
    public const float AutoplayQuitSeconds = 1f;

    /// <param name="registerExtraScenes">Registers scenes beyond the game's own (tests).</param>
    public static int Run(AppOptions options, TextWriter error, Action? registerExtraScenes = null)
    {
        // Finding the scenes' builders walks every type of the game by reflection (tens of milliseconds): a worker
        // does it while the window opens, and the scene asked for is checked once both are done.
        var registration = Task.Run(() => SceneRegistry.RegisterFromAssembly(typeof(LaunchOptions).Assembly));
        // The files written at the end are checked now, so a bad destination does not cost the whole run.
        foreach (var (option, path) in new[] { ("--report", options.ReportPath), ("--screenshot", options.ScreenshotPath) })
            if (path != null && OutputDestination.Check(option, path) is { } bad) return Fail(error, ExitUsage, bad);

        InputScript? script = null;
        if (options.InputScriptPath != null)
        {
            try { script = InputScript.Load(options.InputScriptPath); }
            catch (InputScriptException e) { return Fail(error, ExitUsage, e.Message); }
        }
        LaunchOptions.ControllerType = options.Controller;
        LaunchOptions.AdsProfile = options.AdsProfile;
        LaunchOptions.AdsSeed = options.AdsSeed;
        LaunchOptions.Trailer = options.Trailer;

        var hostOptions = new HostOptions
        {
            DataDirectory = options.DataDirectory,
            ConsoleLog = true,
            InputScript = script,
            HeadlessScreen = new System.Numerics.Vector2(options.Width, options.Height),
        };

        // One running game per data folder: a second one would overwrite the first one's progress with its own.
        DataFolderLock folderLock;
        try { folderLock = DataFolderLock.Acquire(options.DataDirectory); }
        catch (DataFolderInUseException e) { return Fail(error, ExitUsage, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, ExitUsage, $"cannot use the data folder '{options.DataDirectory}': {e.Message}");
        }
        using var heldFolder = folderLock;
        // A run's crash file quotes its own lines only; the log file starts with the version and the system.
        Log.ClearRecentLines();
        // A worker writes the header while the window opens (the file's first open and the system's description are
        // cold code, about 15 ms); it is waited for before the host opens the log, so it stays the file's first line.
        var header = Task.Run(() => WriteLogHeader(options.DataDirectory));
        StartupWarmUp.Begin();

        RaylibBackend? backend = null;
        int? windowFailed = null;
        if (!options.Headless)
        {
            try
            {
                backend = new RaylibBackend(new WindowSettings
                {
                    Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, Antialias = !options.NoAntialias,
                });
            }
            catch (NoDisplayException)
            {
                error.WriteLine(DisplayGuard.NoDisplayMessage);
                windowFailed = ExitUsage;
            }
            catch (InvalidOperationException e) { windowFailed = Fail(error, ExitFailed, e.Message); }
        }
        header.GetAwaiter().GetResult();
        if (windowFailed is { } failed) return failed;

        if (RegisterScenes(registration, registerExtraScenes, options.Scene) is { } unknown)
        {
            backend?.Dispose();
            return Fail(error, ExitUsage, unknown);
        }
        GameHost host;
        try
        {
            host = backend != null ? new RealtimeHost(backend, hostOptions) : new HeadlessHost(hostOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backend?.Dispose();
            return Fail(error, ExitUsage, $"cannot use the data folder '{options.DataDirectory}': {e.Message}");
        }
        catch (StoreException e)
        {
            // Locked, read-only, full, unopenable: the file stays as it is and the player is told why.
            backend?.Dispose();
            return Fail(error, ExitUsage, e.Message);
        }

        using (host) return RunHost(host, options, script, error);
    }

    /// <summary>Waits for the builders found in the game and adds the extra ones; the problem in one line, or null when the scene is known.</summary>
    private static string? RegisterScenes(Task registration, Action? registerExtraScenes, string scene)
    {
        try
        {
            registration.GetAwaiter().GetResult();
            registerExtraScenes?.Invoke();
        }
        catch (InvalidOperationException e) { return e.Message; }
        return SceneManager.IsRegistered(scene) ? null
            : $"unknown scene '{scene}'; known scenes: {string.Join(", ", SceneManager.RegisteredNames.Order(StringComparer.Ordinal))}";
    }

    private static int RunHost(GameHost host, AppOptions options, InputScript? script, TextWriter error)
    {
        string mode = options.Headless ? $"headless {options.Width}x{options.Height}"
            : options.Fullscreen ? "full screen" : $"window {options.Width}x{options.Height}";
        Log.Info($"torvane: {mode}, scene '{options.Scene}', data in {options.DataDirectory}");
        // The sounds are made (or read from their cache) on a worker once the first frame is shown: the making keeps
        // several threads busy for seconds, which would slow the start on a busy machine, and the splash needs none
        // of it. It begins only after the store has opened (a start that fails leaves the data folder as it found it);
        // the scenes take the clips in the first frame after they are ready and never wait for them.
        SoundLibrary.BeginHeldWarmUp(options.DataDirectory);
        if (!host.LoadFirstScene(options.Scene))
            return Fail(error, ExitUsage, $"scene '{options.Scene}' could not be loaded (the log says why)");
        // Headless, nobody watches the finish popup: the run ends a second after it shows.
        if (options.Autoplay) AutoplayBot.Begin().QuitAfterFinishSeconds = options.Headless ? AutoplayQuitSeconds : -1f;

        int code = ExitOk;
        try
        {
            if (host is HeadlessHost headless)
            {
                // The small margin keeps a whole number of frames from rounding up to one more.
                int frames = options.Frames ?? (int)Math.Ceiling(((script?.Duration ?? 0) + HeadlessTailSeconds) / headless.FrameDelta - 1e-6);
                while (headless.FramesRun < frames && !Application.QuitRequested)
                {
                    headless.StepFrame();
                    SoundLibrary.ReleaseWarmUp();
                }
            }
            else ((RealtimeHost)host).Run(options.Frames, SoundLibrary.ReleaseWarmUp);
        }
        catch (Exception e)
        {
            // The frame loop itself failed (components' own exceptions are caught and logged by the engine).
            // The console gets one line; the whole story goes to a file beside the log. The report is still written.
            Log.Error($"torvane: the run stopped at frame {host.FramesRun}: {e.GetType().Name}: {e.Message}");
            // The file holds the version, the system and the log's last lines as well, so it alone makes a report.
            var crash = CrashReport.Write(options.DataDirectory, $"the run stopped at frame {host.FramesRun}", e) ?? "(could not be written)";
            code = Fail(error, ExitFailed, $"the run stopped at frame {host.FramesRun}: {e.GetType().Name}: {e.Message} (details: {crash})");
        }

        if (code == ExitOk && options.ScreenshotPath != null && host.Backend != null)
        {
            try
            {
                var backend = host.Backend;
                OutputDestination.WriteAtomically(options.ScreenshotPath, backend.SaveScreenshot);
                Log.Info($"torvane: screenshot written to {options.ScreenshotPath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                code = Fail(error, ExitFailed, $"cannot write the screenshot '{options.ScreenshotPath}': {e.Message}");
            }
        }
        code = FinishStore(host.Store, error, code);
        if (options.ReportPath != null)
        {
            try { WriteReport(options.ReportPath, host.FramesRun); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                code = Fail(error, ExitFailed, $"cannot write the report '{options.ReportPath}': {e.Message}");
            }
        }
        return code;
    }

    /// <summary>
    /// At exit: writes what a failing file left pending and folds the journal into the file. A run in which saves
    /// failed ends with one line saying so and exit code 1, also when everything was written in the end.
    /// </summary>
    private static int FinishStore(KeyValueStore store, TextWriter error, int code)
    {
        store.Checkpoint();
        if (store.SaveErrors == 0) return code;
        var path = store.Database.FilePath;
        var message = store.PendingWrites == 0
            ? $"{store.SaveErrors} save(s) to '{path}' failed during the run; they were written once the file took writes again"
            : $"progress cannot be saved to '{path}': {store.SaveFailure}; {store.SaveErrors} save(s) failed and the last {store.PendingWrites} change(s) are lost at this exit";
        int failed = Fail(error, ExitFailed, message);
        return code == ExitOk ? failed : code;
    }

    private static void WriteReport(string path, int frames)
    {
        var report = RunReport.Collect(frames);
        // Written beside the target and moved over it, so a reader never sees half a report. The options are made
        // here, not in a static field: the class is entered at every start and most runs write no report.
        var text = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
        OutputDestination.WriteAtomically(path, temp => File.WriteAllText(temp, text));
    }

    /// <summary>The log's first line of every run: the version and the system, written before the store opens (which may log).</summary>
    private static void WriteLogHeader(string dataDirectory)
    {
        try
        {
            using var sink = new FileLogSink(Path.Combine(dataDirectory, "torvane.log"));
            Log.AddSink(sink);
            try { Log.Info($"{AppVersion.Text} on {AppVersion.System}"); }
            finally { Log.RemoveSink(sink); }
        }
        // A folder that takes no log is reported when the host opens it, in the one line that names the cause.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static int Fail(TextWriter error, int code, string message)
    {
        error.WriteLine($"torvane: {message}");
        return code;
    }
}
