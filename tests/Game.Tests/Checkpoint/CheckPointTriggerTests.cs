/*
 * Drives the player's body, or an untagged crate, into trigger volumes and checks what a
 * checkpoint does in answer, from progress and effects to saving and the ad request. ClimbCourse
 * supplies the scene; its MoveTo and PassCheckPoint write the body's position and step physics so
 * that the volumes notice it. An interstitial asked for by an entry holds game time still, so
 * tests that go on close it first. The duplicate-id test needs no course and looks markers up on a
 * bare host.
 */
using Torvane.Game.Tests.Gameplay;
using Ovrin;
using Torvane.Packages.Pooling;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>The checkpoint volume: what its first entry by the player does, in order, and that it does it once.</summary>
public sealed class CheckPointTriggerTests
{
    [Fact]
    public void Climbing_into_the_first_checkpoint_records_the_climb_and_asks_for_an_interstitial()
    {
        using var course = new ClimbCourse();
        var mark = course.Marks[1];
        Assert.All(mark.HideList, o => Assert.True(o.ActiveSelf));
        Assert.False(course.Return.IsShow);

        // Half a metre off the point but well inside the 3 m volume, which reaches 1.5 m each way;
        // the offset lets a later check tell that the player was not snapped onto the point.
        course.MoveTo(ClimbCourse.PointPosition(1) + new Vector3(0.5f, 0, 0));

        Assert.True(mark.IsReached);
        Assert.All(mark.HideList, o => Assert.False(o.ActiveSelf));
        PoseAssert.Near(ClimbCourse.PointPosition(1), course.Player.CurrentCheckPoint);
        PoseAssert.SameRotation(ClimbCourse.PointRotation(1), course.Player.CurrentRotation);
        var burst = Assert.Single(course.BurstsOut());
        PoseAssert.Near(ClimbCourse.PointPosition(1), burst.Position);
        // The burst takes the point's position but not its rotation: point 1 faces yaw 30, while
        // the burst stands unrotated.
        PoseAssert.SameRotation(Quaternion.Identity, burst.Rotation);
        Assert.True(course.Banner.Panel.ActiveSelf);
        Assert.True(course.Return.IsShow);
        Assert.True(course.Return.PanelPopup.ActiveSelf);
        Assert.False(course.Return.PanelVideo.ActiveSelf);
        Assert.False(mark.Box!.Enabled);
        Assert.Equal(1, course.CheckPointCuesOut());
        Assert.Equal(1, course.Analytics("CheckPoint_1"));
        // The id is read twice, through the game's model and from the JSON in PlayerPrefs, so a
        // change that was never written would fail here.
        Assert.Equal(1, GameModels.GetData.CheckPointId);
        Assert.Equal(1, ClimbCourse.StoredCheckPointId);
        Assert.Equal("INTER", ClimbCourse.AdOnScreen);
        // The player is not moved by reaching a checkpoint.
        PoseAssert.Near(ClimbCourse.PointPosition(1) + new Vector3(0.5f, 0, 0), course.Pose.Position);

        // Game time stands still while the ad is up; the burst and the banner count from the entry.
        Assert.True(course.CloseAd());
        // Times count from EntryClock's stamp, so 1.9 and 2.1 bracket the burst's 2 s, and 2.9 and
        // 3.1 the banner's 3 s. The targets must rise, as StepToAfterEntry fails on a moment
        // already past.
        course.StepToAfterEntry(1, 1.9);
        Assert.Single(course.BurstsOut());
        course.StepToAfterEntry(1, 2.1);
        Assert.Empty(course.BurstsOut());
        course.StepToAfterEntry(1, 2.9);
        Assert.True(course.Banner.Panel.ActiveSelf);
        course.StepToAfterEntry(1, 3.1);
        Assert.False(course.Banner.Panel.ActiveSelf);
        Assert.True(course.Return.IsShow); // nothing hides the return button again
    }

    [Fact]
    public void A_reached_checkpoint_does_nothing_more_in_this_scene_even_with_its_volume_switched_back_on()
    {
        using var course = new ClimbCourse();
        course.PassCheckPoint(1);
        course.CloseAd();
        course.PassCheckPoint(2);
        course.CloseAd();
        // Lets checkpoint 2's burst, banner and cue run out, so that finding none of them later
        // speaks for the repeated passes of checkpoint 1.
        course.Rig.Step(3);
        Assert.Equal(2, ClimbCourse.StoredCheckPointId);

        var first = course.Marks[1];
        // Switched back on as a probe: a second run of the checkpoint's actions would hide it
        // again.
        first.HideList[0].SetActive(true);
        Assert.False(first.Box!.Enabled);
        course.PassCheckPoint(1); // the disabled volume sees nothing
        first.Box.Enabled = true;
        course.PassCheckPoint(1); // and the reached flag refuses what the volume sees

        Assert.Null(ClimbCourse.AdOnScreen);
        Assert.Equal(1, course.Analytics("CheckPoint_1"));
        Assert.Equal(2, ClimbCourse.StoredCheckPointId);
        PoseAssert.Near(ClimbCourse.PointPosition(2), course.Player.CurrentCheckPoint);
        Assert.True(first.HideList[0].ActiveSelf);
        Assert.False(course.Banner.Panel.ActiveSelf);
        Assert.Empty(course.BurstsOut());
        Assert.Equal(0, course.CheckPointCuesOut());
    }

    [Fact]
    public void Colliders_not_tagged_Player_pass_through_checkpoints_and_death_areas_unnoticed()
    {
        using var course = new ClimbCourse();
        var crate = new GameObject("Crate");
        crate.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var body = crate.AddComponent<Rigidbody>();
        // Kinematic, so the crate stays where it is put instead of falling between checks.
        body.IsKinematic = true;
        course.Rig.Frames(1);

        body.Position = ClimbCourse.PointPosition(1);
        course.Rig.Step(0.2);
        body.Position = ClimbCourse.DeathCentre;
        course.Rig.Step(0.2);

        Assert.False(course.Marks[1].IsReached);
        Assert.True(course.Marks[1].Box!.Enabled);
        Assert.False(course.Banner.Panel.ActiveSelf);
        Assert.Null(ClimbCourse.AdOnScreen);
        Assert.Equal(0, course.Analytics("CheckPoint_1"));
        Assert.Equal(ClimbCourse.DeathCentre, body.Position); // not sent to the start

        // The checkpoint is still armed for the player.
        course.PassCheckPoint(1);
        Assert.True(course.Marks[1].IsReached);
        Assert.Equal(1, ClimbCourse.StoredCheckPointId);
    }

    [Fact]
    public void The_current_checkpoint_follows_the_order_reached_and_the_last_reached_is_saved_even_when_lower()
    {
        using var course = new ClimbCourse();
        // Passes 3 and then 2, so the lower id must overwrite the higher one; a save that kept the
        // maximum would still read 3.
        course.PassCheckPoint(3);
        course.CloseAd();
        Assert.Equal(3, ClimbCourse.StoredCheckPointId);
        Assert.True(course.Banner.Panel.ActiveSelf);
        Assert.False(course.Return.IsShow); // only checkpoint 1 brings the return button

        course.PassCheckPoint(2);
        course.CloseAd();
        Assert.Equal(2, ClimbCourse.StoredCheckPointId);
        PoseAssert.Near(ClimbCourse.PointPosition(2), course.Player.CurrentCheckPoint);
        Assert.Equal(new[] { 1, 1 }, new[] { course.Analytics("CheckPoint_3"), course.Analytics("CheckPoint_2") });
    }

    [Fact]
    public void A_scene_without_the_effects_pool_still_saves_the_checkpoint_and_says_what_is_missing()
    {
        using var course = new ClimbCourse(new CourseOptions { EffectsPool = false });

        course.PassCheckPoint(1);

        // The burst has no pool to come from, yet the save, the switched-off volume and the ad
        // request still happen. BurstsOut cannot be used here, because Effects is null.
        Assert.Equal(1, ClimbCourse.StoredCheckPointId);
        Assert.False(course.Marks[1].Box!.Enabled);
        Assert.Equal("INTER", ClimbCourse.AdOnScreen);
        Assert.Contains(course.Rig.Logs.Errors, e => e.Contains("CheckPoint 1", StringComparison.Ordinal) && e.Contains(PoolUtils.POOL_KEY, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_checkpoints_with_the_same_id_are_reported_and_the_first_is_used()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var a = new GameObject("CheckPoint A").AddComponent<CheckPoint>();
        var b = new GameObject("CheckPoint B").AddComponent<CheckPoint>();
        // Both markers are active with id 4, so the lookup has to choose: A, created first, wins,
        // and the logged error names both objects.
        a.Id = b.Id = 4;
        host.StepFrame();

        Assert.Same(a, CheckPoint.FindActive(4));
        Assert.Null(CheckPoint.FindActive(5));
        Assert.Contains(log.Errors, e => e.Contains("CheckPoint A", StringComparison.Ordinal) && e.Contains("CheckPoint B", StringComparison.Ordinal));

        a.GameObject.SetActive(false);
        Assert.Same(b, CheckPoint.FindActive(4)); // only markers on active objects count
    }
}
