/*
 * Drives a car through held keys and reads back wheel torques, steering angles, body motion and
 * anti-roll forces. Each test builds its own CarRig, which carries the host, the keys, the car and
 * its two axles, and disposes it at the end. Most tests hold keys and step time; the Ackermann
 * tests call the front axle's steering directly, without stepping a frame.
 */
namespace Torvane.Game.Tests.Props;

public class SimpleCarControllerTests
{
    [Fact]
    public void The_car_sets_up_vehicle_substeps_on_every_wheel()
    {
        using var rig = new CarRig();
        foreach (var axle in rig.Car.axleInfos)
            foreach (var wheel in new[] { axle.leftWheel!, axle.rightWheel! })
            {
                // No frame is stepped in this test, so the settings must be on the wheels by the
                // time the rig is built.
                Assert.Equal(5f, wheel.SubstepSpeedThreshold);
                Assert.Equal(12, wheel.SubstepsBelowThreshold);
                Assert.Equal(15, wheel.SubstepsAboveThreshold);
            }
    }

    [Theory]
    [InlineData(KeyCode.W, 1f)]
    [InlineData(KeyCode.S, -1f)]
    public void Throttle_drives_the_motor_axle_forwards_or_backwards_and_leaves_the_free_axle_alone(KeyCode key, float direction)
    {
        using var rig = new CarRig();
        rig.Keys.Hold(key);
        rig.Host.StepSeconds(3);

        // The exact comparison holds only once the throttle has run up to its full value, which
        // the 3 s leave time for.
        Assert.Equal(600f * direction, rig.Rear.leftWheel!.MotorTorque);
        Assert.Equal(600f * direction, rig.Rear.rightWheel!.MotorTorque);
        Assert.Equal(0f, rig.Front.leftWheel!.MotorTorque);
        Assert.True(rig.ForwardSpeed * direction > 3f, $"speed {rig.ForwardSpeed}");
        Assert.InRange(rig.Body.Position.X, -0.2f, 0.2f); // straight on
    }

    [Fact]
    public void Space_brakes_only_the_motor_axle_and_stops_the_car_then_lets_go()
    {
        using var rig = new CarRig();
        rig.Keys.Hold(KeyCode.W);
        rig.Host.StepSeconds(3);
        float speed = rig.ForwardSpeed;
        Assert.True(speed > 3f, $"speed {speed}");

        rig.Keys.Release(KeyCode.W);
        rig.Keys.Hold(KeyCode.Space);
        // A single frame must be enough for the full brake torque: unlike the steering, the brake
        // is not given time to build up.
        rig.Host.StepFrame();
        Assert.Equal(5000f, rig.Rear.leftWheel!.BrakeTorque);
        Assert.Equal(5000f, rig.Rear.rightWheel!.BrakeTorque);
        Assert.Equal(0f, rig.Front.leftWheel!.BrakeTorque);
        Assert.Equal(0f, rig.Front.rightWheel!.BrakeTorque);

        rig.Host.StepSeconds(4);
        Assert.InRange(MathF.Abs(rig.ForwardSpeed), 0f, 0.05f);

        rig.Keys.Release(KeyCode.Space);
        rig.Host.StepFrame();
        Assert.Equal(0f, rig.Rear.leftWheel.BrakeTorque);
        // Driving off again shows that no brake keeps holding the car, whichever wheel it would
        // act on.
        rig.Keys.Hold(KeyCode.W);
        rig.Host.StepSeconds(2);
        Assert.True(rig.ForwardSpeed > 2f, $"speed {rig.ForwardSpeed}");
    }

    [Theory]
    [InlineData(KeyCode.D, 1f)]  // right: towards −x
    [InlineData(KeyCode.A, -1f)] // left: towards +x
    public void Steering_turns_the_inner_wheel_more_and_the_car_towards_that_side(KeyCode key, float side)
    {
        using var rig = new CarRig();
        rig.Keys.Hold(KeyCode.W);
        rig.Keys.Hold(key);
        rig.Host.StepSeconds(3);

        float left = rig.Front.leftWheel!.SteerAngle, right = rig.Front.rightWheel!.SteerAngle;
        // Multiplying by side lets one comparison serve both directions. For a left turn with left
        // -32 and right -28, side -1 turns them into 32 and 28, so the inner wheel still counts as
        // the larger.
        float inner = side > 0 ? right : left, outer = side > 0 ? left : right;
        Assert.True(inner * side > outer * side && outer * side > 0, $"inner {inner}, outer {outer}");
        Assert.Equal(0f, rig.Rear.leftWheel!.SteerAngle); // the rear axle does not steer
        // Positive steering heads towards the car's right, local −x.
        Assert.True(-rig.Body.Position.X * side > 1f, $"x {rig.Body.Position.X}");

        rig.Keys.Release(key);
        rig.Host.StepSeconds(1); // the smoothed axis runs back to exactly 0
        Assert.Equal(0f, rig.Front.leftWheel.SteerAngle);
        Assert.Equal(0f, rig.Front.rightWheel.SteerAngle);
    }

    /// <summary>
    /// A correction between 0 and 1 blends the plain angle with the geometric one: at 0.5 the left
    /// wheel gets (30 + 28.07) / 2 = 29.035 and the right (30 + 32.18) / 2 = 31.09. A negative
    /// input makes the left wheel the inner one, so the two sizes change places. The rows with zero
    /// input check that the wheels are still written to.
    /// </summary>
    [Theory]
    // 2.8 m wheelbase, wheels ±0.8 m: q = 0.4, R = 2.8 tan 60° = 4.850; atan(2.8/4.450) = 32.18, atan(2.8/5.250) = 28.07.
    [InlineData(1f, 1f, 28.07f, 32.18f)]
    [InlineData(-1f, 1f, -32.18f, -28.07f)]
    [InlineData(1f, 0f, 30f, 30f)]
    [InlineData(1f, 0.5f, 29.035f, 31.09f)]
    [InlineData(0.5f, 1f, 14.47f, 15.57f)] // 15 degrees: R = 10.45, atan(2.8/10.85), atan(2.8/10.05)
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Ackermann_correction_sets_the_geometric_angles(float input, float ackerman, float expectedLeft, float expectedRight)
    {
        using var rig = new CarRig();
        rig.Front.ackermanSteering = ackerman;
        rig.Front.leftWheel!.SteerAngle = rig.Front.rightWheel!.SteerAngle = 7f; // a stale angle that must go

        // 30 is the angle at full input, so an input of 0.5 asks for 15 degrees.
        rig.Front.CalculateAndApplySteering(input, 30f, rig.Car.axleInfos);

        Assert.Equal(expectedLeft, rig.Front.leftWheel.SteerAngle, 0.02f);
        Assert.Equal(expectedRight, rig.Front.rightWheel.SteerAngle, 0.02f);
        Assert.Equal(rig.Front.leftWheel.SteerAngle, rig.Front.LeftSteerAngle);
        Assert.Equal(rig.Front.rightWheel.SteerAngle, rig.Front.RightSteerAngle);
    }

    [Fact]
    public void At_full_lock_past_the_track_the_inner_wheel_still_turns_inwards()
    {
        // 85 degrees: R = 0.245 m, inside q = 0.4 m; a plain atan of L / (R − q) would flip the inner wheel outwards.
        using var rig = new CarRig();
        rig.Front.CalculateAndApplySteering(1f, 85f, rig.Car.axleInfos);
        // The plain formula would give the right wheel atan(2.8 / (0.245 - 0.4)), about -87
        // degrees, against about 77 for the left one, and fail here.
        Assert.True(rig.Front.rightWheel!.SteerAngle > rig.Front.leftWheel!.SteerAngle);
        Assert.True(rig.Front.leftWheel.SteerAngle > 0f);
    }

    [Fact]
    public void Anti_roll_bars_hold_the_body_flatter_in_a_hard_turn()
    {
        // Each call drives a fresh car through the same inputs, so the bar stiffness is the only
        // difference between the results. The peak over all frames is kept, as the body may sway
        // back before the last one.
        float MaxRoll(float antiroll)
        {
            using var rig = new CarRig(antiroll);
            rig.Keys.Hold(KeyCode.W);
            rig.Host.StepSeconds(3);
            rig.Keys.Hold(KeyCode.D);
            float max = 0;
            for (int i = 0; i < 120; i++)
            {
                rig.Host.StepFrame();
                max = MathF.Max(max, MathF.Abs(rig.Roll));
                Assert.True(float.IsFinite(rig.Front.AntiRollForce));
            }
            return max;
        }

        // The roll without bars must be noticeable first, or the comparisons below would only
        // weigh tiny numbers against each other.
        float free = MaxRoll(0f), stiff = MaxRoll(10000f), stiffer = MaxRoll(40000f);
        Assert.True(free > 0.5f, $"roll without bars {free}");
        Assert.True(stiff < free * 0.75f, $"roll {stiff} with bars, {free} without");
        Assert.True(stiffer < stiff, $"roll {stiffer} with stiffer bars, {stiff}");
    }

    [Fact]
    public void Wheel_visuals_follow_their_wheel_poses()
    {
        using var rig = new CarRig();
        rig.Keys.Hold(KeyCode.W);
        rig.Host.StepSeconds(1);
        foreach (var axle in rig.Car.axleInfos)
        {
            axle.leftWheel!.GetWorldPose(out var p, out _);
            // Placed during the last physics step, so at most one step of travel behind.
            Assert.InRange(Vector3.Distance(p, axle.leftWheelVisuals!.Transform.Position), 0f, 0.2f);
            // The height band catches visuals left on the ground or at the origin, whatever their
            // distance from the wheel.
            Assert.InRange(axle.leftWheelVisuals.Transform.Position.Y, 0.25f, 0.45f);
        }
    }

    [Fact]
    public void A_wheel_without_suspension_travel_gives_a_finite_anti_roll_force()
    {
        // Dividing by a travel of zero would give NaN or infinity. Such a force would spread into
        // the body's position, so that is checked as well.
        using var rig = new CarRig(suspension: 0f);
        rig.Keys.Hold(KeyCode.W);
        rig.Host.StepSeconds(1);
        Assert.True(float.IsFinite(rig.Rear.TravelLeft) && float.IsFinite(rig.Rear.AntiRollForce));
        Assert.True(float.IsFinite(rig.Body.Position.Y));
    }
}
