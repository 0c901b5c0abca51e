namespace Torvane.Game.Tests.Autoplay;

/// <summary>
/// The bot's planning: the footprints it reads platforms as (turned the way the course builder turns them), what it
/// does on the ground before each kind of hop (walk on, run to the edge, jump, wait for a moving platform), how it
/// steers in the air, and that every hop of the shipped course's route is one it would take at some point of the
/// platforms' motion.
/// </summary>
public sealed class HopPlannerTests
{
    private static PlatformPose Box(float x, float y, float z, float halfX, float halfZ, float yaw = 0f, Vector3 velocity = default) =>
        new(new Vector3(x, y, z), yaw, halfX, halfZ, false, velocity);

    private static PlatformPose Disc(float x, float y, float z, float radius) => new(new Vector3(x, y, z), 0f, radius, radius, true, Vector3.Zero);

    /// <summary>A point <paramref name="alongX"/>, <paramref name="alongZ"/> metres out along a box's own axes, turned as the engine turns a platform of that yaw.</summary>
    private static Vector3 OnAxes(PlatformPose p, float alongX, float alongZ) =>
        p.Top + Vector3.Transform(new Vector3(alongX, 0, alongZ), MathX.Yaw(p.Yaw));

    [Theory]
    [InlineData(0f, 1.9f, 0.15f, true)]
    [InlineData(0f, 2.1f, 0f, false)]
    [InlineData(0f, 0f, 0.25f, false)]
    [InlineData(30f, 1.9f, 0.15f, true)]
    [InlineData(30f, 1.9f, -0.15f, true)]
    [InlineData(30f, 0.5f, 0.3f, false)]
    [InlineData(245f, -1.9f, 0.1f, true)]
    [InlineData(245f, -0.3f, -0.25f, false)]
    public void A_turned_box_holds_what_lies_inside_its_own_axes(float yaw, float alongX, float alongZ, bool inside)
    {
        var box = Box(3f, 5f, -2f, 2f, 0.2f, yaw);
        var feet = OnAxes(box, alongX, alongZ);
        Assert.Equal(inside, box.Holds(feet));
        // The mirror image across the long axis is the same question only for the box itself, never for a wrong turn.
        Assert.Equal(inside, box.IsOver(OnAxes(box, alongX, alongZ)));
    }

    [Theory]
    [InlineData(0.4f, 0f, true)]
    [InlineData(0.44f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(-0.2f, 0f, true)]
    public void Feet_stand_on_a_top_only_near_its_height(float above, float margin, bool holds) =>
        Assert.Equal(holds, Box(0, 10, 0, 1.5f, 1.5f).Holds(new Vector3(0.5f, 10f + above, 0.5f), margin));

    [Fact]
    public void A_disc_holds_within_its_radius_whatever_its_heading()
    {
        var disc = Disc(0, 0, 0, 2f);
        Assert.True(disc.Holds(new Vector3(1.8f, 0, 0)));
        Assert.True(disc.Holds(new Vector3(-1.2f, 0, 1.2f)));
        Assert.False(disc.Holds(new Vector3(1.5f, 0, 1.5f)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 2f)]
    [InlineData(1f, 0f, 1f, 0f, 1f)]
    [InlineData(1f, 0f, -1f, 0f, 3f)]
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(3f, 0f, 1f, 0f, 0f)]
    public void The_edge_is_found_the_way_the_bot_looks(float fromX, float fromZ, float dirX, float dirZ, float expected) =>
        Assert.Equal(expected, Box(0, 0, 0, 2f, 1f).DistanceToEdge(new Vector3(fromX, 0, fromZ), Vector3.Normalize(new Vector3(dirX, 0, dirZ))), 2);

    [Theory]
    [InlineData(3f, 0f, 2f)]
    [InlineData(2f, 2f, 1.4142f)]
    [InlineData(0.5f, 0.5f, 0f)]
    public void The_gap_to_a_box_is_to_its_nearest_point(float x, float z, float gap) =>
        Assert.Equal(gap, Box(0, 0, 0, 1f, 1f).GapFrom(new Vector3(x, 0, z)), 3);

    /// <summary>A hop on the ground: the feet on a 3 m platform at the origin, the next one as given.</summary>
    public static TheoryData<string, Vector3, PlatformPose, bool, bool> GroundCases => new()
    {
        // name, feet, next, jump, wait
        { "a level step touching the platform is walked onto", new Vector3(0, 0, 1.2f), Box(0, 0.3f, 1.95f, 1.5f, 0.45f), false, false },
        { "at the edge facing a platform in reach it jumps", new Vector3(0, 0, 1.3f), Box(0, 0.8f, 4.5f, 1.5f, 1.5f), true, false },
        { "far from the edge it runs on before jumping", new Vector3(0, 0, -1.3f), Box(0, 0.8f, 5.0f, 1.5f, 1.5f), false, false },
        { "a top higher than a jump is waited for", new Vector3(0, 0, 1.3f), Box(0, 3.2f, 4.5f, 1.5f, 1.5f), false, true },
        { "a platform beyond a jump's reach is waited for", new Vector3(0, 0, 1.3f), Box(0, 0.5f, 9f, 1.5f, 1.5f), false, true },
        { "a platform sliding away is waited for", new Vector3(0, 0, 1.3f), Box(0, 0.6f, 4.5f, 1.5f, 1.5f, velocity: new Vector3(0, 0, 2f)), false, true },
        { "a platform sliding closer is jumped for", new Vector3(0, 0, 1.3f), Box(0, 0.6f, 5.5f, 1.5f, 1.5f, velocity: new Vector3(0, 0, -1.5f)), true, false },
        { "a lift coming down into reach is jumped for", new Vector3(0, 0, 1.3f), Box(0, 1.8f, 4.5f, 1.5f, 1.5f, velocity: new Vector3(0, -1.5f, 0)), true, false },
    };

    [Theory]
    [MemberData(nameof(GroundCases))]
    public void On_the_ground_the_bot_walks_runs_jumps_or_waits(string name, Vector3 feet, PlatformPose next, bool jump, bool wait)
    {
        var here = Box(0, 0, 0, 1.5f, 1.5f);
        var c = HopPlanner.OnGround(feet, here, next);
        Assert.True(jump == c.Jump && wait == c.Waiting, $"{name}: {c}");
        if (!wait) Assert.True(Vector3.Dot(c.Move, Vector3.Normalize(HopPlanner.Flat(next.Top - feet))) > 0.9f, $"{name}: moves {c.Move}");
    }

    [Fact]
    public void Waiting_holds_a_place_inside_the_edge_facing_the_next_platform()
    {
        var here = Box(0, 0, 0, 1.5f, 1.5f);
        var far = Box(0, 3.5f, 4.5f, 1.5f, 1.5f);
        // From the back of the platform it walks towards the wait place, and at the place it stands.
        var fromBack = HopPlanner.OnGround(new Vector3(0, 0, -1.2f), here, far);
        Assert.True(fromBack.Waiting && fromBack.Move.Z > 0.9f, fromBack.ToString());
        var atPlace = HopPlanner.OnGround(new Vector3(0, 0, 1.5f - HopPlanner.WaitInset), here, far);
        Assert.True(atPlace.Waiting && atPlace.Move == Vector3.Zero, atPlace.ToString());
    }

    public static TheoryData<string, Vector3, Vector3, float> AirCases => new()
    {
        // name, feet, velocity, expected sign of the z input (0 = none)
        { "falling onto the centre, still", new Vector3(0, 1, 5), new Vector3(0, -2, 0), 0f },
        { "short of the target", new Vector3(0, 1.5f, 3), new Vector3(0, 1, 0), 1f },
        { "past the centre, moving on", new Vector3(0, 1, 5.6f), new Vector3(0, -3, 3f), -1f },
    };

    [Theory]
    [MemberData(nameof(AirCases))]
    public void In_the_air_the_bot_steers_for_the_centre_of_its_target(string name, Vector3 feet, Vector3 velocity, float zSign)
    {
        var target = Box(0, 0.5f, 5, 1.2f, 1.2f);
        var c = HopPlanner.InAir(feet, velocity, target);
        Assert.False(c.Jump);
        if (zSign == 0f) Assert.True(c.Move == Vector3.Zero, $"{name}: {c}");
        else Assert.True(MathF.Sign(c.Move.Z) == (int)zSign && MathF.Abs(c.Move.Z) > 0.7f, $"{name}: {c}");
    }

    [Theory]
    [InlineData(0f, 1f, -1f, 0.5f)]
    [InlineData(5f, 0f, 0.5f, 5.4f)]
    public void The_time_to_land_follows_the_rise_and_the_faster_fall(float y, float vy, float landY, float expectedAtLeast)
    {
        float t = HopPlanner.SecondsToLand(y, vy, landY);
        // Rising first then falling at three times gravity: the feet at that time are at the landing height.
        float up = MathF.Max(vy, 0f) / HopPlanner.Gravity, apex = y + MathF.Max(vy, 0f) * up / 2f;
        float fall = t - up, at = apex - HopPlanner.Gravity * HopPlanner.FallMultiplier * fall * fall / 2f;
        Assert.Equal(landY, at, 2);
        Assert.True(t > 0f && t < expectedAtLeast + 1f);
    }

    [Fact]
    public void The_route_of_the_shipped_course_climbs_from_the_start_to_the_finish_platform()
    {
        var course = CourseFile.LoadDefault();
        var route = ClimbRoute.Of(course).Platforms;
        Assert.Equal(0, route[0]);
        var finish = course.Finish.Box;
        var top = ClimbRoute.RestPose(course.Platforms[route[^1]]);
        Assert.True(top.IsOver(finish.Center), "the route ends on the platform under the finish");
        // Platforms listed after the summit (the nook by the door) are off the route.
        Assert.DoesNotContain(course.Platforms.Count - 1, route);
        Assert.All(course.Checkpoints, c => Assert.Contains(route, i => ClimbRoute.RestPose(course.Platforms[i]).Holds(c.Point, 0f, 0.6f)));
    }

    [Fact]
    public void Every_hop_of_the_route_is_one_the_bot_takes_at_some_point_of_the_motion()
    {
        var course = CourseFile.LoadDefault();
        var route = ClimbRoute.Of(course).Platforms;
        var stuck = new List<string>();
        for (int k = 0; k + 1 < route.Count; k++)
        {
            var a = course.Platforms[route[k]];
            var b = course.Platforms[route[k + 1]];
            if (!Phases(a).Any(pa => Phases(b).Any(pb => Goes(pa, pb)))) stuck.Add($"{a.Name} -> {b.Name}");
        }
        Assert.True(stuck.Count == 0, "hops the bot would wait at for ever: " + string.Join(", ", stuck));
    }

    /// <summary>The platform at eleven points of its slide (else at rest), still.</summary>
    private static IEnumerable<PlatformPose> Phases(CoursePlatform p)
    {
        var rest = ClimbRoute.RestPose(p);
        if (p.Motion.Kind != CourseMotionKind.Slide) { yield return rest; yield break; }
        for (int i = 0; i <= 10; i++) yield return rest with { Top = rest.Top + p.Motion.Travel * (i / 10f) };
    }

    /// <summary>True when a bot standing inside the edge of <paramref name="here"/> facing <paramref name="next"/> would set off (walk on or jump) rather than wait.</summary>
    private static bool Goes(PlatformPose here, PlatformPose next)
    {
        var dir = Vector3.Normalize(HopPlanner.Flat(next.Top - here.Top));
        var feet = here.Top + dir * MathF.Max(0f, here.DistanceToEdge(here.Top, dir) - 0.3f);
        return !HopPlanner.OnGround(feet, here, next).Waiting;
    }
}
