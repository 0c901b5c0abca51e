/// <summary>The course as read from its data file.</summary>
public sealed class Course
{
}
