using System.Diagnostics;

namespace Torvane.Packages.Notifications;

/// <summary>
/// Shows a reminder as a desktop notification through the system's "notify-send" program when it is on PATH.
/// Arguments are passed one by one (no shell), and any failure is ignored: the in-game toast still shows. The caller
/// never waits for the program: it is watched on the thread pool and killed if it has not ended within
/// <see cref="Timeout"/> (a desktop without a notification daemon can leave it waiting on the session bus).
/// </summary>
public static class DesktopNotifier
{
    /// <summary>How long notify-send may run before it is killed, unless set otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    // The search of PATH is done once per game (a new host looks again) and the time limit is the game's setting.
    private sealed class State
    {
        public string? Program;
        public bool Searched;
        public TimeSpan Timeout = DefaultTimeout;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>How long one run of notify-send may take before it is killed.</summary>
    public static TimeSpan Timeout { get => S.Value.Timeout; set => S.Value.Timeout = value; }

    /// <summary>The full path of notify-send found on PATH, or null when the system has none.</summary>
    public static string? Program
    {
        get
        {
            var s = S.Value;
            if (!s.Searched) { s.Program = FindOnPath("notify-send"); s.Searched = true; }
            return s.Program;
        }
    }

    /// <summary>Sends <paramref name="n"/> to the desktop; true when the program was started.</summary>
    public static bool Show(LocalNotification n)
    {
        var program = Program;
        if (program == null) return false;
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            if (n.SmallIcon.Length > 0) { psi.ArgumentList.Add("--icon"); psi.ArgumentList.Add(n.SmallIcon); }
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(n.Title);
            psi.ArgumentList.Add(n.Text);
            var process = Process.Start(psi);
            if (process == null) return false;
            var limit = Timeout;
            _ = Task.Run(() => ReapAsync(process, limit));
            return true;
        }
        catch (Exception) { return false; } // no desktop session, no permission: the toast is enough
    }

    // Waits off the main thread for the program to end, and kills it (with anything it started) past the limit.
    private static async Task ReapAsync(Process process, TimeSpan limit)
    {
        using (process)
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Clamp(limit.TotalMilliseconds, 0, int.MaxValue - 1)));
                await process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); }
                catch (Exception) { } // it ended meanwhile, or may not be killed: nothing more to do
            }
            catch (Exception) { } // the process could not be watched: leave it to the system
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException) { } // a malformed PATH entry
        }
        return null;
    }
}
