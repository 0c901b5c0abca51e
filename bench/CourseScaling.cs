using System.Diagnostics;
using System.Globalization;
using Torvane.Engine;

namespace Torvane.Bench;

/// <summary>
/// The headless game frame on courses 1, 10 and 20 times the real one: the game scene as shipped, then further copies
/// of the course built beside it, each 700 m further along x (clear of the last one's sky zones), and the player running
/// to and fro on the first copy's start island. Each figure is the median frame of a fresh host, taken in rounds
/// (x1, x10, x20, then again) so a machine whose load changes weighs on every size alike, and the median of the
/// rounds is printed; the ratio x20 / x1 shows how the frame grows with the course (20 is linear).
/// </summary>
public static class CourseScaling
{
    private const float Spacing = 700f;
    private const int WarmupFrames = 600, MeasuredFrames = 2_000;

    /// <summary>Prints the median frame on each course size and the ratio of the largest to the real one.</summary>
    public static void Run()
    {
        GameBench.Prepare();
        int[] sizes = [1, 10, 20];
        var rounds = sizes.ToDictionary(n => n, _ => new List<double>());
        for (int round = 0; round < Rounds; round++)
            foreach (int n in sizes) rounds[n].Add(FrameMs(n));
        double x1 = Median(rounds[1]), x10 = Median(rounds[10]), x20 = Median(rounds[20]);
        Print("frame_ms_course_x1", x1, "ms");
        Print("frame_ms_course_x10", x10, "ms");
        Print("frame_ms_course_x20", x20, "ms");
        Print("frame_course_x20_over_x1", x20 / x1, "x");
    }

    private const int Rounds = 3;

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double FrameMs(int copies)
    {
        using var host = new HeadlessHost();
        GameBench.PlayOptions();
        GameBench.Load(host);
        var scene = SceneManager.ActiveScene!;
        for (int i = 1; i < copies; i++)
        {
            var world = CourseBuilder.Build(scene, CourseFile.LoadDefault());
            world.Root.Transform.Position = new System.Numerics.Vector3(i * Spacing, 0, 0);
        }
        GameBench.StartRunner(host);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < WarmupFrames || clock.Elapsed.TotalSeconds < 1.5; i++) host.StepFrame();
        var ms = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return ms[MeasuredFrames / 2];
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.####} {unit}").TrimEnd());
}
