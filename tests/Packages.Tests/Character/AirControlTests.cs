namespace Torvane.Packages.Tests.Character;

/// <summary>
/// Control in the air: with no direction held the horizontal speed eases down at the air brake, with one held it
/// is kept (walking) or eased to the air speed (faster take-offs), and the fall is faster than the rise while the
/// apex stays at the jump height.
/// </summary>
public sealed class AirControlTests
{
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>On a wide floor, moving forward at full speed (walking when <paramref name="walk"/>), just taken off.</summary>
    private static CharacterRig TakenOff(bool walk, Action<CharacterRig>? tune = null)
    {
        var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 300, sizeZ: 300));
        Assert.True(rig.Settle());
        tune?.Invoke(rig);
        rig.Controller.WalkByDefault = walk;
        rig.Input.Move = new Vector3(0, 0, 1);
        rig.Host.StepSeconds(0.8);
        rig.Controller.Jump(true);
        Assert.True(rig.Host.StepUntil(() => rig.Controller.JumpCount == 1 && !rig.Controller.IsGrounded, 0.5));
        return rig;
    }

    [Theory]
    [InlineData(3f, false)]  // the default brake
    [InlineData(6f, false)]  // a stronger one
    [InlineData(0f, false)]  // no brake: the take-off speed is kept
    [InlineData(3f, true)]   // a direction held: no brake at all
    public void Walking_take_off_speed_falls_at_the_air_brake_only_while_no_direction_is_held(float brake, bool hold)
    {
        using var rig = TakenOff(walk: true, r => r.Controller.AirBrake = brake);
        Assert.InRange(Flat(rig.Controller.Velocity), 2.45f, 2.55f);
        if (!hold) rig.Input.Move = Vector3.Zero;
        rig.Host.StepSeconds(0.05); // the input reaches the body at the next step
        float before = Flat(rig.Controller.Velocity);
        double from = Time.NowPrecise;
        rig.Host.StepSeconds(0.3); // still rising
        Assert.False(rig.Controller.IsGrounded);

        float seconds = (float)(Time.NowPrecise - from);
        float expected = hold ? 2.5f : MathF.Max(0f, before - brake * seconds);
        Assert.InRange(Flat(rig.Controller.Velocity), expected - 0.03f, expected + 0.03f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_running_take_off_eases_to_the_air_speed_and_no_direction_held_never_flies_faster(bool hold)
    {
        using var rig = TakenOff(walk: false);
        Assert.InRange(Flat(rig.Controller.Velocity), 5.4f, 5.6f);
        if (!hold) rig.Input.Move = Vector3.Zero;
        rig.Host.StepSeconds(0.3);
        float max = rig.Controller.MaxAirSpeed;
        if (hold) Assert.InRange(Flat(rig.Controller.Velocity), max - 0.02f, max + 0.02f);
        else Assert.InRange(Flat(rig.Controller.Velocity), 0.5f, max - 0.3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_apex_stays_at_the_jump_height_and_the_fall_takes_the_time_its_gravity_gives(float multiplier)
    {
        using var rig = new CharacterRig(new Vector3(0, 0.05f, 0), build: () => CharacterRig.Floor(sizeX: 50, sizeZ: 50));
        Assert.True(rig.Settle());
        rig.Controller.FallGravityMultiplier = multiplier;
        rig.Controller.Jump(true);
        float apex = 0;
        double start = Time.NowPrecise, apexAt = start;
        rig.Host.StepUntil(() =>
        {
            if (rig.Feet.Y > apex) { apex = rig.Feet.Y; apexAt = Time.NowPrecise; }
            return rig.Controller.IsGrounded && apex > 0.5f;
        }, 3);
        double rise = apexAt - start, fall = Time.NowPrecise - apexAt;

        float g = Physics.Gravity.Length(), h = rig.Controller.JumpHeight;
        Assert.InRange(apex, h - 0.05f, h + 0.1f);
        Assert.InRange(rise, MathF.Sqrt(2 * h / g) - 0.05, MathF.Sqrt(2 * h / g) + 0.05);
        double expectedFall = MathF.Sqrt(2 * h / (g * multiplier));
        Assert.InRange(fall, expectedFall - 0.05, expectedFall + 0.06);
    }
}
