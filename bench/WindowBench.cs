using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Raylib;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Bench;

/// <summary>
/// The game in a real window, unpaced, against <see cref="RawCourseLoop"/>: a raylib loop of its own (none of the
/// game's code) drawing the same picture in the same window and run, with the same lighting program, fog, sky and
/// UI elements. Blocks of the game's frames and of the raw loop's alternate, so a busy machine weighs on both alike;
/// before each raw block the game's current picture is copied out, so both draw what the game drew last.
/// Figures: the showcase scene (its ratio and the raw loop without the UI), and the game scene on the course at
/// 1280x720 and 1920x1080 (target: `window_course_ratio` at most 1.1), each frame rate beside the raw loop's.
/// At 1280x720 the course is measured with the sun's shadows and without them, block by block in turn, in the game
/// and in the raw loop alike. Needs a display of at least 1920x1080 for the second size.
/// </summary>
public static class WindowBench
{
    private const int WarmupFrames = 120, MeasuredFrames = 360, Blocks = 12, RawWarmupFrames = 5;

    public static void Run()
    {
        if (!DisplayGuard.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"window bench skipped: {reason}");
            return;
        }
        SceneRegistry.RegisterFromAssembly(typeof(LaunchOptions).Assembly);
        GameBench.PlayOptions();
        var backend = new RaylibBackend(new WindowSettings { Width = 1280, Height = 720, Audio = false });
        using var host = new RealtimeHost(backend, new HostOptions());
        GameBench.PlayOptions();

        // The showcase: the figures this bench has always printed, now against the independent loop.
        Load(host, "showcase");
        var show = Compare(host, withoutShadows: false)[0];
        Print($"frame_ms_window: {show.Game:F2} ms");
        Print($"frame_ms_raw_raylib: {show.Raw:F2} ms");
        Print($"window_overhead_ratio: {show.Game / show.Raw:F2}");
        Print($"frame_ms_raw_no_ui: {show.RawNoUi:F2} ms");
        // The median block: a one-off (a tween restarting, a list growing once) does not stand for steady play.
        Print($"window_bytes_per_frame: {show.BytesPerFrame:F1} bytes");
        Print($"window_mesh_draw_calls: {backend.DrawCalls} calls for {show.Items} items");

        // The game scene on the course, the intro already seen, so the player's camera and the run's HUD show.
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        Load(host, GameSceneBuilder.Name);
        var both = Compare(host, withoutShadows: true);
        var (course, flat) = (both[0], both[1]);
        Print($"frame_ms_window_course: {course.Game:F2} ms");
        Print($"frame_ms_raw_course: {course.Raw:F2} ms");
        Print($"window_course_ratio: {course.Game / course.Raw:F2}");
        Print($"fps_window_720p: {1000 / course.Game:F1} fps");
        Print($"fps_window_720p_raw: {1000 / course.Raw:F1} fps");
        Print($"window_course_items: {course.Items} meshes, {course.UiRects} UI rectangles, {course.UiTexts} UI texts");
        Print($"window_course_draw_calls: {backend.DrawCalls} calls");
        Print($"frame_ms_raw_course_no_ui: {course.RawNoUi:F2} ms");
        Print($"window_course_pixels_differing: {course.PixelsDiffering * 100:F1} %");
        Print($"window_course_shadows: {(((RaylibBackend)host.Backend!).ShadowsDrawn ? "drawn" : "not drawn")}");
        Print($"frame_ms_window_course_no_shadows: {flat.Game:F2} ms");
        Print($"frame_ms_raw_course_no_shadows: {flat.Raw:F2} ms");
        Print($"window_course_ratio_no_shadows: {flat.Game / flat.Raw:F2}");
        Print($"fps_window_720p_no_shadows: {1000 / flat.Game:F1} fps");
        Print($"fps_window_720p_raw_no_shadows: {1000 / flat.Raw:F1} fps");
        Print($"shadow_ms_window: {course.Game - flat.Game:F2} ms");
        Print($"shadow_ms_raw: {course.Raw - flat.Raw:F2} ms");

        if (!Resize(host, 1920, 1080))
        {
            Console.Error.WriteLine($"window bench at 1920x1080 skipped: the window stayed {GetScreenWidth()}x{GetScreenHeight()} (the display is smaller?)");
            return;
        }
        var big = Compare(host, withoutShadows: false)[0];
        Print($"fps_window_1080p: {1000 / big.Game:F1} fps");
        Print($"fps_window_1080p_raw: {1000 / big.Raw:F1} fps");
        Print($"window_course_ratio_1080p: {big.Game / big.Raw:F2}");
    }

    private static void Load(RealtimeHost host, string scene)
    {
        if (!host.LoadFirstScene(scene)) throw new InvalidOperationException($"the scene '{scene}' did not load");
        // Unpaced: the figure is the frame's cost, not the display's rate (the scene may have applied the saved cap).
        Application.TargetFrameRate = 0;
        host.Run(host.FramesRun + WarmupFrames);
    }

    /// <summary>Asks for a new window size and runs frames until the window has it (false if it never does).</summary>
    private static bool Resize(RealtimeHost host, int width, int height)
    {
        SetWindowSize(width, height);
        for (int i = 0; i < 120; i++)
        {
            host.Run(host.FramesRun + 1);
            if (GetScreenWidth() == width && GetScreenHeight() == height && host.Frame.Width == width)
            {
                host.Run(host.FramesRun + WarmupFrames);
                return true;
            }
        }
        return false;
    }

    private readonly record struct Figures(double Game, double Raw, double RawNoUi, double BytesPerFrame, int Items, int UiRects, int UiTexts, double PixelsDiffering);

    /// <summary>The scene's directional lights cast their shadows (as the scene set them up) or none.</summary>
    private static void SetShadows(bool on)
    {
        foreach (var light in Light._enabled)
        {
            if (light.Kind != LightKind.Directional) continue;
            _shadowsAsBuilt.TryAdd(light, light.Shadows);
            light.Shadows = on && _shadowsAsBuilt[light];
        }
    }

    private static readonly Dictionary<Light, bool> _shadowsAsBuilt = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Figures with the shadows as the scene built them and, when <paramref name="withoutShadows"/>, without any as
    /// well: the two alternate every <see cref="RunOfFrames"/> frames (in the game's blocks and the raw loop's alike),
    /// so a busy machine's bursts weigh on both the same and the difference is the shadows' own cost. The first frame
    /// of each run is left out: the software renderer may still be finishing the frame before, of the other kind.
    /// </summary>
    private static Figures[] Compare(RealtimeHost host, bool withoutShadows)
    {
        int modes = withoutShadows ? 2 : 1;
        var game = Enumerable.Range(0, modes).Select(_ => new List<double>(MeasuredFrames)).ToArray();
        var raw = Enumerable.Range(0, modes).Select(_ => new List<double>(MeasuredFrames)).ToArray();
        var noUi = Enumerable.Range(0, modes).Select(_ => new List<double>()).ToArray();
        var bytesPerFrame = new List<double>(Blocks);
        for (int block = 0; block < Blocks; block++)
        {
            int frame = 0;
            SetShadows(true);
            long last = System.Diagnostics.Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int framesBefore = host.FramesRun;
            host.Run(host.FramesRun + MeasuredFrames * modes / Blocks, () =>
            {
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (modes == 1 || frame % RunOfFrames != 0) game[ModeOf(frame, modes)].Add(System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
                frame++;
                SetShadows(ModeOf(frame, modes) == 0);
            });
            bytesPerFrame.Add((double)(GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, host.FramesRun - framesBefore));
            SetShadows(true);
            host.Run(host.FramesRun + 1);
            var picture = RawPicture.Capture(host.Frame);
            using var loop = new RawCourseLoop(picture);
            loop.TimeFrames(RawWarmupFrames, withUi: true, modes);
            Split(loop.TimeFrames(MeasuredFrames * modes / Blocks, withUi: true, modes), raw);
            Split(loop.TimeFrames(MeasuredFrames * modes / Blocks / 2, withUi: false, modes), noUi);
        }
        var figures = new Figures[modes];
        for (int mode = 0; mode < modes; mode++)
        {
            SetShadows(mode == 0);
            host.Run(host.FramesRun + 1);
            var picture = RawPicture.Capture(host.Frame);
            double differing = PixelsDiffering(host, picture);
            figures[mode] = new Figures(Median(game[mode]), Median(raw[mode]), Median(noUi[mode]), Median(bytesPerFrame),
                picture.Static.Count + picture.Moving.Count + picture.SeeThrough.Count, picture.UiRects, picture.UiTexts, differing);
        }
        SetShadows(true);
        host.Run(host.FramesRun + 1);
        return figures;
    }

    /// <summary>Frames of one kind in a row when two kinds alternate.</summary>
    internal const int RunOfFrames = 10;

    /// <summary>Which kind frame <paramref name="frame"/> is when <paramref name="modes"/> kinds alternate in runs.</summary>
    internal static int ModeOf(int frame, int modes) => frame / RunOfFrames % modes;

    /// <summary>The raw loop's frames into their kind's list, the first of each run left out.</summary>
    private static void Split(double[] times, List<double>[] into)
    {
        for (int i = 0; i < times.Length; i++)
            if (into.Length == 1 || i % RunOfFrames != 0) into[ModeOf(i, into.Length)].Add(times[i]);
    }

    /// <summary>
    /// The share of pixels where the game's last frame and the raw loop's drawing of it differ by more than a tenth of
    /// a channel: the meshes, sky and fog should match almost everywhere; the UI's edges and text shapes do not.
    /// </summary>
    private static unsafe double PixelsDiffering(RealtimeHost host, RawPicture picture)
    {
        var file = Path.Combine(Path.GetTempPath(), $"torvane-window-bench-{Environment.ProcessId}.png");
        try
        {
            ((RaylibBackend)host.Backend!).SaveScreenshot(file);
            var ours = LoadImage(file);
            Rl.Image theirs;
            using (var loop = new RawCourseLoop(picture)) theirs = loop.Capture();
            try
            {
                ImageFormat(ref ours, Rl.PixelFormat.UncompressedR8G8B8A8);
                ImageFormat(ref theirs, Rl.PixelFormat.UncompressedR8G8B8A8);
                if (ours.Width != theirs.Width || ours.Height != theirs.Height) return double.NaN;
                byte* a = (byte*)ours.Data, b = (byte*)theirs.Data;
                long pixels = (long)ours.Width * ours.Height, differing = 0;
                for (long i = 0; i < pixels; i++)
                {
                    int d = Math.Max(Math.Abs(a[4 * i] - b[4 * i]), Math.Max(Math.Abs(a[4 * i + 1] - b[4 * i + 1]), Math.Abs(a[4 * i + 2] - b[4 * i + 2])));
                    if (d > 25) differing++;
                }
                return (double)differing / pixels;
            }
            finally
            {
                UnloadImage(ours);
                UnloadImage(theirs);
            }
        }
        finally
        {
            File.Delete(file);
        }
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
