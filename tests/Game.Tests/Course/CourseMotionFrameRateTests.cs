namespace Torvane.Game.Tests.Course;

/// <summary>
/// The shipped course's moving platforms (sliders, lifts, turntables, spinning discs) run headless at 30, 60 and
/// 144 frames a second: after the same time each is at the same place and heading, and at the place the course
/// was tuned for at 60 frames a second (a slide's eased swing, a turntable's degrees per frame times 60 a second).
/// </summary>
public sealed class CourseMotionFrameRateTests
{
    /// <summary>Seconds of play, a whole number of frames at each rate and of fixed steps.</summary>
    private const double Seconds = 3.0;

    private readonly record struct Pose(string Name, Vector3 Position, float Yaw);

    /// <summary>Each moving platform's pose after <see cref="Seconds"/> relative to its start: offset from its first place, and degrees turned about its up.</summary>
    private static List<Pose> Run(int fps)
    {
        using var host = new HeadlessHost { FrameDelta = 1.0 / fps };
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        var course = CourseFile.LoadDefault();
        SceneManager.Register("course-motion", s => CourseBuilder.Build(s, course));
        Assert.True(host.LoadFirstScene("course-motion"));

        // Starting poses before any frame ran (a turntable's random heading is already on).
        var moving = course.Platforms.Where(p => p.Motion.Kind != CourseMotionKind.None)
            .Select(p => (Data: p, Body: GameObject.Find(p.Name)!.GetComponent<Rigidbody>()!)).ToList();
        var starts = moving.Select(m => (m.Body.Transform.Position, m.Body.Transform.Rotation)).ToList();

        host.StepFrames((int)Math.Round(Seconds * fps));
        Assert.Equal(Seconds, Time.NowPrecise, 6);

        var poses = new List<Pose>();
        for (int i = 0; i < moving.Count; i++)
        {
            var body = moving[i].Body;
            var rel = Quaternion.Normalize(Quaternion.Inverse(starts[i].Rotation) * body.Rotation);
            if (rel.W < 0) rel = -rel;
            Assert.True(new Vector2(rel.X, rel.Z).Length() < 1e-3f, $"{moving[i].Data.Name} tipped off its up axis");
            poses.Add(new Pose(moving[i].Data.Name, body.Position - starts[i].Position, 2f * MathF.Atan2(rel.Y, rel.W) * MathX.Rad2Deg));
        }
        return poses;
    }

    /// <summary>Where the course was tuned to put a platform after <paramref name="seconds"/> at 60 frames a second.</summary>
    private static Pose Tuned(CoursePlatform p, double seconds)
    {
        float t = (float)seconds;
        return p.Motion.Kind switch
        {
            CourseMotionKind.Slide => new Pose(p.Name, p.Motion.Travel * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / p.Motion.Period)), 0f),
            CourseMotionKind.Turntable => new Pose(p.Name, Vector3.Zero, MathX.Wrap180(p.Motion.Speed * 60f * t)),
            _ => new Pose(p.Name, Vector3.Zero, MathX.Wrap180(p.Motion.Speed * t)),
        };
    }

    [Fact]
    public void Every_moving_platform_is_at_the_same_place_after_the_same_time_at_30_60_and_144_frames_a_second()
    {
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        var course = CourseFile.LoadDefault();
        var runs = new[] { 30, 60, 144 }.ToDictionary(fps => fps, Run);
        var moving = course.Platforms.Where(p => p.Motion.Kind != CourseMotionKind.None).ToList();
        Assert.Contains(moving, p => p.Motion.Kind == CourseMotionKind.Turntable);
        Assert.Contains(moving, p => p.Motion.Kind == CourseMotionKind.Slide);

        for (int i = 0; i < moving.Count; i++)
        {
            var tuned = Tuned(moving[i], Seconds);
            foreach (var (fps, poses) in runs)
            {
                var pose = poses[i];
                Assert.Equal(tuned.Name, pose.Name);
                Assert.True(Vector3.Distance(tuned.Position, pose.Position) < 0.02f,
                    $"{pose.Name} at {fps} fps is {pose.Position} from its start, tuned for {tuned.Position}");
                Assert.True(MathF.Abs(MathX.Wrap180(pose.Yaw - tuned.Yaw)) < 0.5f,
                    $"{pose.Name} at {fps} fps turned {pose.Yaw:0.00} degrees, tuned for {tuned.Yaw:0.00}");
                var at60 = runs[60][i];
                Assert.True(Vector3.Distance(at60.Position, pose.Position) < 0.01f && MathF.Abs(MathX.Wrap180(pose.Yaw - at60.Yaw)) < 0.1f,
                    $"{pose.Name} differs between 60 and {fps} fps: {at60} against {pose}");
            }
        }
    }
}
