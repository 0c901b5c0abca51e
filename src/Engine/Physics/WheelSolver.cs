using System.Numerics;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// Raycast suspension for the wheels of one rigidbody, once per fixed step before the world steps. Every wheel is
/// evaluated first from the same state of the body (a ray down from its mount by suspension distance plus radius;
/// a spring-damper force from the compression and the compression speed of the contact point, v + ω × r; a
/// longitudinal force from motor and brake torque and a lateral force that cancels sideways sliding, both within
/// the friction circle), then all of them are applied as impulses at the contact points. Impulses rather than
/// forces, because forces reach the velocity a step late and make the damper and the tyres wobble.
/// </summary>
internal static class WheelSolver
{
    private struct Push
    {
        public Vector3 Impulse, Point;
        public Rigidbody? Ground;
    }

    // Scratch of one step, per thread: two hosts may step their worlds at once on two threads.
    [ThreadStatic] private static List<Push>? t_pushes;
    [ThreadStatic] private static Rigidbody? _self;
    private static readonly Predicate<Collider> NotSelf = c => !ReferenceEquals(c._attached, _self);

    /// <summary>Rolling resistance as a fraction of the load, so a coasting car slowly stops.</summary>
    private const float RollingResistance = 0.015f;

    public static void Step(PhysicsWorld world, PhysicsBody pb, float dt)
    {
        var rb = pb.Owner!;
        var body = pb.Body;
        Vector3 x = body.Position;
        Quaternion q = body.Orientation;
        Vector3 v = body.Velocity;
        Vector3 w = body.AngularVelocity;
        var invInertia = body.Data.InverseInertiaWorld;
        float invMass = 1f / rb.Mass;
        var wheels = pb.Wheels!;

        int grounded = 0;
        _self = rb;
        try
        {
            // First pass: which wheels touch, so corrective impulses can be shared between them.
            for (int i = 0; i < wheels.Count; i++)
            {
                var wheel = wheels[i];
                if (!wheel.IsActiveAndEnabled) { wheel._grounded = false; continue; }
                var frame = q * wheel._frameLocal;
                var up = Vector3.Transform(Vector3.UnitY, frame);
                var mount = x + Vector3.Transform(wheel._mountLocal, q);
                float reach = wheel.SuspensionDistance + wheel.Radius;
                if (world.Raycast(mount, -up, out var hit, reach, Physics.AllLayers, QueryTriggerInteraction.Ignore, NotSelf))
                {
                    wheel._grounded = true;
                    wheel._extension = Math.Clamp(hit.Distance - wheel.Radius, 0f, wheel.SuspensionDistance);
                    wheel._hit = new WheelHit { Point = hit.Point, Normal = hit.Normal, Collider = hit.Collider };
                    grounded++;
                }
                else
                {
                    wheel._grounded = false;
                    wheel._extension = wheel.SuspensionDistance;
                }
            }
        }
        finally { _self = null; }

        var pushes = t_pushes ??= new List<Push>(8);
        pushes.Clear();
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            if (!wheel.IsActiveAndEnabled) continue;
            if (!wheel._grounded)
            {
                SpinFree(wheel, dt);
                continue;
            }
            var frame = q * wheel._frameLocal;
            var up = Vector3.Transform(Vector3.UnitY, frame);
            var hit = wheel._hit;
            var p = hit.Point;
            var n = hit.Normal;
            var r = p - x;
            var vp = v + Vector3.Cross(w, r);
            var ground = hit.Collider.AttachedRigidbody;
            if (ground != null) vp -= ground.GetPointVelocity(p);

            float compression = wheel.SuspensionDistance - wheel._extension;
            float compressionSpeed = -Vector3.Dot(vp, up);
            float load = MathF.Max(0f, wheel.Spring * compression + wheel.Damper * compressionSpeed);

            var forward = Vector3.Transform(Vector3.UnitZ, frame * WheelCollider.SteerRotation(wheel.SteerAngle));
            var f = forward - n * Vector3.Dot(forward, n);
            if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(n, Vector3.Transform(Vector3.UnitX, frame));
            f = Vector3.Normalize(f);
            var side = Vector3.Normalize(Vector3.Cross(n, f));

            float vLong = Vector3.Dot(vp, f);
            float vLat = Vector3.Dot(vp, side);
            float mLong = EffectiveMass(invMass, invInertia, r, f) / grounded;
            float mLat = EffectiveMass(invMass, invInertia, r, side) / grounded;

            // Along the tyre: drive, then brake and rolling resistance, which may stop the wheel but not reverse it.
            float jLong = wheel.MotorTorque / wheel.Radius * dt;
            float resist = wheel.BrakeTorque / wheel.Radius * dt + RollingResistance * load * dt;
            float stopping = -(vLong + jLong / MathF.Max(mLong, 1e-6f)) * mLong;
            jLong += Math.Clamp(stopping, -resist, resist);
            // Across the tyre: cancel the sliding.
            float jLat = -vLat * mLat;

            float limitLong = wheel.ForwardFriction * load * dt, limitLat = wheel.SidewaysFriction * load * dt;
            float ex = limitLong > 1e-9f ? jLong / limitLong : (jLong != 0 ? float.PositiveInfinity : 0f);
            float ey = limitLat > 1e-9f ? jLat / limitLat : (jLat != 0 ? float.PositiveInfinity : 0f);
            float over = MathF.Sqrt(ex * ex + ey * ey);
            if (over > 1f)
            {
                if (float.IsInfinity(over)) { jLong = 0; jLat = 0; }
                else { jLong /= over; jLat /= over; }
            }

            var impulse = up * (load * dt) + f * jLong + side * jLat;
            pushes.Add(new Push { Impulse = impulse, Point = p, Ground = ground });

            wheel._spinRate = vLong / wheel.Radius;
            wheel._spinAngle = WrapAngle(wheel._spinAngle + wheel._spinRate * dt);
            wheel._hit = hit with { ForwardDir = f, SidewaysDir = side, Force = load, ForwardSlip = vLong, SidewaysSlip = vLat };
        }

        for (int i = 0; i < pushes.Count; i++)
        {
            var push = pushes[i];
            JVector j = push.Impulse, at = push.Point;
            body.ApplyImpulse(j, at);
            if (push.Ground is { IsKinematic: false } g) g.ApplyImpulse(-push.Impulse, push.Point);
        }
    }

    /// <summary>A wheel in the air spins up with its motor and down with its brake and a little bearing drag.</summary>
    private static void SpinFree(WheelCollider wheel, float dt)
    {
        float inertia = 0.5f * wheel.Mass * wheel.Radius * wheel.Radius;
        float rate = wheel._spinRate + wheel.MotorTorque / inertia * dt;
        float brake = wheel.BrakeTorque / inertia * dt;
        rate = MathF.Abs(rate) <= brake ? 0f : rate - MathF.Sign(rate) * brake;
        rate *= 1f - MathF.Min(1f, 0.5f * dt);
        wheel._spinRate = rate;
        wheel._spinAngle = WrapAngle(wheel._spinAngle + rate * dt);
    }

    /// <summary>The mass an impulse along <paramref name="dir"/> at offset <paramref name="r"/> from the centre meets.</summary>
    private static float EffectiveMass(float invMass, in JSymmetricMatrix invInertia, Vector3 r, Vector3 dir)
    {
        JVector rxd = Vector3.Cross(r, dir);
        Vector3 angular = JVector.Transform(rxd, invInertia);
        float k = invMass + Vector3.Dot(dir, Vector3.Cross(angular, r));
        return k > 1e-9f ? 1f / k : 0f;
    }

    private static float WrapAngle(float radians)
    {
        const float tau = 2f * MathF.PI;
        radians %= tau;
        return radians < 0 ? radians + tau : radians;
    }
}
