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
return GameApp.Run(options, Console.Error);
