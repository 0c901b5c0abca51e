using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Bench;

/// <summary>
/// The physics of the real course: the game scene on a headless host, the player running to and fro on the start
/// island, each fixed step of our world (transform sync, kinematic drive, the world step, write-back, triggers and
/// their hooks) timed inside the frame, against <see cref="CoursePhysicsBaseline"/>, a bare Jitter2 world of the same
/// bodies read from the course file by its own code, stepped right after ours so both see the same machine state,
/// and the same bare world with lean rotor moves (its rotor parts moved in the library's tree as ours are) after it.
/// Before timing, the two worlds' bodies are compared: the same count of each kind, and every static and trigger
/// shape's world box found in the other within 2 cm.
/// </summary>
public static class CoursePhysics
{
    private const int WarmupSteps = 1_500, MeasuredSteps = 4_000;

    /// <summary>Prints the course's body inventory check and the step figures of both worlds.</summary>
    public static void Run()
    {
        GameBench.Prepare();
        using var host = new HeadlessHost();
        GameBench.PlayOptions();
        GameBench.Load(host);
        var world = SceneManager.ActiveScene!.Physics;
        var text = Resources.LoadText("course/course.json") ?? throw new InvalidOperationException("the course file is missing");
        using var raw = new CoursePhysicsBaseline(text);
        using var rawLean = new CoursePhysicsBaseline(text, leanRotorMoves: true);
        var (matched, total, summary) = Compare(raw);
        Print("physics_course_bodies", world.BodyCount, "");
        Print("physics_course_raw_bodies", raw.BodyCount, "");
        Print("physics_course_shapes_matched", matched, $"of {total} ({summary})");

        GameBench.StartRunner(host);
        var ours = new double[MeasuredSteps];
        var bare = new double[MeasuredSteps];
        var lean = new double[MeasuredSteps];
        long last = world.StepCount;
        int n = -WarmupSteps;
        var clock = Stopwatch.StartNew();
        while (n < MeasuredSteps)
        {
            host.StepFrame();
            if (world.StepCount == last) continue;
            last = world.StepCount;
            double ourMs = world.LastStepTicks * 1000.0 / Stopwatch.Frequency;
            long t0 = Stopwatch.GetTimestamp();
            raw.Step();
            double rawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            rawLean.Step();
            double leanMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Long enough for tiered compilation to move the hot paths to optimised code.
            if (n == -1 && clock.Elapsed.TotalSeconds < 1.5) continue;
            if (n >= 0) { ours[n] = ourMs; bare[n] = rawMs; lean[n] = leanMs; }
            n++;
        }
        Array.Sort(ours);
        Array.Sort(bare);
        Array.Sort(lean);
        double median = ours[MeasuredSteps / 2], rawMedian = bare[MeasuredSteps / 2];
        Print("physics_course_step_ms", median, "ms");
        Print("physics_course_step_ms_p99", ours[(int)(MeasuredSteps * 0.99)], "ms");
        Print("physics_course_raw_step_ms", rawMedian, "ms");
        Print("physics_course_raw_step_ms_p99", bare[(int)(MeasuredSteps * 0.99)], "ms");
        Print("physics_course_ratio", median / rawMedian, "x");
        Print("physics_course_raw_lean_step_ms", lean[MeasuredSteps / 2], "ms");
        Print("physics_course_lean_ratio", median / lean[MeasuredSteps / 2], "x");
    }

    /// <summary>Our world's shapes against the baseline's: counts by kind, and static and trigger boxes one by one.</summary>
    internal static (int Matched, int Total, string Summary) Compare(CoursePhysicsBaseline raw)
    {
        var ours = new List<CoursePhysicsBaseline.ShapeBox>();
        foreach (var c in Torvane.Engine.Object.FindObjectsByType<Collider>())
        {
            if (!c.IsInWorld) continue;
            var kind = c.IsTrigger ? CoursePhysicsBaseline.Kind.Trigger
                : c.AttachedRigidbody == null ? CoursePhysicsBaseline.Kind.Static
                : c.AttachedRigidbody.IsKinematic ? CoursePhysicsBaseline.Kind.Kinematic : CoursePhysicsBaseline.Kind.Dynamic;
            ours.Add(new(kind, c.BoundsMin, c.BoundsMax));
        }
        var theirs = raw.Inventory();
        var parts = new List<string>();
        int matched = 0;
        foreach (var kind in Enum.GetValues<CoursePhysicsBaseline.Kind>())
        {
            var a = ours.Where(s => s.Kind == kind).ToList();
            var b = theirs.Where(s => s.Kind == kind).ToList();
            parts.Add($"{kind.ToString().ToLowerInvariant()} {a.Count}/{b.Count}");
            if (kind is CoursePhysicsBaseline.Kind.Kinematic or CoursePhysicsBaseline.Kind.Dynamic)
            {
                // Turntables start at a random heading: the counts are compared, not the boxes.
                matched += Math.Min(a.Count, b.Count);
                continue;
            }
            foreach (var s in a)
            {
                int i = b.FindIndex(o => Vector3.Distance(o.Min, s.Min) < 0.02f && Vector3.Distance(o.Max, s.Max) < 0.02f);
                if (i < 0) { Console.Error.WriteLine($"unmatched {kind} shape {s.Min} {s.Max}"); continue; }
                b.RemoveAt(i);
                matched++;
            }
        }
        return (matched, Math.Max(ours.Count, theirs.Count), string.Join(", ", parts));
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.####} {unit}").TrimEnd());
}
