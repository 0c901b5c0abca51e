
/*
 * Runs dust, flags, pickups, danger marks and particles in a headless host and compares their
 * counters and phases with values worked out by hand. The dust test plays one move on a character
 * rig and counts bursts, while a separate table fixes how many puffs a drop gives. The other two
 * tests change the static Time.TimeScale to tell game time from host time, and put it back to 1 in
 * a finally block so that later tests do not run slowed or paused.
 */
namespace Torvane.Game.Tests.Feedback;

/// <summary>The world's feedback moves with game time and answers what the climber does: dust, flags, pickups, particles.</summary>
public sealed class WorldFeedbackTests
{
    public enum Move { JumpInPlace, StepDown, DropFromHigh, Teleport, StandStill }

    // What each move must raise: take-off bursts and landing bursts.
    public static TheoryData<Move, int, int> Moves => new()
    {
        { Move.JumpInPlace, 1, 1 },  // up about a metre and down again: both puffs
        { Move.StepDown, 0, 0 },     // walking off a 0.2 m ledge is no landing worth dust
        { Move.DropFromHigh, 0, 1 }, // a fall from 4 m: one landing, no take-off
        { Move.Teleport, 0, 0 },     // put somewhere else (a return) is neither
        { Move.StandStill, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Dust_rises_at_take_off_and_landing_only(Move move, int takeOffs, int landings)
    {
        float startY = move == Move.DropFromHigh ? 4f : 0.25f;
        using var rig = new CharacterRig(new Vector3(0, startY, 0), build: () =>
        {
            // The ledge covers z from -20 to 0 and the lower floor z from 0 to 40, so the start at
            // z = 0 is on the seam and walking towards +z steps down 0.2 m.
            CharacterRig.Floor(top: 0.2f, x: 0, z: -10, sizeX: 20, sizeZ: 20, name: "Ledge");
            CharacterRig.Floor(top: 0f, x: 0, z: 20, sizeX: 20, sizeZ: 40);
        });
        var dust = rig.Controller.GameObject.AddComponent<DustPuffs>();
        rig.Host.StepFrame();
        // The other moves settle first so that the short fall from 0.25 m is not counted as part
        // of the move; the drop is itself the fall to be counted.
        if (move != Move.DropFromHigh) Assert.True(rig.Settle());
        int emittedBefore = FeedbackEffects.Current.Dust.Emitted;
        int seenTakeOffs = dust.TakeOffs, seenLandings = dust.Landings;

        switch (move)
        {
            case Move.JumpInPlace:
                rig.Input.JumpHeld = true; rig.Host.StepFrames(3); rig.Input.JumpHeld = false;
                break;
            case Move.StepDown:
                rig.Input.Move = new Vector3(0, 0, 1);
                Assert.True(rig.Host.StepUntil(() => rig.Feet.Z > 2f, 4));
                rig.Input.Move = Vector3.Zero;
                break;
            case Move.Teleport:
                rig.Controller.Transform.Position = new Vector3(0, 0.05f, 25);
                break;
        }
        Assert.True(rig.Host.StepUntil(() => rig.Controller.IsGrounded && rig.Controller.Velocity.Y > -0.1f, 5));
        // The extra time lets an unwanted late puff show up, which matters to the rows that expect
        // none.
        rig.Host.StepSeconds(0.3);

        // The drop is judged by whole totals, since its fall is under way from the start.
        if (move == Move.DropFromHigh) { seenTakeOffs = 0; seenLandings = 0; emittedBefore = 0; }
        Assert.Equal(takeOffs, dust.TakeOffs - seenTakeOffs);
        Assert.Equal(landings, dust.Landings - seenLandings);
        int emitted = FeedbackEffects.Current.Dust.Emitted - emittedBefore;
        // Particles must appear exactly when a burst is expected: both sides are true for 0 and 0,
        // and both false otherwise.
        Assert.Equal(takeOffs == 0 && landings == 0, emitted == 0);
    }

    /// <summary>
    /// A drop of 0.2 m, the height of the ledge in the dust test, gives nothing, while 0.35 m
    /// already gives 3 puffs. Negative and NaN drops give 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0.2f, 0)]
    [InlineData(0.35f, 3)]
    [InlineData(3f, 6)]
    [InlineData(40f, 10)]
    [InlineData(float.NaN, 0)]
    public void The_landing_puff_grows_with_the_drop_up_to_a_limit(float drop, int puffs) =>
        Assert.Equal(puffs, DustPuffs.LandingCount(drop));

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)] // paused: the flag hangs, the gem stands still
    public void Flags_pickups_and_danger_marks_move_by_game_time(float timeScale)
    {
        using var host = new HeadlessHost();
        var flagHolder = new GameObject("Flag");
        var flag = FlagWave.Build(flagHolder.Transform, Vector3.Zero, new Vector3(0.9f, 0.6f, 0.05f), Color.White);
        var gem = new GameObject("Gem");
        gem.Transform.Position = new Vector3(0, 1, 0);
        var spin = gem.AddComponent<Spin>();
        spin.speed = 90f;
        var bob = gem.AddComponent<Bob>();
        var mark = new GameObject("Mark");
        mark.AddComponent<MeshRenderer>();
        var pulse = mark.AddComponent<DangerPulse>();
        host.StepFrame();
        float flag0 = flag.Phase, bob0 = bob.Phase, pulse0 = pulse.Phase;
        var hinge0 = flag.Hinges[^1].LocalRotation;
        float yaw0 = MathX.YawOf(gem.Transform.Forward);
        try
        {
            Time.TimeScale = timeScale;
            host.StepFrames(30); // half a second of host time
            float game = 0.5f * timeScale;

            // Phases wrap at 1, hence the remainder: a start of 0.9 plus 0.3 of a cycle must read
            // 0.2.
            Assert.Equal((flag0 + game * flag.Frequency) % 1f, flag.Phase, 3);
            Assert.Equal((bob0 + game / bob.Period) % 1f, bob.Phase, 3);
            Assert.Equal((pulse0 + game / pulse.Period) % 1f, pulse.Phase, 3);
            // At 90 degrees a second the gem turns 45 degrees at full scale, 22.5 at half and 0
            // when paused; wrapping keeps the difference right across 180.
            Assert.Equal(spin.speed * game, MathX.Wrap180(MathX.YawOf(gem.Transform.Forward) - yaw0), 1);
            // A dot product close to 1 means nearly the same rotation, so the last hinge counts as
            // moved only below 0.99999.
            bool moved = Quaternion.Dot(hinge0, flag.Hinges[^1].LocalRotation) < 0.99999f;
            Assert.Equal(timeScale > 0f, moved);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_full_particle_pool_takes_only_its_free_slots_and_particles_die_by_game_time()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Pool");
        // Inactive while the pool is added, so that Capacity is already 8 when the object is
        // activated.
        go.SetActive(false);
        var pool = go.AddComponent<ParticlePool>();
        pool.Capacity = 8;
        go.SetActive(true);
        var burst = new ParticleBurst { Count = 5, Direction = Vector3.UnitY, SpeedMin = 1, SpeedMax = 2, Size = 0.1f, LifeMin = 0.5f, LifeMax = 0.5f, ColorA = Color.White, ColorB = Color.White };

        Assert.Equal(5, pool.Emit(burst));
        // 5 of the 8 slots are taken, so a burst of 5 gets only the remaining 3, and the next one
        // gets 0.
        Assert.Equal(3, pool.Emit(burst));
        Assert.Equal(0, pool.Emit(burst));
        Assert.Equal(8, pool.Alive);
        Assert.Equal(8, go.GetComponentsInChildren<MeshRenderer>().Count(r => r.Enabled));
        try
        {
            Time.TimeScale = 0f;
            host.StepSeconds(2);
            Assert.Equal(8, pool.Alive); // a pause holds them where they are
        }
        finally { Time.TimeScale = 1f; }
        // Every particle lives 0.5 s, so 0.6 s of running time outlasts them all, though the 2 s
        // of pause did not.
        host.StepSeconds(0.6);
        Assert.Equal(0, pool.Alive);
        Assert.Equal(0, go.GetComponentsInChildren<MeshRenderer>().Count(r => r.Enabled));
        // The pool is empty again here, so the 0 comes from the NaN position and not from a lack
        // of slots.
        Assert.Equal(0, pool.Emit(burst with { Position = new Vector3(float.NaN, 0, 0) }));
    }
}
