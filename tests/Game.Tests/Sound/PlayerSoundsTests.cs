using Ovrin;
using Torvane.Packages.CharacterController;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Sound;

/// <summary>
/// The climber's own sounds in a running scene: the character (the package's controller with a scripted input stage
/// and the sounds component, as the player builder adds it) on an 80 m floor, the game's pools and a sound manager
/// whose clips last a minute, so every sound played stays out of the pool and can be read back with its time.
/// </summary>
internal sealed class PlayerSoundsRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public ThirdPersonController Controller = null!;
    public ScriptedInput Input = null!;
    public SoundManager Manager = null!;
    private SpawnPool _pool = null!;
    private readonly HashSet<AudioSource> _seen = new();

    /// <summary>Every sound played so far: its clip, volume and the game time (seconds) of the frame that played it.</summary>
    public readonly List<(string Clip, float Volume, double At)> Played = new();

    /// <summary>The character's feet start at <paramref name="start"/> (world metres) above a floor whose top is at y = 0.</summary>
    public PlayerSoundsRig(Vector3 start)
    {
        SceneManager.Register("test.player-sounds", s =>
        {
            _pool = GamePools.Create(s, effectPreload: 0, soundPreload: 4).Sounds;
            Manager = new GameObject("SoundManager", s).AddComponent<SoundManager>();
            string[] names = [SoundUtils.JumpName, SoundUtils.LandName, .. SoundUtils.StepNames];
            Manager.sounds = names.Select(n => SoundScene.Tone(n, 60f)).ToList();
            Manager.volume = 0.8f;
            CharacterRig.Floor(sizeX: 20f, sizeZ: 80f);

            var player = new GameObject("Player") { Tag = Tags.Player };
            player.Transform.Position = start;
            Controller = player.AddComponent<ThirdPersonController>();
            Input = new ScriptedInput(Controller);
            Controller.InputStage = Input;
            player.AddComponent<PlayerSounds>().Controller = Controller;

            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.AddComponent<ThirdPersonCamera>().Target = player.Transform;
        });
        Assert.True(Host.LoadFirstScene("test.player-sounds"));
        Manager.SoundOn();
    }

    public IEnumerable<(string Clip, float Volume, double At)> Of(string clip) => Played.Where(p => p.Clip == clip);

    public IEnumerable<(string Clip, float Volume, double At)> Steps => Played.Where(p => SoundUtils.StepNames.Contains(p.Clip));

    /// <summary>One frame, then the sounds it started are added to <see cref="Played"/>.</summary>
    public void Frame()
    {
        Host.StepFrame();
        foreach (var t in _pool.Transform.Children)
        {
            if (!_pool.IsSpawned(t)) continue;
            var source = t.GetComponent<AudioSource>()!;
            if (_seen.Add(source)) Played.Add((source.Clip!.Name, source.Volume, Time.NowPrecise));
        }
    }

    public void Run(double seconds)
    {
        double end = Time.NowPrecise + seconds;
        while (Time.NowPrecise < end - 1e-9) Frame();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Time.NowPrecise + maxSeconds;
        while (Time.NowPrecise < end)
        {
            Frame();
            if (condition()) return true;
        }
        return false;
    }

    public void Settle() => Assert.True(RunUntil(() => Controller.IsGrounded && Controller.Velocity.Length() < 0.05f, 5), "the character never came to rest");

    public void Dispose() => Host.Dispose();
}

/// <summary>Jump, landing and footsteps follow what the character does, and go through the sound manager.</summary>
public sealed class PlayerSoundsTests
{
    private const double OneFrame = 1.0 / 60 + 1e-6;

    [Fact]
    public void A_jump_sounds_at_its_take_off_and_its_landing_on_flat_ground_is_heard_standing_still_is_silent()
    {
        using var rig = new PlayerSoundsRig(new Vector3(0, 0.05f, -30));
        rig.Settle();
        rig.Run(1.5);
        Assert.Empty(rig.Played); // standing makes no sound

        rig.Input.JumpHeld = true;
        Assert.True(rig.RunUntil(() => rig.Controller.JumpCount == 1, 1));
        double tookOff = Time.NowPrecise;
        rig.Input.JumpHeld = false;
        var jump = Assert.Single(rig.Played);
        Assert.Equal((SoundUtils.JumpName, 0.8f), (jump.Clip, jump.Volume));
        Assert.InRange(jump.At - tookOff, 0, OneFrame); // within the frame that saw the take-off

        Assert.True(rig.RunUntil(() => rig.Controller.IsGrounded, 3));
        double landed = Time.NowPrecise;
        rig.Run(1);
        Assert.Equal([SoundUtils.JumpName, SoundUtils.LandName], rig.Played.Select(p => p.Clip));
        var land = rig.Of(SoundUtils.LandName).Single();
        Assert.InRange(land.At - landed, 0, OneFrame);
        Assert.InRange(land.Volume, 0.1f, 0.79f); // a jump's landing is heard, softer than a long fall's
        Assert.Empty(rig.Steps);
    }

    [Fact]
    public void With_the_jump_held_each_landing_is_heard_even_when_the_next_jump_takes_off_on_it()
    {
        using var rig = new PlayerSoundsRig(new Vector3(0, 0.05f, -30));
        rig.Settle();
        rig.Input.JumpHeld = true; // a jump asked for just before the landing is taken at the landing itself
        Assert.True(rig.RunUntil(() => rig.Controller.JumpCount == 4, 8));
        rig.Input.JumpHeld = false;
        Assert.True(rig.RunUntil(() => rig.Controller.IsGrounded, 3));
        rig.Run(0.2);

        Assert.Equal(4, rig.Of(SoundUtils.JumpName).Count());
        Assert.Equal(4, rig.Of(SoundUtils.LandName).Count());
    }

    [Theory]
    [InlineData(0.3, false)]  // a small step down lands silently
    [InlineData(1.2, true)]
    [InlineData(5.0, true)]
    public void A_drop_onto_the_floor_is_heard_only_from_a_height(double height, bool heard)
    {
        using var rig = new PlayerSoundsRig(new Vector3(0, (float)height, -30));
        Assert.True(rig.RunUntil(() => rig.Controller.IsGrounded, 3));
        rig.Run(1);
        if (heard) Assert.Single(rig.Of(SoundUtils.LandName));
        else Assert.Empty(rig.Played);
    }

    [Fact]
    public void A_higher_drop_lands_louder_and_a_put_back_from_the_air_is_no_fall()
    {
        float Landing(float height)
        {
            using var rig = new PlayerSoundsRig(new Vector3(0, height, -30));
            Assert.True(rig.RunUntil(() => rig.Controller.IsGrounded, 3));
            rig.Run(0.5);
            return rig.Of(SoundUtils.LandName).Single().Volume;
        }
        Assert.True(Landing(5f) > Landing(1.2f) + 0.1f);

        // Falling from 8 m, put back on the floor half-way down (as a respawn writes the position): no thud.
        using var respawned = new PlayerSoundsRig(new Vector3(0, 8f, -30));
        Assert.True(respawned.RunUntil(() => respawned.Controller.Body.Position.Y < 4f, 3));
        respawned.Controller.Transform.Position = new Vector3(0, 0.05f, -30);
        Assert.True(respawned.RunUntil(() => respawned.Controller.IsGrounded, 3));
        respawned.Run(1);
        Assert.Empty(respawned.Played);
    }

    [Fact]
    public void Footsteps_come_quicker_the_faster_the_walk_vary_and_stop_when_still_in_the_air_or_with_sound_off()
    {
        using var rig = new PlayerSoundsRig(new Vector3(0, 0.05f, -38));
        rig.Settle();

        double MeanInterval(float amount, double seconds)
        {
            rig.Input.Move = new Vector3(0, 0, amount);
            rig.Run(0.8); // up to speed
            int before = rig.Steps.Count();
            rig.Run(seconds);
            var at = rig.Steps.Skip(before).Select(s => s.At).ToList();
            Assert.True(at.Count >= 3, $"{at.Count} steps at {amount * rig.Controller.RunSpeed:F1} m/s");
            return (at[^1] - at[0]) / (at.Count - 1);
        }
        double slow = MeanInterval(0.3f, 3);   // 1.65 m/s
        double walk = MeanInterval(0.55f, 3);  // 3.0 m/s
        double run = MeanInterval(1f, 2.5);    // 5.5 m/s
        Assert.True(slow > walk + 0.05 && walk > run + 0.05, $"intervals {slow:F3}, {walk:F3}, {run:F3} s");
        Assert.InRange(run, 0.3, 0.45);

        // No variant twice in a row; each step below the effect volume.
        var steps = rig.Steps.ToList();
        Assert.All(steps.Zip(steps.Skip(1)), pair => Assert.NotEqual(pair.First.Clip, pair.Second.Clip));
        Assert.All(steps, s => Assert.InRange(s.Volume, 0.2f, 0.8f));

        // In the air: the jump and the landing, no steps.
        rig.Input.JumpHeld = true;
        Assert.True(rig.RunUntil(() => !rig.Controller.IsGrounded, 1));
        rig.Input.JumpHeld = false;
        int stepsAtTakeOff = rig.Steps.Count();
        Assert.True(rig.RunUntil(() => rig.Controller.IsGrounded, 3));
        Assert.Equal(stepsAtTakeOff, rig.Steps.Count());

        // Still again: the steps stop.
        rig.Input.Move = Vector3.Zero;
        rig.Run(0.6);
        int stopped = rig.Steps.Count();
        rig.Run(1.5);
        Assert.Equal(stopped, rig.Steps.Count());

        // Everything goes through the sound manager: with sound off nothing is heard.
        rig.Manager.SoundOff();
        int heard = rig.Played.Count;
        rig.Input.Move = new Vector3(0, 0, -1);
        rig.Input.JumpHeld = true;
        rig.Run(2);
        Assert.True(rig.Controller.JumpCount > 1);
        Assert.Equal(heard, rig.Played.Count);
    }
}
