
namespace Torvane.Game.Tests.Course;

/// <summary>The shipped course built into a headless scene: the objects, their trigger volumes and the fields the triggers read.</summary>
public sealed class CourseBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly global::Course _course;
    private CourseWorld _world = null!;

    public CourseBuilderTests()
    {
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        _course = CourseFile.LoadDefault();
        SceneManager.Register("course-test", s => _world = CourseBuilder.Build(s, _course));
        Assert.True(_host.LoadFirstScene("course-test"));
        _host.StepFrame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Checkpoints_carry_their_id_return_point_trigger_box_and_flag()
    {
        Assert.Equal(_course.Checkpoints.Select(c => c.Id), _world.CheckPoints.Select(c => c.Id));
        foreach (var (marker, data) in _world.CheckPoints.Zip(_course.Checkpoints))
        {
            Assert.Same(marker.GetComponent<BoxCollider>(), marker.Box);
            Assert.True(marker.Box!.IsTrigger);
            Assert.Equal(data.Box.Size, marker.Box.Size);
            Assert.True(Vector3.Distance(data.Point, marker.Point!.Position) < 1e-3f);
            Assert.InRange(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, MathX.Yaw(data.Yaw)), marker.Point.Forward), 0f, 1e-3f);
            var flag = Assert.Single(marker.HideList);
            // Switching the marker's whole object off (a used saved checkpoint) must not be what hides its flag, nor the reverse.
            Assert.False(Within(flag.Transform, marker.Transform) || Within(marker.Transform, flag.Transform));
            Assert.NotEmpty(flag.GetComponentsInChildren<MeshRenderer>());
        }
    }

    private static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Every_trigger_kind_is_a_trigger_volume_with_its_fields_set_from_the_data()
    {
        static void AllTriggers<T>(int expected) where T : Component
        {
            var found = Object.FindObjectsByType<T>();
            Assert.Equal(expected, found.Count);
            Assert.All(found, t => Assert.True(t.GameObject.GetComponent<BoxCollider>()!.IsTrigger, $"{t.GameObject.Name} is not a trigger"));
        }
        AllTriggers<AreaDeath>(_course.DeathAreas.Count);
        AllTriggers<DangerPoint>(_course.DangerPoints.Count);
        AllTriggers<Energy>(_course.Pickups.Count);
        AllTriggers<InterAdsTrigger>(_course.AdZones.Count);
        AllTriggers<SkyBoxTrigger>(_course.SkyZones.Count);
        AllTriggers<MusicTrigger>(_course.Hints.Count(h => h.Kind == CourseHintKind.Music));
        AllTriggers<TutorialTrigger>(_course.Hints.Count(h => h.Kind != CourseHintKind.Music));
        AllTriggers<Finish>(1);

        Assert.Equal(_course.DeathAreas.Select(d => d.ShowAds).OrderBy(b => b), Object.FindObjectsByType<AreaDeath>().Select(a => a.IsShowAds).OrderBy(b => b));
        Assert.Equal(_course.DangerPoints.Select(d => d.P).Order(), Object.FindObjectsByType<DangerPoint>().Select(d => d.p).Order());
        Assert.Equal(_course.SkyZones.Select(z => z.Sky).Order(), Object.FindObjectsByType<SkyBoxTrigger>().Select(z => z.Type).Order());
        Assert.Equal(_course.Finish.Day, Object.FindFirstObjectByType<Finish>()!.Day);
        Assert.Equal(_course.Finish.Box.Center.Y - _course.Finish.Box.Size.Y / 2, _world.TopHeight);
        // Pickups switch their own object off when taken, so their gem must be on it or under it.
        Assert.All(Object.FindObjectsByType<Energy>(), e => Assert.NotNull(e.GameObject.GetComponentInChildren<MeshRenderer>()));
    }

    [Fact]
    public void The_sky_manager_holds_three_distinct_skies_and_the_scene_starts_in_the_day_one()
    {
        var sky = Object.FindFirstObjectByType<SkyManager>()!;
        Assert.Equal(3, new[] { sky.SkyDay, sky.SkyNight, sky.SkySpace }.Distinct().Count());
        var rs = SceneManager.ActiveScene!.RenderSettings;
        Assert.Same(sky.SkyDay, rs.Sky);
        Assert.True(rs.Fog);
        Assert.Equal((_course.FogStart, _course.FogEnd), (rs.FogStart, rs.FogEnd));
    }

    [Fact]
    public void Still_platforms_are_batched_and_moving_ones_ride_on_kinematic_bodies()
    {
        foreach (var p in _course.Platforms)
        {
            var go = GameObject.Find(p.Name)!;
            bool moving = p.Motion.Kind != CourseMotionKind.None;
            var body = go.GetComponent<Rigidbody>();
            Assert.Equal(moving, body != null);
            if (body != null) Assert.True(body.IsKinematic);
            Assert.All(go.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(!moving, r.IsStatic));
        }
    }

    [Fact]
    public void The_run_from_the_last_jump_to_the_finish_passes_between_the_arch_posts()
    {
        // The platform the finish stands on, and the one before it in the climb: the runner lands from there.
        var floor = _course.Finish.Box.Center - new Vector3(0, _course.Finish.Box.Size.Y / 2, 0);
        int at = _course.Platforms.ToList().FindIndex(p => p.Motion.Kind == CourseMotionKind.None && MathF.Abs(p.Top.Y - floor.Y) < 0.05f
            && Vector2.Distance(new Vector2(p.Top.X, p.Top.Z), new Vector2(floor.X, floor.Z)) < MathF.Min(p.Size.X, p.Size.Z) / 2);
        Assert.True(at > 0, "the finish stands on no still platform after the first");
        var from = _course.Platforms[at - 1].Top;

        var arch = GameObject.Find("Finish Arch")!.Transform;
        Vector2 Post(string name) => arch.Children.Single(c => c.GameObject.Name == name).Position is var p ? new Vector2(p.X, p.Z) : default;
        // The runner heads for the finish line and on through it, a metre past.
        Vector2 l = Post("Post L"), r = Post("Post R"), a = new(from.X, from.Z), b = new(floor.X, floor.Z);
        b += Vector2.Normalize(b - a);

        // The way crosses the line between the posts, and keeps a body's width (plus the post's) clear of each.
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        Assert.True(Cross(r - l, a - l) * Cross(r - l, b - l) < 0 && Cross(b - a, l - a) * Cross(b - a, r - a) < 0,
            $"the way from {a} to the finish at {b} does not go through the arch between {l} and {r}");
        static float ToSegment(Vector2 p, Vector2 s, Vector2 e)
        {
            var d = e - s;
            float t = Math.Clamp(Vector2.Dot(p - s, d) / d.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, s + d * t);
        }
        const float Clear = CourseReachabilityTests.BodyRadius + 0.3f;
        Assert.True(ToSegment(l, a, b) > Clear && ToSegment(r, a, b) > Clear, $"an arch post stands in the way from {a} to {b}");
    }

    [Fact]
    public void A_slider_swings_out_to_its_travel_and_back()
    {
        var data = _course.Platforms.First(p => p.Motion.Kind == CourseMotionKind.Slide);
        var body = GameObject.Find(data.Name)!.GetComponent<Rigidbody>()!;
        var start = body.Position;
        _host.StepSeconds(data.Motion.Period / 2);
        Assert.InRange(Vector3.Distance(start + data.Motion.Travel, body.Position), 0f, 0.15f);
        _host.StepSeconds(data.Motion.Period / 2);
        Assert.InRange(Vector3.Distance(start, body.Position), 0f, 0.15f);
    }

    [Fact]
    public void Zones_ignore_the_moving_platforms_and_still_meet_everything_else()
    {
        Assert.True(Physics.GetIgnoreLayerCollision(CourseBuilder.ZoneLayer, CourseBuilder.MovingPartLayer));
        var colliders = Object.FindObjectsByType<Collider>();
        // Every trigger volume of the course is a zone; every shape that moves with a platform (posts included) is a moving part.
        Assert.All(colliders.Where(c => c.IsTrigger), c => Assert.True(c.GameObject.Layer == CourseBuilder.ZoneLayer, $"{c.GameObject.Name} is on layer {c.GameObject.Layer}"));
        var moving = colliders.Where(c => c.AttachedRigidbody is { IsKinematic: true }).ToList();
        Assert.NotEmpty(moving);
        Assert.All(moving, c => Assert.True(c.GameObject.Layer == CourseBuilder.MovingPartLayer, $"{c.GameObject.Name} is on layer {c.GameObject.Layer}"));
        // The player's layer (the default) meets the zones and stands on the platforms.
        Assert.False(Physics.GetIgnoreLayerCollision(0, CourseBuilder.ZoneLayer));
        Assert.False(Physics.GetIgnoreLayerCollision(0, CourseBuilder.MovingPartLayer));
    }
}

/// <summary>The reach limits the course is checked against hold for the character as the controller makes it.</summary>
public sealed class CourseReachLimitTests
{
    [Theory]
    [InlineData(CourseReachabilityTests.MaxRise, CourseReachabilityTests.MaxGap)]
    [InlineData(CourseReachabilityTests.MaxRise, 0.3f)]
    [InlineData(-3f, CourseReachabilityTests.MaxGap)]
    public void A_running_jump_from_near_the_edge_lands_across_the_widest_gap_and_highest_rise(float rise, float gap)
    {
        // From a slab ending at z = 0 to one starting at z = gap, rise metres higher; the jump goes 0.6 m before the edge.
        using var rig = new CharacterRig(new Vector3(0, 0.02f, -3f), build: () =>
        {
            CharacterRig.Floor(top: 0, z: -2.5f, sizeX: 3, sizeZ: 5, name: "From");
            CharacterRig.Floor(top: rise, z: gap + 6f, sizeX: 3, sizeZ: 12, name: "To");
        });
        Assert.True(rig.Settle());
        rig.Input.Move = new Vector3(0, 0, 1);
        bool landed = rig.Host.StepUntil(() =>
        {
            if (rig.Controller.IsGrounded && rig.Feet.Z > -0.6f && rig.Controller.JumpCount == 0) rig.Controller.Jump(true);
            return rig.Controller.IsGrounded && rig.Controller.Ground?.Name == "To";
        }, 4);
        Assert.True(landed, $"the character did not land on the far slab (feet at {rig.Feet})");
    }
}
