/*
 * Tests sounds that belong to places and things in the world, using a SoundScene extended with the
 * world's clips and a main camera that acts as the listener. Most tests attach a component, move
 * the camera or change the sky, step frames so the component can update, and then read the level
 * it reports. The falloff and engine pitch are checked as plain functions, and the door through
 * the pooled source it takes.
 */
using Ovrin;

namespace Torvane.Game.Tests.Sound;

/// <summary>The world's sounds: heard by distance from the camera, the wind following the sky band, the door and the car.</summary>
public sealed class WorldSoundsTests : IDisposable
{
    private readonly SoundScene _s = new();
    private readonly Camera _camera;

    public WorldSoundsTests()
    {
        // The scene's manager holds no world clips of its own, so they are added before a test
        // creates anything that looks them up by name.
        string[] world = [GameWorldSounds.Turbine, GameWorldSounds.Turntable, GameWorldSounds.Car,
            GameWorldSounds.WindDay, GameWorldSounds.WindNight, GameWorldSounds.WindSpace, GameWorldSounds.DoorOpen, GameWorldSounds.DoorClose];
        _s.Manager.sounds.AddRange(world.Select(n => SoundScene.Tone(n, n.StartsWith("amb_", StringComparison.Ordinal) ? 2f : 0.5f)));
        _camera = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(8f, 0.5f)]
    [InlineData(20f, 0.2f)]
    [InlineData(40f, 0f)]
    [InlineData(400f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void The_falloff_is_full_near_inverse_with_distance_and_eases_to_silence_at_the_far_edge(float metres, float expected)
    {
        // With near 4 and far 40 the level is near divided by distance: 4/8 gives 0.5 and 4/20
        // gives 0.2. At 40 that alone would give 0.1, but the expected 0 shows the fade at the far
        // edge. A NaN distance counts as near and gives full level.
        Assert.Equal(expected, WorldSound.Falloff(metres, 4f, 40f), 0.01f);
    }

    [Fact]
    public void A_world_loop_is_heard_by_the_camera_s_distance_paused_out_of_earshot_and_quiet_with_sound_off()
    {
        // Near is 4 m and far is 40 m, so the camera at 8 m hears half, at 100 m nothing, and at 2
        // m the full level again, which also shows that a paused loop comes back.
        var turbine = WorldSound.Attach(new GameObject("Turbine"), GameWorldSounds.Turbine, 1f, 4f, 40f);
        _camera.Transform.Position = new Vector3(0, 0, 8);
        _s.Host.StepFrame();
        Assert.Equal(0.5f, turbine.Heard, 0.01f);

        _camera.Transform.Position = new Vector3(0, 0, 100);
        _s.Host.StepFrame();
        Assert.Equal(0f, turbine.Heard);
        Assert.False(turbine.GetComponent<AudioSource>()!.IsPlaying);

        _camera.Transform.Position = new Vector3(0, 0, 2);
        _s.Host.StepFrame();
        Assert.Equal(1f, turbine.Heard, 0.01f);

        _s.Manager.SoundOff();
        _s.Host.StepFrame();
        Assert.Equal(0f, turbine.Heard);
    }

    [Fact]
    public void Props_bring_their_own_sounds_and_the_car_s_engine_rises_with_its_speed()
    {
        var rotor = new GameObject("Rotor");
        rotor.AddComponent<Windturbine>();
        var table = new GameObject("Table");
        table.AddComponent<TurntableConstraint>();
        _s.Host.StepFrame();
        _s.Host.StepFrame(); // the sounds the props added in their first frame play from the next
        Assert.Equal(GameWorldSounds.Turbine, rotor.GetComponent<WorldSound>()!.ClipName);
        Assert.Equal(GameWorldSounds.Turntable, table.GetComponent<WorldSound>()!.ClipName);
        Assert.True(rotor.GetComponent<WorldSound>()!.Heard > 0f);

        Assert.Equal(1f, CarEngineSound.PitchAt(0f));
        // Doubling the pitch raises a sound by one octave, hence exactly 2 at OctaveSpeed.
        Assert.Equal(2f, CarEngineSound.PitchAt(CarEngineSound.OctaveSpeed), 1e-4f);
        Assert.Equal(2.5f, CarEngineSound.PitchAt(200f));
    }

    [Fact]
    public void The_wind_follows_the_sky_band_and_eases_from_one_to_the_next()
    {
        var skies = new GameObject("Skies").AddComponent<SkyManager>();
        var wind = new GameObject("Wind").AddComponent<SkyWind>();
        skies.ChangeSky(GameEnum.SkyType.Day);
        // Eight seconds is long enough for the ease to come within 0.01 of its target; the 0.3 s
        // step further down is short enough to catch both winds part-way.
        _s.Host.StepSeconds(8);
        Assert.Equal(GameEnum.SkyType.Day, wind.Band);
        Assert.Equal(1f, wind.Level(GameEnum.SkyType.Day), 0.01f);

        skies.ChangeSky(GameEnum.SkyType.Night);
        _s.Host.StepSeconds(0.3);
        // Part-way: the day's wind still heard, the night's coming in.
        Assert.InRange(wind.Level(GameEnum.SkyType.Day), 0.2f, 0.95f);
        Assert.InRange(wind.Level(GameEnum.SkyType.Night), 0.05f, 0.8f);
        _s.Host.StepSeconds(8);
        Assert.Equal(0f, wind.Level(GameEnum.SkyType.Day), 0.01f);
        Assert.Equal(1f, wind.Level(GameEnum.SkyType.Night), 0.01f);

        skies.ChangeSky(GameEnum.SkyType.Space);
        _s.Host.StepSeconds(8);
        Assert.Equal(1f, wind.Level(GameEnum.SkyType.Space), 0.01f);
        _s.Host.StepSeconds(8); // the night's wind has died away and is paused
        // Levels near zero would not show that a source has stopped, so this counts the wind
        // sources still playing. The IsPlaying test comes first, so the clip of an idle source is
        // not read.
        Assert.Equal(1, Object.FindObjectsByType<AudioSource>().Count(a => a.IsPlaying && a.Clip!.Name.StartsWith("amb_wind", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_door_sounds_its_opening_and_its_closing_where_it_stands()
    {
        GameWorldSounds.Door(opening: true, new Vector3(2, 0, 3));
        // No frame has run since the call, so the source must be taken from the pool and placed at
        // once.
        var open = Assert.Single(_s.SpawnedSources());
        Assert.Equal(GameWorldSounds.DoorOpen, open.Clip!.Name);
        Assert.Equal(new Vector3(2, 0, 3), open.Transform.Position);
        // One second must outlast the opening clip so that its source returns to the pool;
        // otherwise the Single below would find two sources.
        _s.Host.StepSeconds(1);
        GameWorldSounds.Door(opening: false, Vector3.Zero);
        Assert.Equal(GameWorldSounds.DoorClose, Assert.Single(_s.SpawnedSources()).Clip!.Name);
    }
}
