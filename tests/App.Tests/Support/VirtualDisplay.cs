using System.Diagnostics;

namespace Torvane.App.Tests.Support;

/// <summary>
/// A private Xvfb server. It picks its own free display number (-displayfd), so runs on a shared machine never
/// meet on one display the way two "xvfb-run -a" started at once can.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Display { get; }

    private VirtualDisplay(Process server, string display) { _server = server; Display = display; }

    public static bool Available => AppProcess.HasTool("Xvfb");

    /// <param name="screen">WIDTHxHEIGHTxDEPTH of the screen.</param>
    public static VirtualDisplay Start(string screen)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        return new VirtualDisplay(p, $":{number}");
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(10_000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
