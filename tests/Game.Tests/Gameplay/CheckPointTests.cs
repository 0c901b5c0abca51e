/*
 * Checks what arming a checkpoint marker does to the player and to the marker itself. Marker
 * builds a complete one with a child object as its return point; the first test arms it and then
 * sends the player back to prove which pose was recorded. The second arms a marker that has no
 * point and expects an error and no recorded position.
 */
namespace Torvane.Game.Tests.Gameplay;

public class CheckPointTests
{
    private static CheckPoint Marker(int id, Vector3 pointPosition, Quaternion pointRotation, out BoxCollider box)
    {
        var go = new GameObject("CheckPoint" + id);
        var point = new GameObject("point" + id);
        point.Transform.SetParent(go.Transform, false);
        // Set after parenting, so the pose given by the test is the one the point ends up with.
        point.Transform.Position = pointPosition;
        point.Transform.Rotation = pointRotation;
        box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var marker = go.AddComponent<CheckPoint>();
        marker.Id = id;
        marker.Point = point.Transform;
        marker.Box = box;
        return marker;
    }

    [Fact]
    public void Arming_a_marker_at_scene_start_records_its_point_and_leaves_the_player_and_the_marker_as_they_were()
    {
        using var host = new HeadlessHost();
        var playerGo = new GameObject("Player") { Tag = Tags.Player };
        playerGo.Transform.Position = new Vector3(0, 1, 0);
        // The start pose differs from the point's in both position and yaw (180 against 60
        // degrees), so an early move or a forgotten rotation shows.
        playerGo.Transform.Rotation = MathX.Yaw(180);
        var player = playerGo.AddComponent<P_Controller>();
        var marker = Marker(3, new Vector3(10, 20, 30), MathX.Yaw(60), out var box);
        // Lets the components go through their first frame before the marker is armed.
        host.StepFrame();

        marker.StartCheckPoint();

        PoseAssert.Near(new Vector3(0, 1, 0), playerGo.Transform.Position);
        PoseAssert.SameRotation(MathX.Yaw(180), playerGo.Transform.Rotation);
        Assert.False(marker.IsReached);
        Assert.True(box.Enabled);
        Assert.Equal(new Vector3(10, 20, 30), player.CurrentCheckPoint);

        // The recorded point is the one a later return uses.
        player.GotoCurrentCheckPoint();
        PoseAssert.Near(new Vector3(10, 20, 30), playerGo.Transform.Position);
        PoseAssert.SameRotation(MathX.Yaw(60), playerGo.Transform.Rotation);
    }

    [Fact]
    public void A_marker_without_a_point_reports_it_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var player = new GameObject("Player").AddComponent<P_Controller>();
        var marker = new GameObject("CheckPoint7").AddComponent<CheckPoint>();
        // The id has to appear in the error, so that the log tells which marker lacks its point.
        marker.Id = 7;

        marker.StartCheckPoint();

        Assert.Equal(Vector3.Zero, player.CurrentCheckPoint);
        Assert.Contains(log.Errors, e => e.Contains("CheckPoint 7", StringComparison.Ordinal));
    }
}
