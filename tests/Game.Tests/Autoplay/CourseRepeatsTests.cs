namespace Torvane.Game.Tests.Autoplay;

/// <summary>
/// The shipped course is built the same in every run: each moving platform and each part on it (a turntable's posts)
/// starts and moves to the same pose, to the last digit, so a headless climb on the fixed clock repeats. A turntable's
/// random start heading used to come from the process's shared generator, and the bot's climb parted from the second
/// checkpoint on where it met a table's edge or post at another angle.
/// </summary>
public sealed class CourseRepeatsTests
{
    private readonly record struct PartPose(string Name, Vector3 Position, Quaternion Rotation);

    /// <summary>Every platform part's world pose on a freshly built course, before any frame and after <paramref name="frames"/>.</summary>
    private static (List<PartPose> Start, List<PartPose> Later, List<float> TableYaws) Build(int frames)
    {
        using var host = new HeadlessHost();
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        var course = CourseFile.LoadDefault();
        SceneManager.Register("course-repeats", s => CourseBuilder.Build(s, course));
        Assert.True(host.LoadFirstScene("course-repeats"));
        var platforms = GameObject.Find("Platforms")!.Transform;
        List<PartPose> Poses() => platforms.GameObject.GetComponentsInChildren<Transform>()
            .Select(t => new PartPose(t.GameObject.Name, t.Position, t.Rotation)).ToList();

        var start = Poses();
        var yaws = course.Platforms.Select((p, i) => (p, i)).Where(x => x.p.Motion.Kind == CourseMotionKind.Turntable)
            .Select(x => MathX.Wrap180(MathX.YawOf(platforms.GetChild(x.i).Forward) - x.p.Yaw)).ToList();
        host.StepFrames(frames);
        return (start, Poses(), yaws);
    }

    [Fact]
    public void Two_builds_of_the_course_start_and_move_every_platform_the_same_and_each_turntable_at_a_heading_of_its_own()
    {
        var a = Build(90);
        var b = Build(90);

        Assert.Equal(a.Start, b.Start);
        Assert.Equal(a.Later, b.Later);
        // The random start still turns the tables, each by an angle of its own (seeded per table, not one shared value).
        Assert.True(a.TableYaws.Count >= 2, "the shipped course has fewer than two turntables");
        Assert.Contains(a.TableYaws, y => MathF.Abs(y) > 1f);
        Assert.Equal(a.TableYaws.Count, a.TableYaws.Select(y => MathF.Round(y, 1)).Distinct().Count());
    }
}
