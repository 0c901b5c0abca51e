namespace Torvane.Tests.Shared;

/// <summary>
/// The log lines written while a test runs: the capture joins the engine's log when made and leaves it when disposed,
/// so a test class holds one as a field (disposed in its Dispose) or a test takes one with <c>using</c>. It joins the
/// current world's log (made before the test's host, it moves to the host's world with it), so it sees that world's
/// lines only, never those of a test class running beside it.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly CaptureLogSink _sink = new();
    private bool _disposed;

    public LogCapture() => Log.AddSink(_sink);

    /// <summary>Every line so far, in the order written.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _sink.Lines;
    /// <summary>The error lines so far.</summary>
    public IEnumerable<string> Errors => _sink.Errors;

    /// <summary>Whether a line so far contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text) => _sink.Contains(text);
    /// <summary>How many lines so far contain <paramref name="text"/> (ordinal).</summary>
    public int Count(string text) => _sink.Count(text);
    /// <summary>Forgets the lines so far; the capture goes on.</summary>
    public void Clear() => _sink.Clear();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.RemoveSink(_sink);
    }
}
