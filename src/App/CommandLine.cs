using System.Globalization;

namespace Torvane.App;

/// <summary>A command line the app cannot run with; the message names the option or value.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    /// <summary>The data folder (saved data, log); the user's data folder when not given.</summary>
    public string DataDirectory { get; set; } = CommandLine.DefaultDataDirectory();
    public bool Headless { get; set; }
    /// <summary>Frames to run before quitting; null runs until the window closes (headless: until the input script ends plus one second).</summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Window size in pixels (headless: the size the UI is laid out for).</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>Opens the window without 4x multisampling: jagged edges, but far faster on a software renderer.</summary>
    public bool NoAntialias { get; set; }
    public string Scene { get; set; } = SplashSceneBuilder.Name;
    public string? InputScriptPath { get; set; }
    public string? ReportPath { get; set; }
    public GameEnum.ControllerType Controller { get; set; } = GameEnum.ControllerType.Keyboard;
    /// <summary>Behaviour of the simulated ad networks: "always", "never", "flaky" or "real".</summary>
    public string AdsProfile { get; set; } = "real";
    public int AdsSeed { get; set; } = 1;
    /// <summary>When set, write every sound clip as a WAV file into this folder and exit.</summary>
    public string? ExportSoundsDirectory { get; set; }
    /// <summary>Print the recorded analytics and attribution events as JSON lines and exit.</summary>
    public bool AnalyticsDump { get; set; }
    /// <summary>Trailer recording: the recording keys H (hide the HUD) and J (next checkpoint) work.</summary>
    public bool Trailer { get; set; }
    /// <summary>A bot plays the game through the player's input, from the menu's PLAY to the finish (headless: the run ends after the finish).</summary>
    public bool Autoplay { get; set; }
    public bool Help { get; set; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; set; }
    /// <summary>When set, write the game's icon as PNGs of the desktop sizes into this folder and exit.</summary>
    public string? ExportIconDirectory { get; set; }
    /// <summary>Add the game to the desktop's application menu (Linux), or with <see cref="UninstallDesktopEntry"/> take it out, and exit.</summary>
    public bool InstallDesktopEntry { get; set; }
    public bool UninstallDesktopEntry { get; set; }

    /// <summary>True when the command line asks for a one-shot tool rather than a run of the game.</summary>
    public bool IsTool => Help || Version || ExportSoundsDirectory != null || AnalyticsDump || ExportIconDirectory != null
        || InstallDesktopEntry || UninstallDesktopEntry;
}

/// <summary>
/// The app's options as one table: each entry has its name, its value's name (none for a switch), a line of help
/// and how it sets <see cref="AppOptions"/>. "--name value" and "--name=value" both work; only the second
/// takes a value that itself starts with "--".
/// </summary>
public static class CommandLine
{
    private sealed record Option(string Name, string? Value, string Help, Action<AppOptions, string> Apply);

    private static readonly Option[] Table =
    [
        new("--data-dir", "DIR", "folder for saved data and the log (default: $XDG_DATA_HOME/torvane, else ~/.local/share/torvane on Linux, %APPDATA%\\torvane on Windows, ~/Library/Application Support/torvane on macOS)",
            (o, v) => o.DataDirectory = NonEmpty("--data-dir", v)),
        new("--headless", null, "run without a window, on a fixed clock, as fast as possible (needs --frames or --input-script)",
            (o, _) => o.Headless = true),
        new("--frames", "N", "quit after N frames",
            (o, v) => o.Frames = PositiveInt("--frames", v)),
        new("--screenshot", "FILE", "write the last frame as a PNG before quitting (window only)",
            (o, v) => o.ScreenshotPath = Png(v)),
        new("--size", "WxH", "window size in pixels (default 1280x720)",
            (o, v) => (o.Width, o.Height) = Size(v)),
        new("--fullscreen", null, "open full screen at the monitor's size",
            (o, _) => o.Fullscreen = true),
        new("--no-antialias", null, "draw without 4x multisampling: jagged edges, but about twice the frame rate and a quicker start where OpenGL runs on the processor (no graphics card)",
            (o, _) => o.NoAntialias = true),
        new("--scene", "NAME", "first scene to load (default: SplashScene, the game from its start; the demos: course-demo, showcase, physics-demo, props-demo, popups-demo, ads-demo)",
            (o, v) => o.Scene = NonEmpty("--scene", v)),
        new("--input-script", "FILE", "replay timed input events from FILE (times in seconds of the run's clock)",
            (o, v) => o.InputScriptPath = NonEmpty("--input-script", v)),
        new("--report", "FILE", "write a JSON report of the run (scene, frames, seconds, errors, ...) at exit",
            (o, v) => o.ReportPath = NonEmpty("--report", v)),
        new("--controller", "keyboard|mobile|emulator", "how the player steers (default: keyboard)",
            (o, v) => o.Controller = Controller(v)),
        new("--ads", "always|never|flaky|real", "how the simulated ad networks behave: fill at once, never fill, slow and failing, or realistic (default: real)",
            (o, v) => o.AdsProfile = AdsProfile(v)),
        new("--ads-seed", "N", "seed of the simulated ad networks' randomness (default: 1)",
            (o, v) => o.AdsSeed = PositiveInt("--ads-seed", v)),
        new("--export-sounds", "DIR", "write every music track and sound effect as a WAV file into DIR, then exit",
            (o, v) => o.ExportSoundsDirectory = NonEmpty("--export-sounds", v)),
        new("--analytics-dump", null, "print the analytics and attribution events recorded in the data folder as JSON lines, then exit",
            (o, _) => o.AnalyticsDump = true),
        new("--trailer", null, "trailer recording: H hides the HUD and J moves to the next checkpoint (a run moved along by J sets no best time)",
            (o, _) => o.Trailer = true),
        new("--autoplay", null, "a bot plays through the player's keys and mouse: PLAY on the menu, then the climb to the finish (headless, the run ends once the finish shows)",
            (o, _) => o.Autoplay = true),
        new("--export-icon", "DIR", "write the game's icon as PNGs of the sizes desktops use (16 to 256 pixels) into DIR, then exit",
            (o, v) => o.ExportIconDirectory = NonEmpty("--export-icon", v)),
        new("--install-desktop-entry", null, "Linux: add the game, as started from this folder, to the desktop's application menu, then exit",
            (o, _) => o.InstallDesktopEntry = true),
        new("--uninstall-desktop-entry", null, "Linux: take the game out of the desktop's application menu again, then exit",
            (o, _) => o.UninstallDesktopEntry = true),
        new("--version", null, "print the version and exit",
            (o, _) => o.Version = true),
        new("--help", null, "show this help and exit",
            (o, _) => o.Help = true),
    ];

    /// <summary>Most pixels a window side may have.</summary>
    public const int MaxWindowSide = 16384;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{arg}' (options start with --; see --help)");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            var opt = Array.Find(Table, t => t.Name == name)
                ?? throw new UsageException($"unknown option '{name}' (see --help)");
            string value = "";
            if (opt.Value != null)
            {
                // A following option is not taken as the value ("--screenshot --headless" would name a file
                // "--headless"); such a value can still be given as --name=value.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new UsageException($"{name} needs a value ({opt.Value})");
            }
            else if (inline != null) throw new UsageException($"{name} takes no value");
            opt.Apply(o, value);
        }
        if (o.InstallDesktopEntry && o.UninstallDesktopEntry)
            throw new UsageException("--install-desktop-entry and --uninstall-desktop-entry cannot be used together");
        if (o.IsTool) return o;
        if (o.Headless && o.ScreenshotPath != null) throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (o.Headless && o.Fullscreen) throw new UsageException("--fullscreen needs a window; it cannot be used with --headless");
        if (o.Headless && o.NoAntialias) throw new UsageException("--no-antialias needs a window; it cannot be used with --headless");
        if (o.Autoplay && o.Controller != GameEnum.ControllerType.Keyboard)
            throw new UsageException("--autoplay plays with the keyboard and mouse; it cannot be used with --controller mobile or emulator");
        if (o.Headless && o.Frames == null && o.InputScriptPath == null)
            throw new UsageException("--headless needs an end: give --frames N or --input-script FILE");
        return o;
    }

    public static string Usage()
    {
        var lines = new List<string> { "usage: torvane [options]", "", "options:" };
        int width = Table.Max(t => Left(t).Length);
        foreach (var t in Table) lines.Add($"  {Left(t).PadRight(width)}  {t.Help}");
        lines.Add("");
        lines.Add("Exit codes: 0 done, 1 failed while running, 2 bad command line, no display, or a scene that cannot load.");
        return string.Join(Environment.NewLine, lines) + Environment.NewLine;
    }

    private static string Left(Option t) => t.Value == null ? t.Name : $"{t.Name} {t.Value}";

    /// <summary>
    /// $XDG_DATA_HOME/torvane when that is set to an absolute path; else the system's place for an application's
    /// data: ~/.local/share/torvane on Linux, %APPDATA%\torvane on Windows, ~/Library/Application Support/torvane on macOS.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "torvane");
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "torvane");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "torvane");
        return Path.Combine(home, ".local", "share", "torvane");
    }

    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name} needs a value, not an empty one") : v;

    private static string Png(string v) =>
        NonEmpty("--screenshot", v).EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? v
            : throw new UsageException($"--screenshot: '{v}' must be a .png file");

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{name}: '{v}' is not a whole number of 1 or more");

    private static (int, int) Size(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0 && w <= MaxWindowSide && h <= MaxWindowSide)
            return (w, h);
        throw new UsageException($"--size: '{v}' is not WIDTHxHEIGHT in pixels (such as 1280x720, each side 1 to {MaxWindowSide})");
    }

    private static string AdsProfile(string v) =>
        Torvane.Packages.Ads.AdProfile.Names.Contains(v)
            ? v
            : throw new UsageException($"--ads: '{v}' is not one of {string.Join(", ", Torvane.Packages.Ads.AdProfile.Names)}");

    private static GameEnum.ControllerType Controller(string v) => v.ToLowerInvariant() switch
    {
        "keyboard" => GameEnum.ControllerType.Keyboard,
        "mobile" => GameEnum.ControllerType.Mobile,
        "emulator" => GameEnum.ControllerType.BlueStack,
        _ => throw new UsageException($"--controller: '{v}' is not one of keyboard, mobile, emulator"),
    };
}
