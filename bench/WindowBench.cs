using System.Diagnostics;
using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Raylib;

namespace Torvane.Bench;

/// <summary>
/// The showcase scene in a real window, unpaced: the median frame in milliseconds, and its ratio to a plain
/// raylib loop drawing the same picture in the same window and run: the same meshes one DrawMesh each, the same
/// sky sphere, and the UI through raylib's stock calls (target: at most 1.2). The plain loop without the UI,
/// and the managed bytes the backend's frames allocate, are printed too. Needs a display.
/// </summary>
public static class WindowBench
{
    private const int WarmupFrames = 60, MeasuredFrames = 300, Blocks = 6;

    public static void Run()
    {
        if (!DisplayGuard.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"window bench skipped: {reason}");
            return;
        }
        SceneRegistry.RegisterFromAssembly(typeof(LaunchOptions).Assembly);
        var backend = new RaylibBackend(new WindowSettings { Width = 1280, Height = 720, Audio = false });
        using var host = new RealtimeHost(backend, new HostOptions());
        if (!host.LoadFirstScene("showcase")) throw new InvalidOperationException("the showcase scene did not load");
        Application.TargetFrameRate = 0;

        // Alternate blocks of the backend's frames and of the plain loop's, so a busy machine weighs on both alike.
        var window = new List<double>(MeasuredFrames);
        var raw = new List<double>(MeasuredFrames);
        var noUi = new List<double>();
        var bytesPerFrame = new List<double>(Blocks);
        host.Run(WarmupFrames);
        RawDrawBaseline.TimeFrames(host.Frame, 20, withUi: true);
        var clock = Stopwatch.StartNew();
        for (int block = 0; block < Blocks; block++)
        {
            double last = clock.Elapsed.TotalMilliseconds;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int framesBefore = host.FramesRun;
            host.Run(host.FramesRun + MeasuredFrames / Blocks, () =>
            {
                double now = clock.Elapsed.TotalMilliseconds;
                window.Add(now - last);
                last = now;
            });
            bytesPerFrame.Add((double)(GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, host.FramesRun - framesBefore));
            raw.AddRange(RawDrawBaseline.TimeFrames(host.Frame, MeasuredFrames / Blocks, withUi: true));
            noUi.AddRange(RawDrawBaseline.TimeFrames(host.Frame, MeasuredFrames / Blocks / 2, withUi: false));
        }
        int items = host.Frame.Static.Count + host.Frame.Dynamic.Count + host.Frame.Transparent.Count;
        double w = Median(window), r = Median(raw);
        Print($"frame_ms_window: {w:F2} ms");
        Print($"frame_ms_raw_raylib: {r:F2} ms");
        Print($"window_overhead_ratio: {w / r:F2}");
        Print($"frame_ms_raw_no_ui: {Median(noUi):F2} ms");
        // The median block: a one-off (a tween restarting, a list growing once) does not stand for steady play.
        Print($"window_bytes_per_frame: {Median(bytesPerFrame):F1} bytes");
        Print($"window_mesh_draw_calls: {backend.DrawCalls} calls for {items} items");
    }

    private static void Print(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
