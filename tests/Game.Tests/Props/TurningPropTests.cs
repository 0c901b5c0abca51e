namespace Torvane.Game.Tests.Props;

public class TurningPropTests
{
    public enum Prop { RotateItem, Windturbine, Spin }

    /// <summary>The signed angle in degrees of the turn from <paramref name="from"/> to <paramref name="to"/> about a local axis, and how much of the turn is about any other axis.</summary>
    private static (float angle, float offAxis) LocalTurn(Quaternion from, Quaternion to, Vector3 axis)
    {
        var rel = Quaternion.Normalize(Quaternion.Inverse(from) * to);
        if (rel.W < 0) rel = -rel;
        var v = new Vector3(rel.X, rel.Y, rel.Z);
        float along = Vector3.Dot(v, axis);
        float angle = 2f * MathF.Atan2(along, rel.W) * MathX.Rad2Deg;
        return (angle, (v - along * axis).Length());
    }

    [Theory]
    // RotateItem: speed degrees taken off per 1/60 s step, whatever the frame rate.
    [InlineData(Prop.RotateItem, RotateAxis.X, 1f, 1.0, -60f, 60)]
    [InlineData(Prop.RotateItem, RotateAxis.Y, 2f, 1.0, -120f, 60)]
    [InlineData(Prop.RotateItem, RotateAxis.Z, -0.5f, 2.0, 60f, 60)]
    [InlineData(Prop.RotateItem, RotateAxis.Y, 2f, 1.0, -120f, 30)]
    [InlineData(Prop.RotateItem, RotateAxis.Y, 2f, 1.0, -120f, 144)]
    // Windturbine: degrees per second about z.
    [InlineData(Prop.Windturbine, RotateAxis.Z, 80f, 1.0, 80f, 60)]
    [InlineData(Prop.Windturbine, RotateAxis.Z, 80f, 1.0, 80f, 144)]
    // Spin: degrees per second about its local up.
    [InlineData(Prop.Spin, RotateAxis.Y, 10f, 3.0, 30f, 60)]
    [InlineData(Prop.Spin, RotateAxis.Y, -45f, 2.0, -90f, 60)]
    [InlineData(Prop.Spin, RotateAxis.Y, -45f, 2.0, -90f, 30)]
    public void Each_prop_turns_at_its_speed_about_its_own_axis_at_any_frame_rate(Prop kind, RotateAxis axis, float speed, double seconds, float expectedDegrees, int fps)
    {
        using var host = new HeadlessHost { FrameDelta = 1.0 / fps };
        var go = new GameObject(kind.ToString());
        // Spin is tilted, so a turn about a world axis instead of its local up shows. The item turns one of its Euler
        // angles and the turbine sets its own, so both start unturned, where an Euler angle is a turn about its axis.
        var start = kind == Prop.Spin ? MathX.FromEuler(20, 30, 10) : Quaternion.Identity;
        go.Transform.Rotation = start;
        switch (kind)
        {
            case Prop.RotateItem:
                var item = go.AddComponent<RotateItem>();
                item.axis = axis;
                item.speed = speed;
                break;
            case Prop.Windturbine: go.AddComponent<Windturbine>().speed = speed; break;
            case Prop.Spin: go.AddComponent<Spin>().speed = speed; break;
        }

        host.StepSeconds(seconds);

        var unit = axis switch { RotateAxis.X => Vector3.UnitX, RotateAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var (angle, offAxis) = LocalTurn(start, go.Transform.Rotation, unit);
        // Within one frame's turn: the first frame starts the turning.
        float frame = MathF.Max(1.5f, MathF.Abs(expectedDegrees) / (float)seconds / fps * 1.05f);
        Assert.InRange(angle, expectedDegrees - frame, expectedDegrees + frame);
        Assert.InRange(offAxis, 0f, 1e-3f);
    }

    [Fact]
    public void A_stopped_rotate_item_keeps_its_orientation_and_resumes_from_it()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Item");
        var item = go.AddComponent<RotateItem>();
        item.axis = RotateAxis.Y;
        item.speed = 1f;
        host.StepSeconds(0.5);

        item.Stop();
        var stopped = go.Transform.LocalRotation;
        host.StepSeconds(1);
        Assert.Equal(stopped, go.Transform.LocalRotation);

        item.Play();
        host.StepSeconds(0.5);
        var (angle, _) = LocalTurn(stopped, go.Transform.LocalRotation, Vector3.UnitY);
        Assert.InRange(angle, -31f, -29f);

        // Play from a given rotation: put on at once, then turning on from there.
        var given = MathX.Yaw(100);
        item.Play(given);
        Assert.Equal(given, go.Transform.LocalRotation);
        host.StepSeconds(0.5);
        Assert.InRange(go.Transform.LocalEulerAngles.Y, 69f, 71f);
    }

    [Fact]
    public void A_rotate_item_rests_while_its_object_is_inactive_and_turns_again_when_reactivated()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Item");
        var item = go.AddComponent<RotateItem>();
        item.axis = RotateAxis.X;
        item.speed = 2f;
        host.StepSeconds(0.5);

        go.SetActive(false);
        var rested = go.Transform.LocalRotation;
        host.StepSeconds(1);
        Assert.Equal(rested, go.Transform.LocalRotation);

        go.SetActive(true);
        host.StepSeconds(0.25);
        var (angle, _) = LocalTurn(rested, go.Transform.LocalRotation, Vector3.UnitX);
        Assert.InRange(angle, -32f, -26f);
    }
}
