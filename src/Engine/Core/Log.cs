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
/// <remarks>Sinks, counters and recent lines belong to the current world: a host's log file and a test's capture see
/// only the lines of the world they were added to.</remarks>
public static class Log
{
    /// <summary>Errors logged since the last <see cref="ResetCounters"/>.</summary>
    public static int ErrorCount => L.ErrorCount;
    public static int WarningCount => L.WarningCount;

    /// <summary>How many of the latest lines <see cref="RecentLines"/> keeps (a crash report quotes them).</summary>
    public const int RecentCapacity = 64;
    /// <summary>Most characters of one message kept in the recent lines (a long stack trace is cut).</summary>
    private const int RecentMessageChars = 4000;

    private static LogState L => EngineWorld.Current.Logging;

    public static void AddSink(ILogSink sink) { var l = L; lock (l.Gate) l.Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { var l = L; lock (l.Gate) l.Sinks.Remove(sink); }
    public static void ClearSinks() { var l = L; lock (l.Gate) l.Sinks.Clear(); }
    public static void ResetCounters() { var l = L; lock (l.Gate) { l.ErrorCount = 0; l.WarningCount = 0; } }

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
        var l = L;
        lock (l.Gate)
        {
            if (level == LogLevel.Error) l.ErrorCount++;
            else if (level == LogLevel.Warning) l.WarningCount++;
            var kept = message.Length <= RecentMessageChars ? message : message[..RecentMessageChars] + "...";
            l.Recent[l.RecentNext] = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Prefix(level)}{kept}";
            l.RecentNext = (l.RecentNext + 1) % RecentCapacity;
            foreach (var sink in l.Sinks)
            {
                if (quiet && !sink.TakesQuietLines) continue;
                try { sink.Write(level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }

    /// <summary>The latest lines logged in this world (at most <see cref="RecentCapacity"/>), oldest first, whether or not a sink took them.</summary>
    public static IReadOnlyList<string> RecentLines()
    {
        var l = L;
        lock (l.Gate)
        {
            var lines = new List<string>(RecentCapacity);
            for (int i = 0; i < RecentCapacity; i++)
                if (l.Recent[(l.RecentNext + i) % RecentCapacity] is { } line) lines.Add(line);
            return lines;
        }
    }

    /// <summary>Forgets the recent lines (a new run in the same process starts its own).</summary>
    public static void ClearRecentLines()
    {
        var l = L;
        lock (l.Gate) { Array.Clear(l.Recent); l.RecentNext = 0; }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>One world's log (see <see cref="Log"/>): its sinks, counters and latest lines. Workers log too, hence the lock.</summary>
internal sealed class LogState
{
    public readonly object Gate = new();
    public readonly List<ILogSink> Sinks = new();
    public int ErrorCount, WarningCount;
    // The latest lines as written, UTC time first; a ring so that logging costs no allocation beyond the line.
    public readonly string?[] Recent = new string?[Log.RecentCapacity];
    public int RecentNext;

    /// <summary>Takes over the sinks and latest lines of a world that gives way to this one (set up before its host existed).</summary>
    public void Adopt(LogState from)
    {
        if (ReferenceEquals(from, this)) return;
        ILogSink[] sinks;
        string[] lines;
        lock (from.Gate)
        {
            sinks = from.Sinks.ToArray();
            from.Sinks.Clear();
            var kept = new List<string>();
            for (int i = 0; i < Log.RecentCapacity; i++)
                if (from.Recent[(from.RecentNext + i) % Log.RecentCapacity] is { } line) kept.Add(line);
            lines = kept.ToArray();
        }
        lock (Gate)
        {
            Sinks.InsertRange(0, sinks);
            // The adopted lines come first: they were written before this world's own.
            var own = new List<string>();
            for (int i = 0; i < Log.RecentCapacity; i++)
                if (Recent[(RecentNext + i) % Log.RecentCapacity] is { } line) own.Add(line);
            var all = lines.Concat(own).TakeLast(Log.RecentCapacity).ToArray();
            Array.Clear(Recent);
            Array.Copy(all, Recent, all.Length);
            RecentNext = all.Length % Log.RecentCapacity;
        }
    }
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

/// <summary>
/// Appends log lines with a UTC time stamp to a file; each line is flushed as it is written. The file is kept
/// under <see cref="MaxBytes"/>: when a line would take it past that, the file becomes "NAME.1" (replacing the
/// one before) and a new file is started. A line identical (same level, same text) to one of the last
/// <see cref="RecentLines"/> different lines written is counted instead of written again, so a pair of lines
/// logged over and over shows once; the count is written as "(repeated N more times: TEXT)" before the next line
/// that is new, every <see cref="RepeatReportEvery"/> repeats, and when the log is closed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Default size at which the file is rotated, in bytes (1 MiB).</summary>
    public const long DefaultMaxBytes = 1024 * 1024;
    /// <summary>How many of the latest different lines a repeat is matched against.</summary>
    public const int RecentLines = 4;
    /// <summary>A line repeated this many times has its count written even while it goes on repeating.</summary>
    public const int RepeatReportEvery = 1000;
    /// <summary>Most characters of a repeated line quoted in its count.</summary>
    private const int QuotedChars = 120;

    private sealed class Recent
    {
        public LogLevel Level;
        public string Message = "";
        public int Repeats;
    }

    private StreamWriter _writer;
    private long _length;
    // The latest different lines written, oldest first.
    private readonly List<Recent> _recent = new(RecentLines);

    public string Path { get; }
    /// <summary>The file's size limit in bytes; the previous file is kept beside it as "NAME.1".</summary>
    public long MaxBytes { get; }
    /// <summary>Where the previous file goes when the log rotates.</summary>
    public string PreviousPath => Path + ".1";

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = Open(out _length);
    }

    private StreamWriter Open(out long length)
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        foreach (var r in _recent)
        {
            if (r.Level != level || r.Message != message) continue;
            if (++r.Repeats >= RepeatReportEvery) WriteRepeats(r);
            return;
        }
        foreach (var r in _recent) WriteRepeats(r);
        if (_recent.Count == RecentLines) _recent.RemoveAt(0);
        _recent.Add(new Recent { Level = level, Message = message });
        WriteLine(Stamp(level) + message);
    }

    private static string Stamp(LogLevel level) => $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Prefix(level)}";

    private void WriteRepeats(Recent r)
    {
        if (r.Repeats == 0) return;
        int n = r.Repeats;
        r.Repeats = 0;
        int nl = r.Message.IndexOf('\n');
        var first = nl < 0 ? r.Message : r.Message[..nl];
        var quoted = first.Length <= QuotedChars ? first : first[..QuotedChars] + "...";
        WriteLine($"{Stamp(r.Level)}(repeated {n} more time{(n == 1 ? "" : "s")}: {quoted})");
    }

    private void WriteLine(string line)
    {
        long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        if (_length > 0 && _length + bytes > MaxBytes) Rotate();
        _writer.WriteLine(line);
        _length += bytes;
    }

    private void Rotate()
    {
        _writer.Dispose();
        try { File.Move(Path, PreviousPath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot keep the old file aside: start again empty rather than grow without end.
            try { File.Delete(Path); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
        _writer = Open(out _length);
    }

    public void Dispose()
    {
        try { foreach (var r in _recent) WriteRepeats(r); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _writer.Dispose();
    }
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
