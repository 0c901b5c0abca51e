using System.Numerics;

namespace Torvane.Engine;

/// <summary>Small maths helpers for angles in degrees and rotations.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float pitch, float yaw, float roll)
    {
        // A turn about one axis (a spinning prop, a rotor) needs no sines of the other two: a turn by zero is exactly
        // the identity, which changes no product.
        if (pitch == 0f && roll == 0f) return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg2Rad));
        if (pitch == 0f && yaw == 0f) return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Deg2Rad));
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>A rotation about the vertical axis by <paramref name="degrees"/>.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), each in [0, 360), the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r02 = 2 * (x * z + w * y);
        float r12 = 2 * (y * z - w * x);
        float r22 = 1 - 2 * (x * x + y * y);
        float r10 = 2 * (x * y + w * z);
        float r11 = 1 - 2 * (x * x + z * z);
        float r00 = 1 - 2 * (y * y + z * z);
        float r20 = 2 * (x * z - w * y);
        float pitch, yaw, roll;
        if (MathF.Abs(r12) < 0.99999f)
        {
            pitch = MathF.Asin(Math.Clamp(-r12, -1f, 1f));
            yaw = MathF.Atan2(r02, r22);
            roll = MathF.Atan2(r10, r11);
        }
        else
        {
            pitch = r12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            yaw = MathF.Atan2(-r20, r00);
            roll = 0;
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>An angle in degrees folded into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f - 1e-4f) d = 0f;
        return d;
    }

    /// <summary>An angle in degrees folded into (−180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        var d = Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The yaw in degrees of a direction projected on the ground plane (0 along +z, 90 along +x).</summary>
    public static float YawOf(Vector3 direction) => Wrap360(MathF.Atan2(direction.X, direction.Z) * Rad2Deg);

    /// <summary>A rotation whose +z points along <paramref name="forward"/> and whose +y is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows of the rotation (row-vector convention) are the images of the local axes: local +x → r, +y → u, +z → f.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Moves an angle in degrees towards a target the shortest way by at most <paramref name="maxDelta"/> degrees.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = Wrap180(target - current);
        if (MathF.Abs(delta) <= maxDelta) return target;
        return current + MathF.Sign(delta) * maxDelta;
    }

    /// <summary>
    /// The blend fraction for a frame of <paramref name="dt"/> seconds that eases as far as the fraction
    /// <paramref name="perFrame"/> did each frame at <paramref name="framesPerSecond"/>: 1 − (1 − k)^(dt × fps),
    /// so an ease tuned as a constant per-frame factor keeps its speed per second at any frame rate.
    /// </summary>
    public static float FrameEase(float perFrame, float dt, float framesPerSecond = 60f)
    {
        if (!(dt > 0)) return 0f;
        float k = Clamp01(perFrame);
        return k >= 1f ? 1f : 1f - MathF.Pow(1f - k, dt * framesPerSecond);
    }
}
