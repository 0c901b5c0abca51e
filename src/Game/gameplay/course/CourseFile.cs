/// <summary>A course data file that cannot be used: the message names the entry and field at fault.</summary>
public sealed class CourseFormatException(string message) : Exception(message);

/// <summary>Reads and validates course data files.</summary>
public static class CourseFile
{
    /// <summary>The shipped course, relative to the game's assets folder.</summary>
    public const string DefaultPath = "course/course.json";

    /// <summary>Reads the shipped course; throws <see cref="CourseFormatException"/> when it is missing or invalid.</summary>
    public static Course LoadDefault() => throw new NotImplementedException();

    /// <summary>Parses and validates course JSON; <paramref name="sourceName"/> names the file in error messages.</summary>
    public static Course Parse(string json, string sourceName) => throw new NotImplementedException();
}
