/*
 * Checks wheel colliders by driving a whole simulated car: at rest, under torque, steered, in the
 * air and being removed. The constructor lays the ground, builds the body and its four wheels and
 * steps the host three seconds, so a test starts from a car that has settled, held in _car and
 * _wheels. Tests then set torques, angles or a position, step the host again and read the outcome
 * from the body and the wheels. Inputs have to be set before the step that is to feel them.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

public sealed class WheelTests : EngineTest
{
    /// <summary>
    /// The spring is in newtons per metre: a quarter of the weight, 11772 / 4 = 2943 N, presses it
    /// in by 2943 / 35000 = 0.084 m, well within the 0.3 m of suspension.
    /// </summary>
    private const float CarMass = 1200f, Spring = 35000f;
    private readonly Rigidbody _car;
    private readonly WheelCollider[] _wheels; // front left, front right, rear left, rear right

    /// <summary>A 1.2 t car facing +z on flat ground: a box body and four wheels of 0.35 m on 0.3 m of suspension.</summary>
    public WheelTests()
    {
        Build.Ground(size: 400f);
        var go = new GameObject("Car");
        // The lowest point of a fully extended wheel starts at 1.0 − 0.1 − 0.3 − 0.35 = 0.25 m, so
        // the car drops a little before its springs take the load.
        go.Transform.Position = new Vector3(0, 1.0f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        _car = go.AddComponent<Rigidbody>();
        _car.Mass = CarMass;
        _wheels = new WheelCollider[4];
        // Left is +x for a body facing +z (its right hand is −x).
        var mounts = new[] { new Vector3(0.8f, -0.1f, 1.4f), new Vector3(-0.8f, -0.1f, 1.4f), new Vector3(0.8f, -0.1f, -1.4f), new Vector3(-0.8f, -0.1f, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i);
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = mounts[i];
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = 0.3f;
            wheel.Spring = Spring;
            wheel.Damper = 4500f;
            _wheels[i] = wheel;
        }
        Host.StepSeconds(3);
    }

    [Fact]
    public void The_car_settles_on_its_springs_and_the_wheels_carry_its_weight()
    {
        float weight = CarMass * 9.81f, load = 0;
        foreach (var wheel in _wheels)
        {
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.Equal("Ground", hit.Collider.Name);
            Assert.True(hit.Normal.Y > 0.99f);
            load += hit.Force;
            // Travel as the car scripts compute it: (−h − r) / s with h the hit's height in the wheel's own space.
            float h = wheel.Transform.InverseTransformPoint(hit.Point).Y;
            float travel = (-h - wheel.Radius) / wheel.SuspensionDistance;
            // Travel is 1 with the spring fully out and 0 fully in. At rest 0.084 / 0.3 = 0.28 of
            // it is used up, so about 0.72 is expected.
            float compression = weight / 4 / Spring;
            Assert.InRange(travel, 1 - compression / 0.3f - 0.05f, 1 - compression / 0.3f + 0.05f);
        }
        Assert.InRange(load, weight * 0.98f, weight * 1.02f);
        Assert.True(_car.IsSleeping || _car.Velocity.Length() < 0.05f);
        _wheels[0].GetWorldPose(out var pos, out _);
        Assert.InRange(pos.Y, 0.33f, 0.37f); // the wheel's centre one radius above the ground
    }

    [Fact]
    public void Motor_torque_drives_it_straight_and_brakes_stop_it_dead()
    {
        // Two rear wheels at 600 / 0.35 N each push with about 3430 N, or 2.9 m/s² for this mass.
        // Four seconds could thus give some 11 m/s, and the bound of 6 leaves room for slip and
        // losses.
        _wheels[2].MotorTorque = _wheels[3].MotorTorque = 600f;
        Host.StepSeconds(4);
        float speed = _car.Velocity.Z;
        Assert.True(speed > 6f, $"speed {speed}");
        Assert.InRange(_car.Position.X, -0.2f, 0.2f);
        Assert.True(_wheels[2].Rpm > 100f);

        // 5000 / 0.35 is over 14000 N at each rim against a load near 2900 N, so grip, not brake
        // torque, limits the stop.
        foreach (var w in _wheels) { w.MotorTorque = 0; w.BrakeTorque = 5000f; }
        float z = _car.Position.Z;
        Host.StepSeconds(4);
        Assert.InRange(MathF.Abs(_car.Velocity.Z), 0f, 0.05f);
        // Friction-limited braking at about g: v² / 2g.
        float braking = _car.Position.Z - z;
        // From 6 m/s the ideal distance is 36 / 19.62 = 1.83 m, which allows 1.47 to 2.94 m.
        Assert.InRange(braking, speed * speed / (2 * 9.81f) * 0.8f, speed * speed / (2 * 9.81f) * 1.6f);
    }

    [Fact]
    public void A_positive_steer_angle_turns_towards_the_right()
    {
        _wheels[2].MotorTorque = _wheels[3].MotorTorque = 400f;
        _wheels[0].SteerAngle = _wheels[1].SteerAngle = 20f;
        Host.StepSeconds(3);
        // A level forward vector whose X is −0.2 has turned about 11.5° away from +z.
        var heading = _car.Transform.Forward;
        // The car's right at the start was −x.
        Assert.True(heading.X < -0.2f, $"heading {heading}");
        Assert.True(_car.Position.X < -0.5f);
    }

    [Fact]
    public void A_wheel_in_the_air_reports_no_ground_and_hangs_fully_out()
    {
        _car.Transform.Position = new Vector3(0, 30, 0);
        Host.StepSeconds(0.1);
        Assert.False(_wheels[0].GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
        _wheels[0].GetWorldPose(out var pos, out _);
        // Measured from the car's present height because it is falling: the mount is 0.1 m below
        // the body's origin and the full suspension reaches 0.3 m further.
        Assert.InRange(_car.Transform.Position.Y - 0.1f - 0.3f - pos.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Sub_step_settings_are_kept_and_bad_ones_refused()
    {
        _wheels[0].ConfigureVehicleSubsteps(5, 12, 15);
        Assert.Equal((5f, 12, 15), (_wheels[0].SubstepSpeedThreshold, _wheels[0].SubstepsBelowThreshold, _wheels[0].SubstepsAboveThreshold));
        Assert.Throws<ArgumentOutOfRangeException>(() => _wheels[0].ConfigureVehicleSubsteps(5, 0, 15));
    }

    [Theory]
    [InlineData(false)] // the car destroyed during play
    [InlineData(true)]  // its scene unloaded
    public void Taking_the_car_away_does_not_hand_its_wheels_back_to_the_world(bool unloadScene)
    {
        Host.StepSeconds(0.2);
        if (unloadScene)
        {
            SceneManager.Register("empty-after-car", _ => { });
            SceneManager.LoadScene("empty-after-car");
        }
        else Object.Destroy(_car.GameObject);
        Host.StepFrames(2);
        Assert.DoesNotContain(Logged.Lines, l => l.Message.Contains("the wheel does nothing", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
