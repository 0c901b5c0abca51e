/// <summary>
/// The bot's route up a course: the platforms in the course's climbing order from the start up to the one the finish
/// stands on; platforms listed after it (side nooks) are left out. Indices are those of <see cref="Course.Platforms"/>.
/// </summary>
public sealed class ClimbRoute
{
    /// <summary>Indices into the course's platforms, bottom first; the last one holds the finish.</summary>
    public IReadOnlyList<int> Platforms { get; }

    private ClimbRoute(List<int> platforms) => Platforms = platforms;

    /// <summary>The route of <paramref name="course"/>; empty when the course has no platform.</summary>
    public static ClimbRoute Of(Course course)
    {
        var list = new List<int>();
        var finish = course.Finish.Box;
        float finishFeet = finish.Center.Y - finish.Size.Y / 2;
        for (int i = 0; i < course.Platforms.Count; i++)
        {
            list.Add(i);
            if (Holds(course.Platforms[i], new Vector3(finish.Center.X, finishFeet, finish.Center.Z))) break;
        }
        return new ClimbRoute(list);
    }

    /// <summary>The platform <paramref name="p"/> at rest as a pose (not moving).</summary>
    public static PlatformPose RestPose(CoursePlatform p) =>
        new(p.Top, p.Yaw, p.Size.X / 2, p.Size.Z / 2, p.Shape == CoursePlatformShape.Round, Vector3.Zero);

    private static bool Holds(CoursePlatform p, Vector3 feet) => RestPose(p).Holds(feet, 0f, 0.6f);
}
