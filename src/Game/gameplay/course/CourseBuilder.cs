/// <summary>Turns course data into the world objects of a scene.</summary>
public static class CourseBuilder
{
    /// <summary>Builds platforms, moving parts, checkpoints, death areas, pickups, sky zones, hints and the finish into <paramref name="scene"/>.</summary>
    public static CourseWorld Build(Scene scene, Course course) => throw new NotImplementedException();
}
