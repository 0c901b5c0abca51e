/*
 * Runs the one benchmark suite named by the first argument, matched case-sensitively, and returns
 * 0; a missing or unknown name prints the accepted names to standard error and returns 2.
 */
using Torvane.Bench;

// Each suite prints one figure a line as "name: value unit".
var suites = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["engine"] = EngineBench.Run,
    ["destroy"] = EngineBench.RunDestroy,
    ["physics"] = PhysicsBench.Run,
    ["scaling"] = CourseScaling.Run,
    ["game"] = GameBench.Run,
    ["scenes"] = SceneChangeBench.Run,
    ["startup"] = StartupBench.Run,
    ["window"] = WindowBench.Run,
};
if (args.Length == 0 || !suites.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: bench <{string.Join("|", suites.Keys)}>");
    return 2;
}
run();
return 0;
