using Torvane.App;

AppOptions options;
try { options = CommandLine.Parse(args); }
catch (UsageException e)
{
    Console.Error.WriteLine($"torvane: {e.Message}");
    return GameApp.ExitUsage;
}
if (options.Help)
{
    Console.Out.Write(CommandLine.Usage());
    return GameApp.ExitOk;
}
if (options.Version)
{
    Console.Out.WriteLine(AppVersion.Text);
    return GameApp.ExitOk;
}
// A fault nothing else caught (outside the frame loop, or on another thread) still leaves the crash file and one
// line naming it; the runtime then ends the process.
AppDomain.CurrentDomain.UnhandledException += (_, e) => CrashReport.ReportUnhandled(options.DataDirectory, e.ExceptionObject, Console.Error);
if (options.ExportIconDirectory != null) return Tools.ExportIcon(options.ExportIconDirectory, Console.Out, Console.Error);
if (options.InstallDesktopEntry) return DesktopEntry.Install(Console.Out, Console.Error);
if (options.UninstallDesktopEntry) return DesktopEntry.Uninstall(Console.Out, Console.Error);
if (options.ExportSoundsDirectory != null) return Tools.ExportSounds(options.ExportSoundsDirectory, Console.Out, Console.Error);
if (options.AnalyticsDump) return Tools.DumpAnalytics(options.DataDirectory, Console.Out, Console.Error);
// A polite stop (kill, Ctrl+C, the session ending) ends the run after the frame in progress, as closing the window
// does: the screenshot and the report are written and the store is closed. A second one stops the process at once.
static void StopAfterThisFrame(System.Runtime.InteropServices.PosixSignalContext signal)
{
    if (Torvane.Engine.Application.QuitRequested) return;
    signal.Cancel = true;
    Torvane.Engine.Application.Quit();
}
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, StopAfterThisFrame);
using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, StopAfterThisFrame);
try { return GameApp.Run(options, Console.Error); }
catch (Exception e) { return CrashReport.ReportUnhandled(options.DataDirectory, e, Console.Error); }
