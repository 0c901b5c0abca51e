namespace Torvane.Game.Tests.Checkpoint;

/// <summary>
/// The hand at the return button when a popup hides the button's whole group (as the game's canvas does): hiding the
/// group ends the hand's wait, and the hand must still go 5 s after it was shown instead of staying up for good.
/// </summary>
public sealed class HandUnderHiddenHudTests
{
    private static ClimbCourse HandShownAfterFall()
    {
        var course = new ClimbCourse(new CourseOptions { DeathShowsAds = false, PopupHidesReturnButton = true });
        course.PassCheckPoint(1);
        course.CloseAd();
        course.FallIntoDeathArea();
        Assert.True(course.Return.Hand.ActiveInHierarchy);
        return course;
    }

    [Theory]
    [InlineData(1.0, true)]  // back within the 5 s: the rest of the wait
    [InlineData(6.0, false)] // back after the 5 s: the hand is already over
    public void The_hand_shown_by_a_fall_goes_5_s_after_the_fall_even_when_the_popup_hid_it_meanwhile(double declineAfter, bool stillPointing)
    {
        using var course = HandShownAfterFall();
        double shownAt = course.FellAt;

        course.PressReturnButton(); // the popup face: the popup opens and hides the button's group
        Assert.True(course.Popup.IsShow);
        Assert.False(course.Return.Hand.ActiveInHierarchy);
        course.Rig.Step(declineAfter - (Time.NowPrecise - shownAt));
        course.PressPopup("ButtonNoThanks");

        Assert.Equal(stillPointing, course.Return.Hand.ActiveInHierarchy);
        course.Rig.Step(5.2 - (Time.NowPrecise - shownAt));
        Assert.False(course.Return.Hand.ActiveSelf);
    }

    [Fact]
    public void The_hand_of_a_saved_run_goes_5_s_after_the_scene_opened_when_the_offer_is_declined_early()
    {
        using var course = new ClimbCourse(new CourseOptions { SavedCheckPointId = 2, PopupHidesReturnButton = true });
        Assert.True(course.Popup.IsShow);
        Assert.True(course.Return.Hand.ActiveSelf);

        course.PressPopup("ButtonNoThanks"); // half a second after the scene opened

        Assert.True(course.Return.Hand.ActiveInHierarchy);
        course.Rig.Step(4.8);
        Assert.False(course.Return.Hand.ActiveSelf);
    }

    [Fact]
    public void A_fall_while_the_popup_hides_the_button_points_the_hand_once_the_popup_closes_until_5_s_after_the_fall()
    {
        using var course = HandShownAfterFall();
        course.Rig.Step(5.5);
        Assert.False(course.Return.Hand.ActiveSelf);
        course.PressReturnButton();
        Assert.True(course.Popup.IsShow);

        course.FallIntoDeathArea(); // with the popup still open
        double fellAt = course.FellAt;
        course.Rig.Step(1);
        course.PressPopup("ButtonNoThanks");

        Assert.True(course.Return.Hand.ActiveInHierarchy);
        course.Rig.Step(4.8 - (Time.NowPrecise - fellAt));
        Assert.True(course.Return.Hand.ActiveInHierarchy);
        course.Rig.Step(0.4);
        Assert.False(course.Return.Hand.ActiveSelf);
    }
}
