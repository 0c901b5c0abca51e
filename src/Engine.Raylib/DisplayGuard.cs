using System.Runtime.InteropServices;

namespace Torvane.Engine.Raylib;

/// <summary>No window can be opened: no display, or one without GLX.</summary>
public sealed class NoDisplayException(string reason) : InvalidOperationException($"{DisplayGuard.NoDisplayMessage} ({reason})")
{
    /// <summary>What is missing, such as "DISPLAY is not set".</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// Checks that an X display with GLX can be opened before the window is created: without one the native
/// window call crashes the process, which nothing in managed code can catch.
/// The probe's connection is kept open for the life of the process. libglvnd keeps per-display state for the
/// GLX vendor it picked; closing the probe's display just before the window opens its own lets the new
/// connection land at the freed address, where it meets that stale state and loads no vendor at all (every GL
/// function then stays null, and the window call dies of SIGSEGV, often on a busy machine).
/// </summary>
public static partial class DisplayGuard
{
    /// <summary>The one line shown when there is no display to open a window on.</summary>
    public const string NoDisplayMessage = "no display: run under a desktop session or xvfb-run, or use --headless";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    /// <summary>The probe's connection (never closed, see above); zero until a probe succeeded in opening one.</summary>
    private static IntPtr _display;

    [LibraryImport("libGLX.so.0")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says what is missing.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = ""; return true; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        IntPtr display = _display;
        try { if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not installed";
            return false;
        }
        if (display == IntPtr.Zero)
        {
            reason = $"cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            return false;
        }
        try
        {
            if (!glXQueryExtension(display, out _, out _))
            {
                reason = "the display has no GLX";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libGLX is not installed";
            return false;
        }
        finally { _display = display; }
        reason = "";
        return true;
    }
}
