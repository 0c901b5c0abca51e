using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Torvane.Engine.Raylib;

/// <summary>The window opened, but its OpenGL did not load (no driver, or a context without functions).</summary>
public sealed class GraphicsUnavailableException(string reason)
    : InvalidOperationException($"{GraphicsUnavailableException.Lead} ({reason})")
{
    /// <summary>The start of the one line shown for this failure.</summary>
    public const string Lead = "the window has no working OpenGL, so nothing can be drawn; check the graphics driver, or use --headless";

    /// <summary>What went wrong, such as raylib's own line.</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// Raylib's trace log, routed to the engine's <see cref="Log"/> as quiet lines (the log file has them, the console
/// does not): warnings and errors are kept, raylib's routine info lines are dropped except the OpenGL version,
/// which is remembered, and a failed OpenGL load is
/// noticed while the window is being made. Raylib goes on after such a failure and dies at its first GL call
/// inside <c>InitWindow</c>, where no exception can reach managed code, so that case ends the process at once
/// with one line on the error stream and exit code 1.
/// Lines that arrive before the host has added its log sinks (the window is made first) are held and passed on
/// by <see cref="Flush"/>.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>What one raylib line means to the game.</summary>
    internal enum LineKind { Ignore, Warning, Error, GlLoadFailed, GlVersion }

    /// <summary>Most lines held before the log is ready; more are counted, not kept.</summary>
    private const int MaxHeld = 200;

    private static readonly object _gate = new();
    private static readonly List<(LogLevel Level, string Message)> _held = new();
    private static int _dropped;
    private static bool _holding = true;
    private static bool _installed;

    /// <summary>True while raylib makes the window and its context (set around <c>InitWindow</c>).</summary>
    public static bool InWindowStart { get; set; }

    /// <summary>The OpenGL version string the driver reported while the window was made ("" before, or if none).</summary>
    public static string GlVersion { get; private set; } = "";

    /// <summary>The first line that said the OpenGL functions did not load, or null.</summary>
    public static string? GlFailure { get; private set; }

    /// <summary>
    /// Ends the process when the OpenGL load fails inside the window call (tests replace it to see the call).
    /// The default writes one line to the error stream and exits with code 1.
    /// </summary>
    internal static Action<string> OnFatal { get; set; } = DefaultFatal;

    /// <summary>Routes raylib's trace log here; info lines are asked for so the device lines can be read.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        StartHolding();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Info);
        Rl.Raylib.SetTraceLogCallback(&OnNativeLine);
    }

    /// <summary>Holds raylib's lines until <see cref="Flush"/>: the log has no sinks yet while the window is made.</summary>
    internal static void StartHolding()
    {
        lock (_gate) _holding = true;
    }

    /// <summary>Passes the held lines to the log (its sinks are in place by now) and writes later lines directly.</summary>
    public static void Flush()
    {
        List<(LogLevel, string)> lines;
        int dropped;
        lock (_gate)
        {
            if (!_holding) return;
            _holding = false;
            lines = new(_held);
            dropped = _dropped;
            _held.Clear();
            _dropped = 0;
        }
        foreach (var (level, message) in lines) Log.Quiet(level, message);
        if (dropped > 0) Log.Quiet(LogLevel.Info, $"raylib: {dropped} more lines from the window's start were not kept");
        if (GlVersion.Length > 0) Log.Quiet(LogLevel.Info, $"raylib: OpenGL {GlVersion}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnNativeLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code: an exception here would end the process without a word.
        try { Handle((Rl.TraceLogLevel)level, Rl.Logging.GetLogMessage((IntPtr)format, (IntPtr)args)); }
        catch (Exception) { }
    }

    /// <summary>Acts on one formatted raylib line.</summary>
    internal static void Handle(Rl.TraceLogLevel level, string text)
    {
        switch (Classify(level, text, InWindowStart, out var version))
        {
            case LineKind.GlVersion:
                GlVersion = version;
                return;
            case LineKind.GlLoadFailed:
                GlFailure ??= text.Trim();
                OnFatal(text.Trim());
                return;
            case LineKind.Warning:
                Emit(LogLevel.Warning, $"raylib: {text.Trim()}");
                return;
            case LineKind.Error:
                Emit(LogLevel.Error, $"raylib: {text.Trim()}");
                return;
        }
    }

    /// <summary>
    /// What a raylib line means: a failed OpenGL load (GLAD could not load the functions, or, while the window is
    /// being made, GLFW could not make the window or its OpenGL 3.3 context), the driver's version line
    /// (<paramref name="version"/> is set), a warning or error to keep, or an info line to drop.
    /// </summary>
    internal static LineKind Classify(Rl.TraceLogLevel level, string text, bool inWindowStart, out string version)
    {
        version = "";
        var t = text.Trim();
        // Raylib's loader says "GLAD: Cannot load OpenGL extensions" and carries on with every GL function unset.
        if (t.StartsWith("GLAD:", StringComparison.Ordinal) && level >= Rl.TraceLogLevel.Warning) return LineKind.GlLoadFailed;
        // Raylib carries on after these too, and crashes on the missing window or context.
        if (inWindowStart && level >= Rl.TraceLogLevel.Warning && IsGlfwStartFailure(t)) return LineKind.GlLoadFailed;
        if (level == Rl.TraceLogLevel.Info && t.StartsWith("> Version:", StringComparison.Ordinal))
        {
            version = t["> Version:".Length..].Trim();
            return LineKind.GlVersion;
        }
        return level switch
        {
            Rl.TraceLogLevel.Warning => LineKind.Warning,
            >= Rl.TraceLogLevel.Error and < Rl.TraceLogLevel.None => LineKind.Error,
            _ => LineKind.Ignore,
        };
    }

    /// <summary>GLFW's error codes that leave no window or no context: API, version or pixel format unavailable.</summary>
    private static readonly string[] _glfwStartErrors = ["65542", "65543", "65545"];

    private static bool IsGlfwStartFailure(string t)
    {
        if (!t.StartsWith("GLFW:", StringComparison.Ordinal)) return false;
        if (t.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)) return true;
        const string lead = "GLFW: Error: ";
        if (!t.StartsWith(lead, StringComparison.Ordinal)) return false;
        int end = t.IndexOf(' ', lead.Length);
        var code = end < 0 ? t[lead.Length..] : t[lead.Length..end];
        return Array.IndexOf(_glfwStartErrors, code) >= 0;
    }

    /// <summary>
    /// Why the reported OpenGL cannot run the game, or null when it can: no version string, or one below 3.3
    /// (the shaders are GLSL 330).
    /// </summary>
    internal static string? CheckVersion(string version)
    {
        if (string.IsNullOrWhiteSpace(version) || version == "(null)") return "the driver reported no OpenGL version";
        var head = version.Split(' ', 2)[0];
        var parts = head.Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], out int major) || !int.TryParse(parts[1], out int minor))
            return $"the driver reported an OpenGL version that cannot be read ('{Shorten(version)}')";
        if (major < 3 || (major == 3 && minor < 3)) return $"OpenGL {head} is too old; 3.3 is needed";
        return null;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "...";

    private static void Emit(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_holding)
            {
                if (_held.Count < MaxHeld) _held.Add((level, message));
                else _dropped++;
                return;
            }
        }
        Log.Quiet(level, message);
    }

    private static void DefaultFatal(string line)
    {
        // Called from inside raylib's window call: the next GL call would crash the process, so it ends here.
        try
        {
            Console.Error.WriteLine($"torvane: {new GraphicsUnavailableException(line).Message}");
            Console.Error.Flush();
        }
        finally { Environment.Exit(1); }
    }
}
