namespace Torvane.Engine.Tests.Support;

/// <summary>
/// Base of the engine tests: a fresh headless host (a world of its own), its log captured,
/// and the hook journal emptied. xunit makes one instance per test and disposes it afterwards.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected HeadlessHost Host { get; }
    protected CaptureLogSink Logged { get; } = new();

    protected EngineTest(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        Log.AddSink(Logged);
        Journal.Clear();
    }

    /// <summary>The error lines logged so far.</summary>
    protected List<string> Errors => Logged.Errors.ToList();

    public virtual void Dispose()
    {
        Log.RemoveSink(Logged);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
