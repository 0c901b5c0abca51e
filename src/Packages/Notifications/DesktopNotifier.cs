using System.Diagnostics;

namespace Torvane.Packages.Notifications;

/// <summary>
/// Shows a reminder as a desktop notification through the system's "notify-send" program when it is on PATH.
/// Arguments are passed one by one (no shell), and any failure is ignored: the in-game toast still shows.
/// </summary>
public static class DesktopNotifier
{
    private static string? _program;
    private static bool _searched;

    static DesktopNotifier() => EngineState.ResetHooks += () => { _program = null; _searched = false; };

    /// <summary>The full path of notify-send found on PATH, or null when the system has none.</summary>
    public static string? Program
    {
        get
        {
            if (!_searched) { _program = FindOnPath("notify-send"); _searched = true; }
            return _program;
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
            using var process = Process.Start(psi);
            return process != null;
        }
        catch (Exception) { return false; } // no desktop session, no permission: the toast is enough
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
