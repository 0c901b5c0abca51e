namespace Torvane.Game.Tests.Props;

/// <summary>
/// A 1.2 t car facing +z on flat ground, driven by <see cref="SimpleCarController"/>: a box body, steered front and
/// driven rear axles 2.8 m apart, 0.35 m wheels on 0.3 m of suspension, a visual per wheel. Left wheels sit at +x,
/// right wheels at −x (the car's right, where positive steering turns). It has settled when the constructor returns.
/// </summary>
internal sealed class CarRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly HeldKeys Keys;
    public readonly Rigidbody Body;
    public readonly SimpleCarController Car;
    public readonly AxleInfo Front, Rear;

    public CarRig(float antiroll = 10000f, float suspension = 0.3f, float maxSteeringAngle = 30f)
    {
        Keys = new HeldKeys(Host);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        var go = new GameObject("Car");
        go.Transform.Position = new Vector3(0, 1.0f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        Body = go.AddComponent<Rigidbody>();
        Body.Mass = 1200f;
        Front = Axle(go.Transform, 1.4f, suspension, antiroll);
        Front.steering = true;
        Rear = Axle(go.Transform, -1.4f, suspension, antiroll);
        Rear.motor = true;
        Car = go.AddComponent<SimpleCarController>();
        // The rear first, so the list order is not what picks the reference axle.
        Car.axleInfos.Add(Rear);
        Car.axleInfos.Add(Front);
        Car.maxMotorTorque = 600f;
        Car.maxSteeringAngle = maxSteeringAngle;
        Car.BreakForce = 5000f;
        Host.StepSeconds(2);
    }

    private static AxleInfo Axle(Transform car, float z, float suspension, float antiroll) => new()
    {
        leftWheel = Wheel(car, new Vector3(0.8f, -0.1f, z), suspension),
        rightWheel = Wheel(car, new Vector3(-0.8f, -0.1f, z), suspension),
        leftWheelVisuals = new GameObject("Left Visual " + z),
        rightWheelVisuals = new GameObject("Right Visual " + z),
        Antiroll = antiroll,
    };

    private static WheelCollider Wheel(Transform car, Vector3 at, float suspension)
    {
        var w = new GameObject("Wheel " + at);
        w.Transform.SetParent(car, false);
        w.Transform.LocalPosition = at;
        var wheel = w.AddComponent<WheelCollider>();
        wheel.Radius = 0.35f;
        wheel.SuspensionDistance = suspension;
        return wheel;
    }

    /// <summary>Forward speed along the car's heading, metres per second.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

    /// <summary>Roll in degrees: how far the car's right-hand axis tilts out of the horizontal (positive: right side up).</summary>
    public float Roll => MathF.Asin(Math.Clamp(Body.Transform.Right.Y, -1f, 1f)) * MathX.Rad2Deg;

    public void Dispose() => Host.Dispose();
}
