using static Torvane.Game.Tests.Course.CourseGeometry;

namespace Torvane.Game.Tests.Course;

/// <summary>
/// The shipped course can be climbed by the character as the controller makes it (jump apex 1.8 m, running at
/// 5.5 m/s, capsule 0.38 m by 1.8 m): every platform is within a jump of an earlier one, every return point,
/// pickup and the finish sit on a platform, nothing hangs into the head room above a platform, and every fall is
/// caught.
/// </summary>
public sealed class CourseReachabilityTests
{
    /// <summary>Highest rise from one top to the next that a running jump takes with margin (the apex is 1.8 m).</summary>
    public const float MaxRise = 1.2f;
    /// <summary>Widest horizontal gap between footprints that a running jump clears with margin.</summary>
    public const float MaxGap = 2.5f;
    /// <summary>Room a standing character needs above a top: the capsule's 1.8 m and some.</summary>
    public const float HeadRoom = 2.2f;
    /// <summary>The capsule's radius: a return point this far inside an edge keeps the whole body on the platform.</summary>
    public const float BodyRadius = 0.38f;

    private static readonly global::Course Shipped = LoadShipped();

    private static global::Course LoadShipped()
    {
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        return CourseFile.LoadDefault();
    }

    [Fact]
    public void Every_platform_is_within_a_jump_of_an_earlier_one()
    {
        var platforms = Shipped.Platforms;
        var unreachable = new List<string>();
        for (int i = 1; i < platforms.Count; i++)
        {
            bool reached = false;
            for (int j = 0; j < i && !reached; j++)
                foreach (var from in Samples(platforms[j], sweep: false))
                {
                    foreach (var to in Samples(platforms[i], sweep: false))
                        if (to.Top - from.Top <= MaxRise && Gap(from.Corners, to.Corners) <= MaxGap) { reached = true; break; }
                    if (reached) break;
                }
            if (!reached) unreachable.Add($"platforms[{i}] {platforms[i].Name} at {platforms[i].Top}");
        }
        Assert.True(unreachable.Count == 0, "out of reach: " + string.Join("; ", unreachable));
    }

    [Fact]
    public void The_climb_is_tall_and_goes_up_by_checkpoints_in_order()
    {
        var c = Shipped;
        float top = c.Finish.Box.Center.Y - c.Finish.Box.Size.Y / 2;
        Assert.InRange(top - c.StartPosition.Y, 60f, 120f);
        Assert.InRange(c.Checkpoints.Count, 5, 8);
        for (int i = 0; i < c.Checkpoints.Count; i++)
        {
            Assert.Equal(i + 1, c.Checkpoints[i].Id);
            if (i > 0) Assert.True(c.Checkpoints[i].Point.Y > c.Checkpoints[i - 1].Point.Y, $"checkpoint {i + 1} is not above checkpoint {i}");
        }
        Assert.True(c.Checkpoints[^1].Point.Y < top, "the last checkpoint is above the finish");
    }

    public static TheoryData<string, Vector3> StandingPoints()
    {
        var data = new TheoryData<string, Vector3> { { "start", Shipped.StartPosition } };
        foreach (var cp in Shipped.Checkpoints) data.Add($"checkpoint {cp.Id} return point", cp.Point);
        var f = Shipped.Finish.Box;
        data.Add("finish line", f.Center - new Vector3(0, f.Size.Y / 2, 0));
        return data;
    }

    [Theory]
    [MemberData(nameof(StandingPoints))]
    public void Where_the_player_is_put_or_must_reach_is_standing_room_on_a_platform(string what, Vector3 point)
    {
        var on = Shipped.Platforms.Where(p => p.Motion.Kind == CourseMotionKind.None && MathF.Abs(p.Top.Y - point.Y) < 0.05f)
            .FirstOrDefault(p => Samples(p, sweep: false).Any(f => Inside(f.Corners, new Vector2(point.X, point.Z), BodyRadius)));
        Assert.True(on != null, $"the {what} at {point} is not on a still platform with {BodyRadius} m to spare");
        Assert.Empty(Shipped.Platforms.Where(p => p != on && Overhangs(p, point)).Select(p => p.Name));
    }

    [Fact]
    public void Each_checkpoint_faces_up_the_course_towards_the_next_platform()
    {
        foreach (var cp in Shipped.Checkpoints)
        {
            var facing = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(cp.Yaw));
            var landing = Shipped.Platforms.First(p => Samples(p, false).Any(f => Inside(f.Corners, new Vector2(cp.Point.X, cp.Point.Z), 0)) && MathF.Abs(p.Top.Y - cp.Point.Y) < 0.05f);
            int index = Shipped.Platforms.ToList().IndexOf(landing);
            // The way on is the next platform in climbing order that is higher than the landing (side nooks are level).
            var on = Shipped.Platforms.Skip(index + 1).First(p => p.Top.Y > landing.Top.Y + 0.1f);
            var next = on.Top - cp.Point;
            var flat = Vector3.Normalize(new Vector3(next.X, 0, next.Z));
            Assert.True(Vector3.Dot(flat, facing) > 0.5f, $"checkpoint {cp.Id} faces {cp.Yaw} degrees, away from {on.Name}");
        }
    }

    [Fact]
    public void Nothing_hangs_into_the_head_room_above_a_platform()
    {
        var p = Shipped.Platforms;
        var clashes = new List<string>();
        for (int i = 0; i < p.Count; i++)
            for (int j = 0; j < p.Count; j++)
            {
                if (i == j) continue;
                // j above i: its underside must clear the standing room over i wherever their footprints overlap.
                foreach (var lower in Samples(p[i], sweep: true))
                    foreach (var upper in Samples(p[j], sweep: true))
                        if (upper.Bottom > lower.Top - 0.01f && upper.Bottom - lower.Top < HeadRoom && Separation(lower.Corners, upper.Corners) < -0.05f)
                            clashes.Add($"{p[j].Name} over {p[i].Name}");
            }
        Assert.True(clashes.Count == 0, string.Join("; ", clashes.Distinct()));
    }

    [Fact]
    public void Every_pickup_floats_within_reach_over_a_platform()
    {
        foreach (var pick in Shipped.Pickups)
            Assert.True(Shipped.Platforms.Any(p => Samples(p, false).Any(f =>
                    Inside(f.Corners, new Vector2(pick.Position.X, pick.Position.Z), 0f) && pick.Position.Y - f.Top is > 0.3f and < 1.6f)),
                $"the pickup at {pick.Position} is not within reach over a platform");
    }

    [Fact]
    public void A_death_area_below_everything_catches_any_fall_and_none_is_where_the_player_stands()
    {
        var lowest = Shipped.DeathAreas.MinBy(d => d.Box.Center.Y)!.Box;
        float deathTop = lowest.Center.Y + lowest.Size.Y / 2;
        const float drift = 30f; // how far sideways a fall may carry a running, jumping player
        foreach (var p in Shipped.Platforms)
            foreach (var f in Samples(p, sweep: true))
            {
                Assert.True(f.Bottom > deathTop, $"{p.Name} reaches into the lowest death area");
                foreach (var c in f.Corners)
                    Assert.True(MathF.Abs(c.X - lowest.Center.X) + drift <= lowest.Size.X / 2 && MathF.Abs(c.Y - lowest.Center.Z) + drift <= lowest.Size.Z / 2,
                        $"a fall from {p.Name} may miss the lowest death area");
            }
        foreach (var d in Shipped.DeathAreas)
            foreach (var p in Shipped.Platforms)
                foreach (var f in Samples(p, sweep: true))
                {
                    var b = d.Box;
                    bool overlapsHeight = b.Center.Y - b.Size.Y / 2 < f.Top + HeadRoom && b.Center.Y + b.Size.Y / 2 > f.Top;
                    var box = Ring(new Vector2(b.Center.X, b.Center.Z), 0, 4);
                    var rect = new[]
                    {
                        new Vector2(b.Center.X - b.Size.X / 2, b.Center.Z - b.Size.Z / 2), new Vector2(b.Center.X + b.Size.X / 2, b.Center.Z - b.Size.Z / 2),
                        new Vector2(b.Center.X + b.Size.X / 2, b.Center.Z + b.Size.Z / 2), new Vector2(b.Center.X - b.Size.X / 2, b.Center.Z + b.Size.Z / 2),
                    };
                    Assert.False(overlapsHeight && Separation(rect, f.Corners) < 0, $"a death area covers the standing room of {p.Name}");
                }
    }

    [Fact]
    public void The_sky_goes_day_night_space_with_height_and_every_height_has_one()
    {
        var c = Shipped;
        var centre = c.Platforms.Aggregate(Vector3.Zero, (s, p) => s + p.Top) / c.Platforms.Count;
        float top = c.Finish.Box.Center.Y + c.Finish.Box.Size.Y / 2;
        var order = new List<GameEnum.SkyType>();
        for (float y = c.StartPosition.Y - 20f; y <= top + 5f; y += 0.25f)
        {
            var at = new Vector3(centre.X, y, centre.Z);
            var zone = c.SkyZones.Where(z => z.Box.Contains(at)).ToList();
            Assert.True(zone.Count > 0, $"no sky zone at height {y}");
            foreach (var z in zone) if (order.Count == 0 || order[^1] != z.Sky) order.Add(z.Sky);
        }
        Assert.Equal([GameEnum.SkyType.Day, GameEnum.SkyType.Night, GameEnum.SkyType.Space], order);
        Assert.Contains(c.SkyZones, z => z.Sky == GameEnum.SkyType.Day && z.Box.Contains(c.StartPosition + Vector3.UnitY));
    }

    /// <summary>True when <paramref name="p"/> has some part between the feet at <paramref name="point"/> and head height above them.</summary>
    private static bool Overhangs(CoursePlatform p, Vector3 point)
    {
        var body = Ring(new Vector2(point.X, point.Z), BodyRadius, 8);
        return Samples(p, sweep: true).Any(f => f.Top > point.Y + 0.01f && f.Bottom < point.Y + HeadRoom && Separation(body, f.Corners) < 0);
    }
}
