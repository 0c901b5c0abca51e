/*
 * Checks that the character is carried by kinematic platforms that turn, slide or rise, and that
 * it lands on thin ones at high speed. The moving tests settle the character on a platform at rest
 * and only then set it in motion, through PlatformMotion or a plain velocity. From then on they
 * compare the feet with the platform, so movement relative to it counts as slipping.
 */
namespace Torvane.Packages.Tests.Character;

public sealed class PlatformTests
{
    /// <summary>Drives a kinematic platform: turning about y at <see cref="DegreesPerSecond"/>, or sliding back and forth along x.</summary>
    private sealed class PlatformMotion : Behaviour
    {
        public float DegreesPerSecond;
        public float Amplitude, Period = 4f;
        public bool UseMovePosition;
        private Vector3 _origin;
        private float _t;

        /// <summary>
        /// Motion is measured from wherever the platform stands when the behaviour starts.
        /// </summary>
        protected override void Start() => _origin = Transform.Position;

        protected override void FixedUpdate()
        {
            // Both poses come from the total time and are not added up step by step. An amplitude
            // or a rate of 0 leaves that part of the pose unchanged.
            _t += Time.FixedDelta;
            var rb = GetComponent<Rigidbody>()!;
            var p = _origin + new Vector3(Amplitude * MathF.Sin(2 * MathF.PI * _t / Period), 0, 0);
            var q = MathX.Yaw(DegreesPerSecond * _t);
            // The body's move calls and direct writes to the transform are two ways to drive a
            // platform; the rider has to follow either.
            if (UseMovePosition) { rb.MovePosition(p); rb.MoveRotation(q); }
            else { Transform.Position = p; Transform.Rotation = q; }
        }
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    public void A_rider_on_a_turntable_keeps_its_radius_and_turns_with_it(float degreesPerSecond, bool moveRotation)
    {
        Rigidbody table = null!;
        using var rig = new CharacterRig(new Vector3(3, 0.55f, 0), build: () =>
        {
            table = CharacterRig.Kinematic(new Vector3(0, 0.25f, 0), new Vector3(10, 0.5f, 10), "Turntable");
            // The rate stays 0 until the rider has settled, so it lands on a table at rest.
            table.GameObject.AddComponent<PlatformMotion>().UseMovePosition = moveRotation;
        });
        Assert.True(rig.Settle());
        float yaw0 = rig.Controller.Yaw;
        table.GetComponent<PlatformMotion>()!.DegreesPerSecond = degreesPerSecond;

        float worst = 0;
        for (int i = 0; i < 50; i++)
        {
            rig.Host.StepSeconds(0.1);
            var f = rig.Feet;
            // The table is centred on the y axis, so the distance from that axis is the radius.
            // Its half width of 5 m keeps a rider at 3 m on the top at any angle.
            worst = MathF.Max(worst, MathF.Abs(new Vector2(f.X, f.Z).Length() - 3f));
        }
        Assert.True(worst < 0.03f, $"radius drifted by {worst} m");
        Assert.True(rig.Controller.IsGrounded);
        // Five seconds at this rate: the character turned by as much as the table did.
        float tableTurn = degreesPerSecond * 5f;
        // Wrapping removes full turns: at 60 degrees a second the table turns 300, which a yaw may
        // show as −60, and −60 − 300 = −360 wraps to 0.
        float turned = MathX.Wrap180(rig.Controller.Yaw - yaw0 - tableTurn);
        Assert.InRange(turned, -3f, 3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rider_on_a_platform_moving_back_and_forth_stays_where_it_stands_on_it(bool movePosition)
    {
        Rigidbody platform = null!;
        using var rig = new CharacterRig(new Vector3(0.5f, 2.05f, 0.5f), build: () =>
        {
            CharacterRig.Floor(top: -10f, sizeX: 200, sizeZ: 200, name: "Pit");
            platform = CharacterRig.Kinematic(new Vector3(0, 1.75f, 0), new Vector3(3, 0.5f, 3), "Mover");
        });
        Assert.True(rig.Settle());
        var motion = platform.GameObject.AddComponent<PlatformMotion>();
        motion.Amplitude = 4f;
        motion.UseMovePosition = movePosition;
        // The sine starts at its top speed, 2π · 4 / 4 ≈ 6.3 m/s, so the reference offset is taken
        // only after the rider has had a moment to pick it up.
        rig.Host.StepSeconds(0.05);
        var offset = rig.Feet - platform.Position;

        float worst = 0;
        // Six seconds are one and a half periods, so the platform reverses several times during
        // the measurement.
        for (int i = 0; i < 60; i++)
        {
            rig.Host.StepSeconds(0.1);
            worst = MathF.Max(worst, Vector3.Distance(offset, rig.Feet - platform.Position));
        }
        Assert.True(worst < 0.06f, $"slid {worst} m on the platform");
        Assert.Equal("Mover", rig.Controller.Ground?.Name);
    }

    [Fact]
    public void A_lift_carries_the_rider_up_and_lets_it_jump_off_the_top()
    {
        Rigidbody lift = null!;
        using var rig = new CharacterRig(new Vector3(0, 0.55f, 0), build: () => lift = CharacterRig.Kinematic(new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 3), "Lift"));
        Assert.True(rig.Settle());
        lift.Velocity = new Vector3(0, 2, 0);
        rig.Host.StepSeconds(2);
        // The lift is 0.5 m thick, so its top is 0.25 m above its centre.
        Assert.InRange(rig.Feet.Y - (lift.Position.Y + 0.25f), -0.02f, 0.03f);
        Assert.True(rig.Controller.IsGrounded);
        rig.Controller.Jump(true);
        float apex = 0;
        // Height is measured from the rising lift. A speed below the lift's 2 m/s means the
        // character is no longer gaining on it, so the apex has been passed; the 0.5 m check keeps
        // the wait from ending before take-off.
        rig.Host.StepUntil(() => { apex = MathF.Max(apex, rig.Feet.Y - (lift.Position.Y + 0.25f)); return rig.Controller.Velocity.Y < 1.9f && apex > 0.5f; }, 2);
        Assert.True(apex > 1.5f, $"rose {apex} m above the lift");
    }

    [Theory]
    [InlineData(30f, 0.2f)]
    [InlineData(45f, 0.2f)]
    [InlineData(30f, 0.05f)]
    public void It_does_not_fall_through_a_thin_platform_at_falling_speed(float speed, float thickness)
    {
        using var rig = new CharacterRig(new Vector3(0, 8f, 0), build: () =>
        {
            CharacterRig.Floor(top: 0f, sizeX: 6, sizeZ: 6, thickness: thickness, name: "Thin");
            CharacterRig.Floor(top: -30f, sizeX: 200, sizeZ: 200, name: "Pit");
        });
        // At 50 steps a second, 30 m/s is 0.6 m a step and 45 m/s is 0.9 m, far more than either
        // thickness, so checking positions only at the end of a step could miss the floor.
        rig.Controller.Body.Velocity = new Vector3(0, -speed, 0);
        rig.Host.StepSeconds(1.5);
        // The pit 30 m below has its own name, so falling through cannot pass for a landing.
        Assert.Equal("Thin", rig.Controller.Ground?.Name);
        Assert.InRange(rig.Feet.Y, -0.03f, 0.02f);
    }
}
