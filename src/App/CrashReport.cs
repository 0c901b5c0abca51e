using Torvane.Engine;

namespace Torvane.App;

/// <summary>
/// The file a player sends when the game failed: crash.txt in the data folder, with the version, the system, the
/// whole exception and the latest lines of the log. When the data folder cannot take it, it goes to the system's
/// temp folder instead, so the console line can always name a file.
/// </summary>
public static class CrashReport
{
    public const string FileName = "crash.txt";

    /// <summary>Writes the crash file for <paramref name="what"/> (one line: what stopped, such as "the run stopped at frame 10"); returns its path, or null when no folder took it.</summary>
    public static string? Write(string dataDirectory, string what, Exception exception)
    {
        var text = Compose(what, exception);
        foreach (var folder in new[] { dataDirectory, Path.Combine(Path.GetTempPath(), "torvane") })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.GetFullPath(Path.Combine(folder, FileName));
                File.WriteAllText(path, text);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        return null;
    }

    /// <summary>The crash file's text: the headline with the time, the version and system, the exception, then the recent log lines.</summary>
    public static string Compose(string what, Exception exception)
    {
        var w = new StringWriter();
        w.WriteLine($"{DateTime.UtcNow:O} {what}");
        w.WriteLine($"version: {AppVersion.Text} ({AppVersion.Informational})");
        w.WriteLine($"system: {AppVersion.System}");
        w.WriteLine();
        w.WriteLine(exception.ToString());
        w.WriteLine();
        var lines = Log.RecentLines();
        w.WriteLine($"last {lines.Count} lines of the log (oldest first; the whole log is torvane.log in the data folder):");
        foreach (var line in lines) w.WriteLine(line);
        return w.ToString();
    }

    /// <summary>
    /// Reports a fault nothing else caught (outside the frame loop, or on another thread): writes the crash file and
    /// one line on <paramref name="error"/> naming it. Returns the exit code the process ends with.
    /// </summary>
    public static int ReportUnhandled(string dataDirectory, object? fault, TextWriter error)
    {
        var exception = fault as Exception ?? new InvalidOperationException($"a fault that is not an exception: {fault}");
        try { Log.Error($"torvane: stopped by a fault: {exception.GetType().Name}: {exception.Message}"); }
        catch (Exception) { /* the log itself may be what failed; the file below still tells the story */ }
        var path = Write(dataDirectory, $"stopped by a fault: {exception.GetType().Name}", exception);
        try
        {
            error.WriteLine($"torvane: the game stopped: {exception.GetType().Name}: {exception.Message} (details: {path ?? "the crash file could not be written"}; please send it with a report)");
            error.Flush();
        }
        catch (Exception) { }
        return GameApp.ExitFailed;
    }
}
