using Ovrin;

/// <summary>
/// The tower as the height meter shows it: the start's height, the finish's height and each checkpoint's height, in
/// world metres (y up). Heights on the meter are metres above the start. The course's sections are counted from the
/// ground: section 0 runs from the start to the first checkpoint, section n from checkpoint n to the next one (or the finish).
/// </summary>
public sealed record TowerProfile(float StartY, float FinishY, IReadOnlyList<(int Id, float Y)> CheckPoints)
{
    /// <summary>Metres below a checkpoint's point at which the feet still count as having reached its section.</summary>
    public const float ReachTolerance = 0.25f;

    /// <summary>The tower's height from the start to the finish, metres (at least a metre, so shares stay finite).</summary>
    public float Height => MathF.Max(1f, FinishY - StartY);

    /// <summary>Share of the tower (0 at the start, 1 at the finish) of world height <paramref name="y"/>, clamped.</summary>
    public float Share(float y) => float.IsFinite(y) ? Math.Clamp((y - StartY) / Height, 0f, 1f) : 0f;

    /// <summary>Whole metres of world height <paramref name="y"/> above the start, never below 0.</summary>
    public int Metres(float y) => float.IsFinite(y) ? (int)MathF.Floor(MathF.Max(0f, y - StartY) + 1e-4f) : 0;

    /// <summary>Section (see the type) of a climber whose feet reached world height <paramref name="y"/>.</summary>
    public int Section(float y)
    {
        int n = 0;
        foreach (var (_, cy) in CheckPoints)
            if (y >= cy - ReachTolerance) n++;
        return n;
    }

    /// <summary>The number of sections: one more than there are checkpoints.</summary>
    public int SectionCount => CheckPoints.Count + 1;

    /// <summary>A section's name for the stats: "Start to checkpoint 1", "Checkpoint 3 to 4", "Checkpoint 6 to the finish".</summary>
    public static string SectionName(int section, int sectionCount)
    {
        if (section <= 0) return sectionCount <= 1 ? "Start to the finish" : "Start to checkpoint 1";
        if (section >= sectionCount - 1) return $"Checkpoint {section} to the finish";
        return $"Checkpoint {section} to {section + 1}";
    }

    /// <summary>The profile of a course's data: its start, its finish line's bottom, and each checkpoint's return point, in height order.</summary>
    public static TowerProfile FromCourse(Course course)
    {
        ArgumentNullException.ThrowIfNull(course);
        var box = course.Finish.Box;
        return new TowerProfile(course.StartPosition.Y, box.Center.Y - box.Size.Y / 2,
            [.. course.Checkpoints.Select(c => (c.Id, c.Point.Y)).OrderBy(c => c.Y)]);
    }

    /// <summary>
    /// The profile of the loaded scene: the start of <paramref name="player"/>, the lowest finish line's bottom, and each
    /// checkpoint marker's point. Without a finish the highest checkpoint (or 100 m above the start) stands for it.
    /// </summary>
    public static TowerProfile FromScene(P_Controller player)
    {
        float start = player.StartCheckPoint.Y;
        var points = new List<(int, float)>();
        foreach (var marker in Object.FindObjectsByType<CheckPoint>())
            if (marker.Point is { } p && p) points.Add((marker.Id, p.Position.Y));
        points.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        float finish = float.NaN;
        foreach (var line in Object.FindObjectsByType<Finish>())
        {
            float bottom = line.Transform.Position.Y - (line.GetComponent<BoxCollider>() is { } box ? box.Size.Y / 2 : 0f);
            if (float.IsNaN(finish) || bottom < finish) finish = bottom;
        }
        if (float.IsNaN(finish)) finish = points.Count > 0 ? points[^1].Item2 : start + 100f;
        return new TowerProfile(start, finish, points);
    }
}
