namespace Torvane.Game.Tests.Triggers;

/// <summary>Sky zones and the sky manager: which sky each zone brings, re-entry, bad values, and the built-in skies.</summary>
public sealed class SkyTests
{
    private static readonly Vector3 NightAt = new(0, 10, 0), SpaceAt = new(0, 30, 0), DayAt = new(0, 50, 0);

    /// <summary>A scene with its own sky, a sky manager left to its built-in skies and three zones, one per sky.</summary>
    private sealed class Course : IDisposable
    {
        public readonly TriggerRig Rig;
        public SkyManager Manager = null!;
        public SkyMaterial SceneSky = null!;
        public SkyBoxTrigger Night = null!, Space = null!, Day = null!;

        public Course(Action<SkyManager>? configure = null)
        {
            Rig = new TriggerRig(s =>
            {
                SceneSky = new SkyMaterial { Zenith = Color.FromHex("#FF00FF") };
                s.RenderSettings.Sky = SceneSky;
                Manager = new GameObject("SkyManager").AddComponent<SkyManager>();
                configure?.Invoke(Manager);
                Night = Zone(NightAt, GameEnum.SkyType.Night);
                Space = Zone(SpaceAt, GameEnum.SkyType.Space);
                Day = Zone(DayAt, GameEnum.SkyType.Day);
            });
        }

        private static SkyBoxTrigger Zone(Vector3 at, GameEnum.SkyType type)
        {
            var zone = TriggerRig.Zone<SkyBoxTrigger>(at);
            zone.Type = type;
            return zone;
        }

        public SkyMaterial Sky => SceneManager.ActiveScene!.RenderSettings.Sky;
        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Climbing_through_the_zones_changes_the_sky_each_time_and_going_back_down_brings_the_earlier_sky_again()
    {
        using var c = new Course();
        Assert.Same(c.SceneSky, c.Sky); // nothing changes until a zone is entered

        c.Rig.Pass(c.Night);
        Assert.Same(c.Manager.SkyNight, c.Sky);
        c.Rig.Pass(c.Space);
        Assert.Same(c.Manager.SkySpace, c.Sky);
        c.Rig.Pass(c.Day);
        Assert.Same(c.Manager.SkyDay, c.Sky);

        // Sky zones never switch off: the night zone works again on the way back.
        c.Rig.Enter(c.Night);
        Assert.Same(c.Manager.SkyNight, c.Sky);
        Assert.True(c.Night.GameObject.ActiveSelf);
        c.Rig.Leave();
        Assert.Same(c.Manager.SkyNight, c.Sky); // leaving a zone keeps the sky it brought
    }

    [Theory]
    [InlineData(GameEnum.SkyType.Day)]
    [InlineData(GameEnum.SkyType.Night)]
    [InlineData(GameEnum.SkyType.Space)]
    public void ChangeSky_sets_the_sky_set_on_the_manager_for_that_kind(GameEnum.SkyType type)
    {
        SkyMaterial day = new(), night = new(), space = new();
        using var c = new Course(m => { m.SkyDay = day; m.SkyNight = night; m.SkySpace = space; });
        Assert.Same(day, c.Manager.SkyDay); // skies set by the scene are kept, not replaced by the built-in ones

        c.Manager.ChangeSky(type);

        Assert.Same(type switch { GameEnum.SkyType.Day => day, GameEnum.SkyType.Night => night, _ => space }, c.Sky);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_zone_with_a_sky_kind_outside_the_list_leaves_the_sky_as_it_was(int type)
    {
        using var c = new Course();
        c.Rig.Pass(c.Space);
        c.Night.Type = (GameEnum.SkyType)type;

        c.Rig.Enter(c.Night);

        Assert.Same(c.Manager.SkySpace, c.Sky);
        Assert.Empty(c.Rig.Logs.Errors);
    }

    [Fact]
    public void A_sky_zone_in_a_scene_without_a_sky_manager_makes_one_with_the_built_in_skies()
    {
        using var rig = new TriggerRig(_ => TriggerRig.Zone<SkyBoxTrigger>(NightAt).Type = GameEnum.SkyType.Night);
        var zone = Object.FindFirstObjectByType<SkyBoxTrigger>()!;

        rig.Enter(zone);

        var sky = SceneManager.ActiveScene!.RenderSettings.Sky;
        Assert.Same(SkyManager.Instance.SkyNight, sky);
        Assert.True(sky.Stars > 0);
    }

    [Fact]
    public void The_built_in_skies_go_from_a_bright_blue_day_to_a_starry_night_to_a_near_black_space()
    {
        using var c = new Course();
        var (day, night, space) = (c.Manager.SkyDay, c.Manager.SkyNight, c.Manager.SkySpace);
        Assert.NotNull(day);
        Assert.NotNull(night);
        Assert.NotNull(space);

        // Day: clearly blue overhead, light at the horizon, no stars.
        Assert.True(day.Zenith.B > day.Zenith.R + 0.3f && day.Zenith.B > day.Zenith.G, $"day zenith {day.Zenith}");
        Assert.True(Luma(day.Horizon) > 0.7f);
        Assert.Equal(0f, day.Stars);
        // Night: a dark, blue sky with stars.
        Assert.InRange(Luma(night.Zenith), 0.01f, 0.15f);
        Assert.True(night.Zenith.B > night.Zenith.R && night.Zenith.B > night.Zenith.G, $"night zenith {night.Zenith}");
        Assert.InRange(night.Stars, 0.3f, 0.9f);
        // Space: darker than the night everywhere, and the most stars.
        Assert.True(Luma(space.Zenith) < 0.02f && Luma(space.Horizon) < Luma(night.Horizon) && Luma(space.Ground) < Luma(night.Ground));
        Assert.Equal(1f, space.Stars);

        // Each manager owns its skies: changing one course's sky does not change another's.
        Assert.NotSame(SkyManager.DayPreset(), SkyManager.DayPreset());
    }

    [Fact]
    public void A_new_scene_load_brings_the_scene_s_own_sky_back()
    {
        using var c = new Course();
        c.Rig.Pass(c.Space);
        Assert.Same(c.Manager.SkySpace, c.Sky);

        c.Rig.Reload();

        Assert.Same(c.SceneSky, c.Sky);
    }

    /// <summary>Perceived brightness, 0..1.</summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
