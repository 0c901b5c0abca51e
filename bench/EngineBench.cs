using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Bench;

/// <summary>Headless frame cost, allocation per frame, store writes, and the window's overhead.</summary>
public static class EngineBench
{
    public static void Run()
    {
        double ms1k = MedianFrameMs(1_000, warmup: 300, frames: 5_000);
        double ms10k = MedianFrameMs(10_000, warmup: 100, frames: 1_000);
        Print("frame_ms_headless_1k", ms1k, "ms");
        Print("frame_ms_headless_10k", ms10k, "ms");
        // 10 would be exactly linear; the fixed part of the scene (camera, renderers, canvas) pulls it a little lower.
        Print("frame_ms_ratio_10k_to_1k", ms10k / ms1k, "x");
        Print("alloc_bytes_per_frame", AllocatedBytesPerFrame(1_000, frames: 2_000), "B");
        // The same scene through a window backend that does nothing but has a ready sound device: input polling,
        // the render hand-off and the mixer's pull run too.
        Print("alloc_bytes_per_frame_with_backend", AllocatedBytesPerFrameWithBackend(1_000, frames: 2_000), "B");

        // Every object of a crowd destroyed in one frame, among live tweens and invocations.
        RunDestroy();

        var (p50, p99) = StoreWriteMs(writes: 1_000);
        Print("kv_write_ms_p50", p50, "ms");
        Print("kv_write_ms_p99", p99, "ms");

        // The window's own figures need a display (a desktop or Xvfb).
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) WindowBench.Run();
    }

    /// <summary>Only the destruction figure (it alone takes a few seconds of scene building).</summary>
    public static void RunDestroy()
    {
        Print("destroy_16k_ms", DestroyMs(16_000, rounds: 5, colliders: false), "ms");
        // The same crowd with a static box collider each: most of the difference is the physics library's own removal.
        Print("destroy_16k_with_colliders_ms", DestroyMs(16_000, rounds: 5, colliders: true), "ms");
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.####} {unit}"));

    // ---- the scene ----

    /// <summary>The trivial per-object work: one transform write and one field write per Update.</summary>
    private sealed class Bob : Behaviour
    {
        public float Phase;
        private Transform _t = null!;
        protected internal override void Awake() => _t = Transform;
        protected internal override void Update()
        {
            Phase += Time.Delta;
            _t.LocalPosition = new Vector3(_t.LocalPosition.X, MathF.Sin(Phase), _t.LocalPosition.Z);
        }
    }

    /// <summary>Keeps a routine and a repeating invocation running, so their steady-state paths are measured too.</summary>
    private sealed class Pulse : Behaviour
    {
        public int Beats, Steps;
        protected internal override void Start()
        {
            StartRoutine("Pulse", Loop());
            InvokeRepeating("Beat", Beat, 0.1f, 0.1f);
        }
        private void Beat() => Beats++;
        private IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    /// <summary>A headless host running <paramref name="objects"/> bobbing objects plus a camera, a light, a few mesh renderers and a HUD.</summary>
    private static HeadlessHost MakeScene(int objects)
    {
        var host = new HeadlessHost();
        Populate(host, objects);
        return host;
    }

    private static void Populate(GameHost host, int objects)
    {
        SceneManager.Register("bench", _ =>
        {
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject("bob");
                go.Transform.LocalPosition = new Vector3(i % 100, 0, i / 100);
                go.AddComponent<Bob>().Phase = i * 0.01f;
            }

            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5, -10);
            cam.Transform.LookAt(Vector3.Zero);
            new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 30, 0);

            for (int i = 0; i < 8; i++)
            {
                var box = new GameObject("box");
                box.Transform.Position = new Vector3(i * 2, 0, 3);
                var r = box.AddComponent<MeshRenderer>();
                r.Material = new Material(i == 7 ? new Color(1, 1, 1, 0.5f) : Color.Gray);
                r.IsStatic = i < 3;
                if (i >= 3 && i < 6) box.AddComponent<Bob>(); // moving renderers: their matrices change every frame
            }
            var glass = new GameObject("glass");
            glass.Transform.Position = new Vector3(0, 1, 5);
            glass.AddComponent<MeshRenderer>().Material = new Material(new Color(0.5f, 0.8f, 1, 0.4f));

            var canvas = new GameObject("HUD").AddComponent<Canvas>();
            var panel = new GameObject("Panel");
            panel.Transform.SetParent(canvas.Transform, false);
            panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(600, 120), new Vector2(0, 40));
            panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            var label = new GameObject("Timer");
            label.Transform.SetParent(panel.Transform, false);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().Content = "00:01:23";
            var energy = new GameObject("Energy");
            energy.Transform.SetParent(canvas.Transform, false);
            energy.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(300, 40), new Vector2(20, 20));
            energy.AddComponent<Image>().FillAmount = 0.6f;

            // A second canvas, so the canvases are sorted every frame.
            var overlay = new GameObject("Overlay").AddComponent<Canvas>();
            overlay.SortOrder = 1;
            var badge = new GameObject("Badge");
            badge.Transform.SetParent(overlay.Transform, false);
            badge.AddComponent<RectTransform>().Place(Vector2.One, new Vector2(80, 80), new Vector2(-20, -20));
            badge.AddComponent<Image>().Ellipse = true;

            new GameObject("Pulse").AddComponent<Pulse>();
            var music = new GameObject("Music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("hum", new float[22050], 22050);
            music.Loop = true;
            music.PlayOnAwake = true;
        });
        if (!host.LoadFirstScene("bench")) throw new InvalidOperationException("the bench scene did not load");
    }

    // ---- figures ----

    /// <summary>Runs frames for at least <paramref name="frames"/> frames and one second, so the JIT has moved the hot paths to optimised code.</summary>
    private static void WarmUp(HeadlessHost host, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames || clock.Elapsed.TotalSeconds < 1.0; i++) host.StepFrame();
    }

    private static double MedianFrameMs(int objects, int warmup, int frames)
    {
        using var host = MakeScene(objects);
        WarmUp(host, warmup);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return ms[frames / 2];
    }

    /// <summary>The median over <paramref name="rounds"/> scenes of the Destroy calls plus the frame that carries them out, less a frame without them.</summary>
    /// <remarks>Each object has a renderer and a behaviour with an Update (and, if asked, a static box collider).</remarks>
    private static double DestroyMs(int objects, int rounds, bool colliders)
    {
        var ms = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            var crowd = new GameObject[objects];
            SceneManager.Register("bench-destroy", _ =>
            {
                for (int i = 0; i < objects; i++)
                {
                    var go = new GameObject("crowd");
                    go.Transform.LocalPosition = new Vector3(i % 128 * 2, 0, i / 128 * 2);
                    go.AddComponent<MeshRenderer>();
                    if (colliders) go.AddComponent<BoxCollider>();
                    go.AddComponent<Bob>();
                    crowd[i] = go;
                }
                // Survivors whose tweens and invocations must not be searched for every destroyed object.
                for (int i = 0; i < 200; i++)
                {
                    var keep = new GameObject("keep");
                    keep.AddComponent<Pulse>();
                    keep.Transform.TweenLocalMove(new Vector3(0, 1, 0), 1000f);
                }
            });
            using var host = new HeadlessHost();
            if (!host.LoadFirstScene("bench-destroy")) throw new InvalidOperationException("the destroy scene did not load");
            // The frame without destruction, so the figure is what destroying adds to it (16,000 static bodies make
            // the physics step itself cost something).
            var plain = new double[5];
            for (int i = 0; i < plain.Length; i++)
            {
                long f0 = Stopwatch.GetTimestamp();
                host.StepFrame();
                plain[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            }
            Array.Sort(plain);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < objects; i++) Torvane.Engine.Object.Destroy(crowd[i]);
            host.StepFrame();
            ms[round] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds - plain[plain.Length / 2];
            if (crowd[objects - 1]) throw new InvalidOperationException("the crowd was not destroyed");
        }
        Array.Sort(ms);
        return ms[rounds / 2];
    }

    private static double AllocatedBytesPerFrame(int objects, int frames)
    {
        using var host = MakeScene(objects);
        WarmUp(host, 300); // lists reach their steady size, the JIT settles
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (double)(after - before) / frames;
    }

    private static double AllocatedBytesPerFrameWithBackend(int objects, int frames)
    {
        using var host = new BackendHost(new NullBackend());
        Populate(host, objects);
        for (int i = 0; i < 300; i++) host.RunFrame(1.0 / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.RunFrame(1.0 / 60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (double)(after - before) / frames;
    }

    private sealed class BackendHost : GameHost
    {
        public BackendHost(IWindowBackend backend) { Backend = backend; }
    }

    /// <summary>A window that shows nothing and a sound device that takes one frame of audio (at 60 frames a second) per pump.</summary>
    private sealed class NullBackend : IWindowBackend, IAudioOutput
    {
        private readonly float[] _buffer = new float[2 * 735];
        public Vector2 ScreenSize => new(1280, 720);
        public bool CloseRequested => false;
        public bool IsFocused => true;
        public void PollInput(InputState input)
        {
            // A finger held on the screen and a key held down, as a player climbing would.
            input.SetDeviceMousePosition(new Vector2(10, 10));
            input.AddDeviceTouch(0, new Vector2(200, 500));
            input.SetDeviceKey(KeyCode.W, true);
        }
        public void Render(RenderFrame frame) { }
        public IAudioOutput? Audio => this;
        public void SaveScreenshot(string path) { }
        public bool IsReady => true;
        public int SampleRate => 44100;
        public void Pump(Action<float[], int> mix) => mix(_buffer, 735);
        public void Dispose() { }
    }

    private static (double P50, double P99) StoreWriteMs(int writes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = KeyValueStore.OpenFile(Path.Combine(dir, "bench.db"));
            for (int i = 0; i < 50; i++) store.SetInt("warm" + (i % 8), i);
            var keys = new string[16];
            for (int i = 0; i < keys.Length; i++) keys[i] = "key" + i;
            var ms = new double[writes];
            for (int i = 0; i < writes; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if ((i & 1) == 0) store.SetInt(keys[i % keys.Length], i);
                else store.SetString("kivConfig", "{\"CheckPointId\":" + i + ",\"Day\":2,\"BestTime\":812.5}");
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(ms);
            return (ms[writes / 2], ms[(int)Math.Ceiling(writes * 0.99) - 1]);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
