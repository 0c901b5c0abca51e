/*
 * Steps a drifting object and a turntable on a headless host and compares their transforms with
 * values worked out by hand. Each test creates its own host before its objects, so nothing carries
 * over between tests. Time passes only when a test steps the host, which makes the expected
 * distances and angles exact to within a small tolerance.
 */
namespace Torvane.Game.Tests.Props;

public class MovingPropTests
{
    [Fact]
    public void A_moving_item_drifts_at_its_velocity_in_world_space_whatever_its_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        // The parent is turned and doubled in size, so a velocity applied in its space would point
        // elsewhere or cover twice the distance. In world space 2 s at (1.5, 0, -0.5) gives (3, 0,
        // -1).
        parent.Transform.Rotation = MathX.FromEuler(0, 90, 30);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var go = new GameObject("Cloud");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = new Vector3(1, 5, -2);
        go.AddComponent<Movement>().movementVector = new Vector3(1.5f, 0, -0.5f);

        host.StepSeconds(2);

        var moved = go.Transform.Position - new Vector3(1, 5, -2);
        Assert.InRange(Vector3.Distance(moved, new Vector3(3f, 0, -1f)), 0f, 0.06f); // one frame of slack
        Assert.Equal(0f, moved.Y, 3);
    }

    [Theory]
    // Speed 1 is a degree per frame at 60 frames a second: 60 degrees a second at any frame rate.
    [InlineData(1.0 / 60.0, 60, 60f)]
    [InlineData(1.0 / 30.0, 30, 60f)]
    [InlineData(1.0 / 144.0, 144, 60f)]
    public void A_turntable_turns_sixty_times_its_speed_each_second_about_its_local_up_at_any_frame_rate(double frameDelta, int frames, float expectedDegrees)
    {
        using var host = new HeadlessHost { FrameDelta = frameDelta };
        var go = new GameObject("Turntable");
        go.Transform.Rotation = MathX.FromEuler(30, 0, 0);
        var table = go.AddComponent<TurntableConstraint>();
        host.StepFrame();
        Assert.Same(go.Transform, table.xform);
        var start = go.Transform.LocalRotation;

        host.StepFrames(frames);

        var rel = Quaternion.Inverse(start) * go.Transform.LocalRotation;
        // A turn by a about y has Y = sin(a/2) and W = cos(a/2): for 60 degrees 0.5 and 0.866,
        // which give back 2 · 30.
        float angle = 2f * MathF.Atan2(rel.Y, rel.W) * MathX.Rad2Deg;
        Assert.InRange(angle, expectedDegrees - 0.01f, expectedDegrees + 0.01f);
        Assert.InRange(new Vector2(rel.X, rel.Z).Length(), 0f, 1e-4f);

        go.SetActive(false);
        var rested = go.Transform.LocalRotation;
        host.StepFrames(10);
        Assert.Equal(rested, go.Transform.LocalRotation);
    }

    [Fact]
    public void A_random_start_turns_only_about_the_local_up()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Turntable");
        var table = go.AddComponent<TurntableConstraint>();
        // With no speed only the random start can turn the object.
        table.speed = 0f;
        table.randomStart = true;
        host.StepFrames(3);
        var e = go.Transform.LocalEulerAngles;
        Assert.Equal(0f, MathX.Wrap180(e.X), 3);
        Assert.Equal(0f, MathX.Wrap180(e.Z), 3);
        Assert.InRange(e.Y, 0f, 360f);
    }
}
