/*
 * Drops the player into the death area and checks where they end up, what progress survives and
 * how long the hand stays up. FallIntoDeathArea lets the body fall, stamps FellAt on entry and
 * waits for the return to the start; the hand's 5 s are measured from that stamp. An interstitial
 * left on screen holds game time still, so it is closed before a timed step.
 */
using Torvane.Game.Tests.Gameplay;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>The death area: back to the start facing yaw 180, the optional interstitial first, and the hand at the return button.</summary>
public sealed class DeathAreaTests
{
    [Theory]
    [InlineData(true, "INTER")]
    [InlineData(false, null)]
    public void A_fall_before_any_checkpoint_returns_the_player_to_the_start_facing_yaw_180_without_the_hand(bool showAds, string? ad)
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = showAds });
        // Confirms that capping would allow an interstitial, so a missing ad in the false case
        // comes from DeathShowsAds.
        Assert.True(AdsCapping.IsCanShowInter);

        course.FallIntoDeathArea();

        Assert.Equal(ad, ClimbCourse.AdOnScreen);
        PoseAssert.Near(ClimbCourse.StartPosition, course.Pose.Position, 0.5f); // the fall's speed carries on for a step
        PoseAssert.SameRotation(MathX.Yaw(P_Controller.StartYaw), course.Pose.Rotation);
        Assert.False(course.Return.IsShow);
        Assert.False(course.Return.Hand.ActiveSelf);
        Assert.Equal(Vector3.Zero, course.Player.CurrentCheckPoint);
        Assert.Equal(0, GameModels.GetData.CheckPointId);
    }

    [Fact]
    public void A_fall_after_the_first_checkpoint_keeps_the_progress_and_points_the_hand_at_the_return_button_for_5_s()
    {
        using var course = new ClimbCourse();
        course.PassCheckPoint(1);
        course.CloseAd();
        course.Rig.Step(1);

        course.FallIntoDeathArea();
        course.CloseAd();
        double fellAt = course.FellAt;

        PoseAssert.SameRotation(MathX.Yaw(P_Controller.StartYaw), course.Pose.Rotation);
        PoseAssert.Near(ClimbCourse.PointPosition(1), course.Player.CurrentCheckPoint);
        Assert.Equal(1, ClimbCourse.StoredCheckPointId);
        Assert.True(course.Return.Hand.ActiveSelf);

        // Checks at 4.8 s and then 5.2 s after entry bracket the 5 s wait; the fade and return
        // have already used part of it, hence the subtraction.
        course.Rig.Step(4.8 - (Time.NowPrecise - fellAt));
        Assert.True(course.Return.Hand.ActiveSelf);
        course.Rig.Step(0.4);
        Assert.False(course.Return.Hand.ActiveSelf);
    }

    [Fact]
    public void A_second_fall_within_the_5_s_restarts_the_hand_wait()
    {
        using var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false });
        course.PassCheckPoint(1);
        course.CloseAd();

        course.FallIntoDeathArea();
        course.Rig.Step(3);
        course.FallIntoDeathArea();
        double secondAt = course.FellAt;

        // The first fall's 5 s are over by this point, so a hand still up shows that the second
        // fall's wait took over.
        course.Rig.Step(4.8 - (Time.NowPrecise - secondAt)); // 7.8 s after the first fall
        Assert.True(course.Return.Hand.ActiveSelf);
        course.Rig.Step(0.4);
        Assert.False(course.Return.Hand.ActiveSelf);
    }
}
