/*
 * Opens a ClimbCourse with a saved checkpoint id, or replays one, and checks the free offer made
 * at the start. Popup, return button and player are all set up for the same saved checkpoint,
 * while the player still stands at the start. Taking the offer moves the player, switches the
 * marker off and turns the button to its video face; declining changes none of these. From there
 * the tests climb, fall or press again to see that each choice leaves the right state behind.
 */
using Torvane.Game.Tests.Gameplay;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>A game scene opened on a saved run: the free return to the saved checkpoint, once, and what declining it leaves.</summary>
public sealed class SavedRunStartTests
{
    /// <summary>
    /// Checks position and rotation together, since a return has to restore both.
    /// </summary>
    private static void AssertAtCheckPoint(ClimbCourse course, int id)
    {
        PoseAssert.Near(ClimbCourse.PointPosition(id), course.Pose.Position);
        PoseAssert.SameRotation(ClimbCourse.PointRotation(id), course.Pose.Rotation);
    }

    /// <summary>
    /// Covers the state before any press: the offer is open and the button shown with its popup
    /// face, but the checkpoint has not been reached, counted or paid for with an ad.
    /// </summary>
    [Fact]
    public void A_saved_run_opens_with_the_free_return_offer_at_the_saved_checkpoint()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 2 });

        Assert.True(course.Popup.IsShow);
        // Same compares object identity: popup and button must both hold the scene's own marker,
        // not merely one with an equal id.
        Assert.Same(course.Marks[2], course.Popup.SavedCheckPoint);
        Assert.Same(course.Marks[2], course.Return.SavedCheckPoint);
        Assert.True(course.Popup.ButtonReturnOpenGame.ActiveSelf);
        Assert.False(course.Popup.ButtonReturnVideo.ActiveSelf);
        Assert.All(course.HudControls, o => Assert.False(o.ActiveSelf));
        Assert.True(course.Return.IsShow);
        Assert.True(course.Return.PanelPopup.ActiveSelf);
        Assert.False(course.Return.IsVideoFace);
        Assert.True(course.Return.Hand.ActiveSelf);
        // Armed as the current checkpoint, nothing else: the player stays at the start and the marker stays armed.
        PoseAssert.Near(ClimbCourse.PointPosition(2), course.Player.CurrentCheckPoint);
        PoseAssert.Near(ClimbCourse.StartPosition, course.Pose.Position);
        // Arming the saved checkpoint sets only CurrentCheckPoint; StartCheckPoint still holds the
        // start platform.
        PoseAssert.Near(ClimbCourse.StartPosition, course.Player.StartCheckPoint);
        Assert.False(course.Marks[2].IsReached);
        Assert.Equal(0, course.Analytics("CheckPoint_2"));
        Assert.Null(ClimbCourse.AdOnScreen);

        course.Rig.Step(5); // the hand goes after its 5 s, the offer stays
        Assert.False(course.Return.Hand.ActiveSelf);
        Assert.True(course.Popup.IsShow);
    }

    /// <summary>
    /// The free return comes first and the interstitial after it, so the player is already on the
    /// checkpoint while the ad is still open.
    /// </summary>
    [Fact]
    public void Taking_the_free_return_puts_the_player_on_the_saved_checkpoint_which_then_no_longer_fires()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 2 });

        course.PressPopup("ButtonReturnOpenGame");

        AssertAtCheckPoint(course, 2);
        // The whole marker object is switched off, because the player now stands on it and it
        // would otherwise fire as newly reached.
        Assert.False(course.Marks[2].GameObject.ActiveSelf);
        Assert.True(course.Return.IsVideoFace);
        Assert.False(course.Return.PanelPopup.ActiveSelf);
        Assert.False(course.Return.Hand.ActiveSelf);
        Assert.Equal(1, course.CheckPointCuesOut());
        Assert.Equal("INTER", ClimbCourse.AdOnScreen);
        Assert.False(course.Popup.IsShow);
        Assert.All(course.HudControls, o => Assert.True(o.ActiveSelf));

        course.CloseAd();
        // A second spent standing on the checkpoint gives it the chance to fire; the count of 0
        // below shows that it does not.
        course.Rig.Step(1);
        Assert.Equal(0, course.Analytics("CheckPoint_2"));
        Assert.Equal(2, ClimbCourse.StoredCheckPointId);

        // Later presses of the button go straight to a video, and its reward returns the player there again.
        course.FallIntoDeathArea();
        // These options do not turn off the ads after a death, so the screen is cleared before the
        // button is pressed.
        course.CloseAd();
        course.PressReturnButton();
        Assert.False(course.Popup.IsShow);
        Assert.Equal("REWARDED", ClimbCourse.AdOnScreen);
        course.Rig.WatchToEndAndClose();
        AssertAtCheckPoint(course, 2);
    }

    /// <summary>
    /// Refusing must cost the player nothing later on: the saved checkpoint can still be reached on
    /// foot with its banner, its analytics count and its ad.
    /// </summary>
    [Fact]
    public void Declining_leaves_the_player_at_the_start_with_the_saved_checkpoint_still_armed()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 2 });

        course.PressPopup("ButtonNoThanks");
        Assert.False(course.Popup.IsShow);
        PoseAssert.Near(ClimbCourse.StartPosition, course.Pose.Position);
        Assert.Null(ClimbCourse.AdOnScreen);

        // Climbing on: checkpoint 1 is saved although lower than the saved 2, and checkpoint 2 still fires fully.
        course.PassCheckPoint(1);
        course.CloseAd();
        Assert.Equal(1, ClimbCourse.StoredCheckPointId);
        PoseAssert.Near(ClimbCourse.PointPosition(1), course.Player.CurrentCheckPoint);

        course.PassCheckPoint(2);
        Assert.True(course.Marks[2].IsReached);
        // A checkpoint reached by climbing has its box disabled, unlike one used for a free
        // return, whose whole object is switched off.
        Assert.False(course.Marks[2].Box!.Enabled);
        Assert.True(course.Banner.Panel.ActiveSelf);
        Assert.Equal(1, course.Analytics("CheckPoint_2"));
        Assert.Equal(2, ClimbCourse.StoredCheckPointId);
        Assert.Equal("INTER", ClimbCourse.AdOnScreen);
    }

    [Fact]
    public void After_declining_the_first_press_still_opens_the_popup_and_the_direct_video_disarms_the_saved_checkpoint()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 3 });
        course.PressPopup("ButtonNoThanks");

        // Declining the free offer left the button on its popup face, so this press opens the
        // popup again, now with the video in place of the free return.
        course.PressReturnButton();
        Assert.True(course.Popup.IsShow);
        Assert.True(course.Popup.ButtonReturnVideo.ActiveSelf);
        Assert.False(course.Popup.ButtonReturnOpenGame.ActiveSelf);
        course.PressPopup("ButtonNoThanks");
        Assert.True(course.Return.IsVideoFace);

        course.PressReturnButton();
        course.Rig.WatchToEndAndClose();

        AssertAtCheckPoint(course, 3);
        // The direct video switches off the saved checkpoint just as the free return does.
        Assert.False(course.Marks[3].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the saved id and the ids switched off in the scene. The ids 0 and -2 match no
    /// checkpoint either, so all four rows must open like a new game.
    /// </summary>
    public static TheoryData<int, int[]> NoOffer => new()
    {
        { 0, Array.Empty<int>() },
        { -2, Array.Empty<int>() },
        { 9, Array.Empty<int>() },   // no checkpoint with that id in this scene
        { 2, new[] { 2 } },          // the checkpoint with that id is switched off
    };

    [Theory]
    [MemberData(nameof(NoOffer))]
    public void Without_a_matching_active_checkpoint_the_scene_opens_with_no_offer_and_no_return_button(int saved, int[] inactive)
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = saved, InactiveIds = inactive });

        Assert.False(course.Popup.IsShow);
        Assert.Null(course.Popup.SavedCheckPoint);
        Assert.Null(course.Return.SavedCheckPoint);
        Assert.False(course.Return.IsShow);
        Assert.False(course.Return.Hand.ActiveSelf);
        Assert.All(course.HudControls, o => Assert.True(o.ActiveSelf));
        // The zero vector shows that no current checkpoint was armed.
        Assert.Equal(Vector3.Zero, course.Player.CurrentCheckPoint);

        course.PassCheckPoint(1); // the button appears with the first checkpoint, as in a new game
        Assert.True(course.Return.IsShow);
        Assert.False(course.Return.IsVideoFace);
    }

    /// <summary>
    /// A replay within the same session has to behave like a launch on a saved run: checkpoint 2
    /// was stored last, so it is the one offered, and both reached checkpoints are usable again.
    /// </summary>
    [Fact]
    public void A_replay_rearms_every_checkpoint_and_offers_the_free_return_at_the_last_one_reached()
    {
        using var course = new ClimbCourse();
        course.PassCheckPoint(1);
        course.CloseAd();
        course.PassCheckPoint(2);
        course.CloseAd();
        Assert.False(course.Popup.IsShow);

        course.Replay();

        Assert.True(course.Popup.IsShow);
        // Marks is read again after the replay, so this is the marker of the replayed scene.
        Assert.Same(course.Marks[2], course.Popup.SavedCheckPoint);
        Assert.False(course.Marks[1].IsReached);
        Assert.True(course.Marks[1].Box!.Enabled);
        Assert.True(course.Return.IsShow);
        PoseAssert.Near(ClimbCourse.StartPosition, course.Pose.Position);

        course.PressPopup("ButtonReturnOpenGame");
        AssertAtCheckPoint(course, 2);
    }
}
