/*
 * Checks how the player's anchor records and restores poses, by moving transforms directly with no
 * physics character in the scene. Each test creates a headless host, places a player through the
 * shared helper and steps frames, because the start is taken at the first frame and not when the
 * component is added. The player is then displaced before a return is requested, so a return that
 * did nothing would fail. Returning to the start imposes yaw 180, while returning to a recorded
 * checkpoint restores the rotation it had.
 */
namespace Torvane.Game.Tests.Gameplay;

public class P_ControllerTests
{
    /// <summary>
    /// Callers create the host first, and must step a frame before relying on the start pose.
    /// </summary>
    private static P_Controller Player(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Player") { Tag = Tags.Player };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go.AddComponent<P_Controller>();
    }

    /// <summary>
    /// The varied starting rotations show that only the position is kept from the start pose.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(20, 45, 10)] // placed tilted: pitch and roll go too
    public void Going_to_the_start_faces_yaw_180_whatever_the_start_facing(float pitch, float yaw, float roll)
    {
        using var host = new HeadlessHost();
        var start = new Vector3(3, 1, -2);
        var player = Player(start, MathX.FromEuler(pitch, yaw, roll));
        host.StepFrame();

        player.Transform.Position = new Vector3(50, -20, 7);
        // The pitch of 5 and yaw of 300 match neither the start's rotation nor the expected one,
        // so the return must overwrite both.
        player.Transform.Rotation = MathX.FromEuler(5, 300, 0);
        player.GotoStartCheckPoint();

        PoseAssert.Near(start, player.Transform.Position);
        // Yaw 180 turns forward from +Z to -Z. The up check then catches any pitch or roll left
        // over, as from the (20, 45, 10) case.
        PoseAssert.Near(new Vector3(0, 0, -1), player.Transform.Forward);
        PoseAssert.Near(Vector3.UnitY, player.Transform.Up);
    }

    [Fact]
    public void The_start_is_where_the_character_stands_at_the_first_frame_not_at_creation()
    {
        using var host = new HeadlessHost();
        var player = Player(new Vector3(1, 0, 0), Quaternion.Identity);
        // Moves the player from (1, 0, 0) before any frame has run; a start captured on creation
        // would still hold that old position.
        player.Transform.Position = new Vector3(4, 2, 0); // placed by the scene after the component was made
        host.StepFrame();
        player.Transform.Position = new Vector3(8, 8, 8); // moving during play does not change it
        host.StepFrames(3);

        Assert.Equal(new Vector3(4, 2, 0), player.StartCheckPoint);
    }

    [Fact]
    public void A_recorded_checkpoint_restores_the_pose_it_had_when_recorded_even_after_its_point_moved()
    {
        using var host = new HeadlessHost();
        var player = Player(new Vector3(0, 0, 0), Quaternion.Identity);
        host.StepFrame();

        // The point sits under a turned parent, so its world rotation is not its local one.
        var holder = new GameObject("platform");
        // The holder's yaw of 90 and the point's local 30 combine to a world yaw of 120, so
        // recording local values would give a visibly different pose.
        holder.Transform.Position = new Vector3(5, 10, 5);
        holder.Transform.Rotation = MathX.Yaw(90);
        var point = new GameObject("point");
        point.Transform.SetParent(holder.Transform, false);
        point.Transform.LocalPosition = new Vector3(0, 1, 2);
        point.Transform.LocalRotation = MathX.FromEuler(0, 30, 0);
        // Vector3 and Quaternion are value types, so these copies stay as they are when the point
        // moves later.
        var recordedPosition = point.Transform.Position;
        var recordedRotation = point.Transform.Rotation;

        player.SetCheckPoint(point.Transform);
        PoseAssert.Near(Vector3.Zero, player.Transform.Position); // recording does not move the character

        // Moving the parent and turning the point changes both parts of its world pose; a
        // checkpoint that kept only a reference to the transform would follow them.
        holder.Transform.Position = new Vector3(-40, 0, 0);
        point.Transform.LocalRotation = MathX.Yaw(200);
        player.Transform.Position = new Vector3(0, -100, 0);
        player.GotoCurrentCheckPoint();

        PoseAssert.Near(recordedPosition, player.Transform.Position);
        PoseAssert.SameRotation(recordedRotation, player.Transform.Rotation);
        Assert.Equal(recordedPosition, player.CurrentCheckPoint);
    }

    [Fact]
    public void Going_to_the_checkpoint_before_any_is_recorded_returns_to_the_start_instead_of_corrupting_the_pose()
    {
        using var host = new HeadlessHost();
        var player = Player(new Vector3(2, 3, 4), MathX.Yaw(45));
        host.StepFrame();
        player.Transform.Position = new Vector3(0, -50, 0);

        player.GotoCurrentCheckPoint();

        var p = player.Transform.Position;
        var q = player.Transform.Rotation;
        // A NaN or infinity in any component carries through the sum, so one test covers all
        // seven.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"pose {p} {q} is not finite");
        PoseAssert.Near(new Vector3(2, 3, 4), p);
        // The fallback uses the start's fixed facing, not the yaw of 45 the player was placed
        // with.
        PoseAssert.SameRotation(MathX.Yaw(180), q);
    }

    [Fact]
    public void Recording_a_missing_point_is_reported_and_keeps_the_last_checkpoint()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var player = Player(Vector3.Zero, Quaternion.Identity);
        var point = new GameObject("point");
        point.Transform.Position = new Vector3(1, 2, 3);
        // Gives the player a valid checkpoint first, so there is a known value for the failed
        // recording to leave alone.
        player.SetCheckPoint(point.Transform);
        Object.Destroy(point);
        host.StepFrame();

        // The C# reference is still non-null here; the case is a transform whose object was
        // destroyed, not a null argument.
        player.SetCheckPoint(point.Transform);

        Assert.Equal(new Vector3(1, 2, 3), player.CurrentCheckPoint);
        // Exactly one error is expected over the whole test, so the valid recording must log none.
        Assert.Single(log.Errors);
    }
}
