using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Raylib;
using Torvane.Packages.CharacterController;

namespace Torvane.Bench;

/// <summary>
/// The real game scene: the course from its data file, the player, the HUD, the ads stand-ins and the sound manager.
/// The ads run the "never" profile: under "always" an app-open ad fills at once and covers the game, which then stands
/// suspended instead of playing; under "never" the networks keep answering "no fill" and the game keeps asking, as it
/// would offline. Figures: the time to build the scene on a fresh host, the headless frame in steady play (the player
/// running to and fro on the start island and jumping now and then, the intro already seen so the run timer counts),
/// the managed bytes those frames allocate and, with a display, the same play drawn in a 1280x720 window.
/// </summary>
public static class GameBench
{
    private const string Scene = GameSceneBuilder.Name;
    private const int BuildLoads = 7, WarmupFrames = 600, MeasuredFrames = 3_000;

    /// <summary>Frames of the longer run that counts garbage only (about 2.8 minutes of play: several batched store writes, ad retries, timer minutes).</summary>
    private const int LongFrames = 10_000;

    /// <summary>Metres from the start the player runs out along the start's facing before turning back (the start island is 11 m across).</summary>
    private const float RunOut = 3.5f;

    /// <summary>Frames of one jump cycle; SPACE is held for the first <see cref="JumpHoldFrames"/> of each.</summary>
    private const int JumpEvery = 45, JumpHoldFrames = 6;

    public static void Run()
    {
        Prepare();

        var (first, median) = BuildMs();
        Print("game_scene_build_ms_first", first, "ms");
        Print("game_scene_build_ms", median, "ms");

        var play = SteadyPlay();
        Print("game_frame_ms_headless_p50", play.P50, "ms");
        // The same frame measured in turns with the bare Jitter2 step of the same course, and that step's share of a
        // frame (its median step times the steps a frame runs).
        Print("frame_ms_headless_course", play.CourseFrameMs, "ms");
        Print("frame_raw_step_share_ms", play.RawStepShareMs, "ms");
        Print("frame_over_raw_step_share", play.CourseFrameMs / play.RawStepShareMs, "x");
        // The same against the bare course whose rotor parts move in the library's tree as the game's now do (once a
        // step, or not at all for a hub turning in place): what the frame costs over a bare step written as lean.
        Print("frame_raw_lean_step_share_ms", play.RawLeanStepShareMs, "ms");
        Print("frame_over_raw_lean_step_share", play.CourseFrameMs / play.RawLeanStepShareMs, "x");
        Print("game_frame_ms_headless_p99", play.P99, "ms");
        Print("game_alloc_bytes_per_frame", play.BytesPerFrame, "B");
        Print("game_alloc_frames_with_garbage", play.FramesAllocating, $"of {MeasuredFrames} frames");
        Print("game_alloc_bytes_most_in_one_frame", play.MostInOneFrame, "B");
        Print("game_alloc_bytes_per_frame_long", play.LongBytesPerFrame, $"B over {LongFrames} frames");
        Print("game_alloc_frames_with_garbage_long", play.LongFramesAllocating, $"of {LongFrames} frames");
        // Every thread's allocation over the same frames (the sound workers, the runtime's own), for comparison.
        Print("game_alloc_process_bytes_long", play.LongProcessBytes, "B");
        Print("game_player_run_m", play.DistanceRun, "m");
        Print("game_suspended_frames", play.SuspendedFrames, "frames");
        // The frame's draw list on its own, and the UI layout inside it, in the state steady play left (headless screen size).
        Print("game_render_list_us", play.RenderListUs, "us");
        Print("game_ui_layout_us", play.UiLayoutUs, "us");
        // Elements the UI layout walked per frame of that play (the HUD's meters move every frame; the rest of its canvas is kept).
        Print("game_ui_layout_visits_per_frame", play.LayoutVisitsPerFrame, "elements");

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!DisplayGuard.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"game window bench skipped: {reason}");
            return;
        }
        var window = WindowPlay();
        Print("game_frame_ms_window", window.P50, "ms");
        Print("game_frame_ms_window_p99", window.P99, "ms");
        Print("game_window_draw_calls_per_frame", window.DrawCallsPerFrame, "calls");
        Print("game_window_alloc_bytes_per_frame", window.BytesPerFrame, "B");
    }

    /// <summary>The game's scenes and the settings every figure of the game scene plays under (ads never fill, keyboard controls).</summary>
    internal static void Prepare()
    {
        SceneRegistry.RegisterFromAssembly(typeof(LaunchOptions).Assembly);
        PlayOptions();
        // The sounds are made before the first build: a scene no longer waits for them, and clips handed over in the
        // middle of the measured frames would put their one-off work into steady play's figures.
        SoundLibrary.EnsureLoaded();
    }

    /// <summary>
    /// The launch options every figure plays under. They belong to one host's world: set before the first host they
    /// carry over to it, and a bench that makes another host sets them again right after making it.
    /// </summary>
    internal static void PlayOptions()
    {
        LaunchOptions.AdsProfile = "never";
        LaunchOptions.AdsSeed = 1;
        LaunchOptions.ControllerType = GameEnum.ControllerType.Keyboard;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.####} {unit}"));

    /// <summary>
    /// The player's input, through the script layer as tests do: W held until the player is <see cref="RunOut"/> m
    /// out from the start along its facing, then S until it is back behind the start, and so on, so it runs to and
    /// fro on the start island and never falls (a fall would bring the death and respawn flow into the figures);
    /// SPACE now and then.
    /// </summary>
    internal sealed class Runner
    {
        private readonly Transform _player;
        private readonly Vector3 _start, _facing;
        private bool _out = true;

        public Runner(Transform player)
        {
            _player = player;
            _start = player.Position;
            _facing = Vector3.Transform(Vector3.UnitZ, player.Rotation);
        }

        public void Drive(InputState input)
        {
            float along = Vector3.Dot(_player.Position - _start, _facing);
            if (_out && along > RunOut) _out = false;
            else if (!_out && along < 0) _out = true;
            input.ScriptKey(KeyCode.W, _out);
            input.ScriptKey(KeyCode.S, !_out);
            input.ScriptKey(KeyCode.Space, Time.FrameCount % JumpEvery < JumpHoldFrames);
        }
    }

    internal static Runner StartRunner(GameHost host)
    {
        var player = Torvane.Engine.Object.FindFirstObjectByType<ThirdPersonController>()
            ?? throw new InvalidOperationException("the game scene has no player");
        var runner = new Runner(player.Transform);
        host.BeforeFrame = runner.Drive;
        return runner;
    }

    /// <summary>Marks the intro as seen in the host's fresh store, so the scene starts on the player's camera with the timer running.</summary>
    private static void SkipIntro() => PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);

    internal static void Load(GameHost host)
    {
        SkipIntro();
        if (!host.LoadFirstScene(Scene)) throw new InvalidOperationException($"the scene '{Scene}' did not load");
    }

    /// <summary>Milliseconds of the first load (cold: JIT, generated sounds) and the median of the loads after it, each on a new host.</summary>
    private static (double First, double Median) BuildMs()
    {
        double first = LoadOnFreshHostMs();
        var ms = new double[BuildLoads];
        for (int i = 0; i < BuildLoads; i++) ms[i] = LoadOnFreshHostMs();
        Array.Sort(ms);
        return (first, ms[BuildLoads / 2]);
    }

    private static double LoadOnFreshHostMs()
    {
        using var host = new HeadlessHost();
        PlayOptions();
        SkipIntro();
        long t0 = Stopwatch.GetTimestamp();
        if (!host.LoadFirstScene(Scene)) throw new InvalidOperationException($"the scene '{Scene}' did not load");
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <param name="BytesPerFrame">Mean managed bytes a frame allocated on the main thread.</param>
    /// <param name="FramesAllocating">Frames that allocated anything (the run timer's second, a landing, an ad request).</param>
    /// <param name="MostInOneFrame">The largest single frame's allocation in bytes.</param>
    /// <param name="DistanceRun">Metres the player covered, to show it ran.</param>
    /// <param name="SuspendedFrames">Frames the game was suspended (a full-screen ad); 0 in steady play.</param>
    /// <param name="RenderListUs">Median microseconds of building the frame's draw lists (3D and UI) once more, without a frame around it.</param>
    /// <param name="UiLayoutUs">Median microseconds of the UI layout alone (part of the former).</param>
    /// <param name="CourseFrameMs">Median milliseconds of a frame measured in turns with the bare Jitter2 course's steps.</param>
    /// <param name="RawStepShareMs">Milliseconds of the bare Jitter2 course's median step times the fixed steps per frame, from the same turns.</param>
    /// <param name="LongBytesPerFrame">Mean main-thread bytes a frame allocated over the <see cref="LongFrames"/> run.</param>
    /// <param name="LongFramesAllocating">Frames of that run that allocated anything.</param>
    /// <param name="LongProcessBytes">Bytes every thread of the process allocated during that run.</param>
    /// <param name="LayoutVisitsPerFrame">UI elements laid out per frame over that run.</param>
    /// <param name="RawLeanStepShareMs">The same for the bare course with lean rotor moves, from the same turns.</param>
    private readonly record struct Play(double P50, double P99, double BytesPerFrame, int FramesAllocating, long MostInOneFrame, double DistanceRun, int SuspendedFrames,
        double RenderListUs, double UiLayoutUs, double CourseFrameMs, double RawStepShareMs, double LongBytesPerFrame, int LongFramesAllocating, long LongProcessBytes,
        double LayoutVisitsPerFrame, double RawLeanStepShareMs);

    private static Play SteadyPlay()
    {
        using var host = new HeadlessHost();
        PlayOptions();
        Load(host);
        StartRunner(host);
        var player = Torvane.Engine.Object.FindFirstObjectByType<ThirdPersonController>()!;

        // Long enough for tiered compilation to move the hot paths to optimised code.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < WarmupFrames || clock.Elapsed.TotalSeconds < 1.5; i++) host.StepFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var world = SceneManager.ActiveScene!.Physics;

        double distance = 0;
        var last = player.Transform.Position;
        var ms = new double[MeasuredFrames];
        long allocated = 0, most = 0;
        int allocating = 0, suspended = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocated += used;
            if (used > 0) allocating++;
            most = Math.Max(most, used);
            if (Application.IsSuspended) suspended++;
            var now = player.Transform.Position;
            distance += Vector3.Distance(now, last);
            last = now;
        }
        Array.Sort(ms);
        long visits = UiSystem.LayoutVisits;
        var (longBytes, longAllocating, processBytes) = LongGarbage(host);
        double visitsPerFrame = (double)(UiSystem.LayoutVisits - visits) / LongFrames;
        var (frameMs, rawShare, rawLeanShare) = FrameBesideRawStep(host, world);
        var screen = host.Options.HeadlessScreen;
        double renderUs = MedianUs(() => RenderFrameBuilder.Build(host.Frame, screen));
        double uiUs = MedianUs(() => UiSystem.Build(host.Frame.Ui, screen, Camera.Main));
        return new Play(ms[MeasuredFrames / 2], ms[(int)Math.Ceiling(MeasuredFrames * 0.99) - 1], (double)allocated / MeasuredFrames, allocating, most, distance, suspended,
            renderUs, uiUs, frameMs, rawShare, longBytes, longAllocating, processBytes, visitsPerFrame, rawLeanShare);
    }

    /// <summary>Main-thread bytes per frame and frames allocating over <see cref="LongFrames"/> frames of the same play, and every thread's bytes.</summary>
    private static (double BytesPerFrame, int FramesAllocating, long ProcessBytes) LongGarbage(HeadlessHost host)
    {
        long allocated = 0, process = GC.GetTotalAllocatedBytes(precise: true);
        int allocating = 0;
        for (int i = 0; i < LongFrames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocated += used;
            if (used > 0) allocating++;
        }
        return ((double)allocated / LongFrames, allocating, GC.GetTotalAllocatedBytes(precise: true) - process);
    }

    /// <summary>
    /// The frame beside the bare Jitter2 course (<see cref="CoursePhysicsBaseline"/>) in the same run: turns of 60 game
    /// frames, then as many bare steps as those frames took, so both see the same machine state. Returns the median
    /// frame and the bare step's share of a frame (its median times the steps per frame). These frames are not counted
    /// for garbage: the library's shared scratch memory changes hands between the two worlds at every turn.
    /// The bare course with lean rotor moves takes its turn after the plain one's, as many steps again.
    /// </summary>
    private static (double FrameMs, double RawShareMs, double RawLeanShareMs) FrameBesideRawStep(HeadlessHost host, PhysicsWorld world)
    {
        const int turns = 50, framesPerTurn = 60;
        var course = Resources.LoadText("course/course.json") ?? throw new InvalidOperationException("the course file is missing");
        using var raw = new CoursePhysicsBaseline(course);
        using var rawLean = new CoursePhysicsBaseline(course, leanRotorMoves: true);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 1_500 || clock.Elapsed.TotalSeconds < 1.0; i++) raw.Step();
        clock.Restart();
        for (int i = 0; i < 1_500 || clock.Elapsed.TotalSeconds < 1.0; i++) rawLean.Step();
        var frames = new List<double>(turns * framesPerTurn);
        var steps = new List<double>(turns * framesPerTurn);
        var leanSteps = new List<double>(turns * framesPerTurn);
        for (int turn = 0; turn < turns; turn++)
        {
            long before = world.StepCount;
            for (int i = 0; i < framesPerTurn; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.StepFrame();
                frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            for (long i = before; i < world.StepCount; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                raw.Step();
                steps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            for (long i = before; i < world.StepCount; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                rawLean.Step();
                leanSteps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        frames.Sort();
        steps.Sort();
        leanSteps.Sort();
        double perFrame = (double)steps.Count / frames.Count;
        return (frames[frames.Count / 2], steps.Count == 0 ? double.NaN : steps[steps.Count / 2] * perFrame,
            leanSteps.Count == 0 ? double.NaN : leanSteps[leanSteps.Count / 2] * perFrame);
    }

    private static double MedianUs(Action work)
    {
        const int runs = 3_000;
        for (int i = 0; i < 500; i++) work();
        var us = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            work();
            us[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
        }
        Array.Sort(us);
        return us[runs / 2];
    }

    private readonly record struct WindowFigures(double P50, double P99, double DrawCallsPerFrame, double BytesPerFrame);

    private static WindowFigures WindowPlay()
    {
        const int warmup = 120, frames = 600;
        var backend = new RaylibBackend(new WindowSettings { Width = 1280, Height = 720, Audio = false });
        using var host = new RealtimeHost(backend, new HostOptions());
        PlayOptions();
        Load(host);
        StartRunner(host);
        Application.TargetFrameRate = 0; // unpaced: the figure is the frame's cost, not the display's rate
        host.Run(warmup);

        var ms = new List<double>(frames);
        long drawCalls = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(warmup + frames, () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            ms.Add(now - last);
            last = now;
            drawCalls += backend.DrawCalls;
        });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        ms.Sort();
        int n = ms.Count;
        return new WindowFigures(ms[n / 2], ms[(int)Math.Ceiling(n * 0.99) - 1], (double)drawCalls / n, (double)bytes / n);
    }
}
