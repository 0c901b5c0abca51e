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
return GameApp.Run(options, Console.Error);
