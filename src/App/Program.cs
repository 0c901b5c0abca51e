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
return GameApp.Run(options, Console.Error);
