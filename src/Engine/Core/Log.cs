namespace Torvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line; sinks are called on the main thread in the order they were added.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
    /// <summary>Whether lines written with <see cref="Log.Quiet"/> (a native library's own chatter) reach this sink.</summary>
    bool TakesQuietLines => true;
}

/// <summary>The engine's log: info, warning and error lines to every registered sink.</summary>
public static class Log
{
    private static readonly List<ILogSink> _sinks = new();
    private static readonly object _gate = new();

    /// <summary>Errors logged since the last <see cref="ResetCounters"/>.</summary>
    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }

    public static void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }
    public static void ClearSinks() { lock (_gate) _sinks.Clear(); }
    public static void ResetCounters() { ErrorCount = 0; WarningCount = 0; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception caught at a boundary (a component hook, a callback) with where it happened.</summary>
    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Logs a line for the log file and the other records, but not for the console.</summary>
    public static void Quiet(LogLevel level, string message) => Write(level, message, quiet: true);

    public static void Write(LogLevel level, string message) => Write(level, message, quiet: false);

    private static void Write(LogLevel level, string message, bool quiet)
    {
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            foreach (var sink in _sinks)
            {
                if (quiet && !sink.TakesQuietLines) continue;
                try { sink.Write(level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>Writes log lines to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>The console leaves quiet lines to the log file.</summary>
    public bool TakesQuietLines => false;
    /// <summary>Print the lines after the first (stack traces) too.</summary>
    public bool ShowDetails { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        // A stack trace belongs in the log file; the console shows the first line only.
        int nl = message.IndexOf('\n');
        var text = Log.Prefix(level) + (nl < 0 ? message : message[..nl].TrimEnd() + (ShowDetails ? message[nl..] : " (details in the log file)"));
        if (level == LogLevel.Info) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }
}

/// <summary>Appends log lines with a UTC time stamp to a file; each line is flushed as it is written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    public string Path { get; }

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Prefix(level)}{message}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps log lines in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public void Write(LogLevel level, string message) => _lines.Add((level, message));
    public bool Contains(string text) => _lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => _lines.FindAll(l => l.Message.Contains(text, StringComparison.Ordinal)).Count;
    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public void Clear() => _lines.Clear();
}
