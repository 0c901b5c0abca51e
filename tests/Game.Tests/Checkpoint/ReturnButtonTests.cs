/*
 * Plays the paid return on a ClimbCourse: the player passes checkpoint 1, falls back to the start
 * and asks for a video, and the tests follow which ad shows, which panel is open and where the
 * player stands. Two routes lead to the video. The first press of the return button opens the
 * popup and turns the button to its video face; after that a press asks for the video without the
 * popup. The player may move only once an ad has paid for it. State is read right after each
 * press, step or close, so their order matters.
 */
using Torvane.Game.Tests.Ads;
using Torvane.Game.Tests.Gameplay;
using Torvane.Packages.Ads;

namespace Torvane.Game.Tests.Checkpoint;

/// <summary>The return button and the popup during play: the offer, the rewarded video, and the return it pays for.</summary>
public sealed class ReturnButtonTests
{
    /// <summary>No rewarded video ever fills; interstitials always do.</summary>
    private static AdProfile NoVideos => AdProfile.Always(5) with { Rewarded = new AdFormatBehaviour(0, 0, 0, 0, 0, 15) };

    /// <summary>
    /// Builds the common start: checkpoint 1 passed, its ad closed, the player fallen back near the
    /// start and no ad showing. The caller disposes the course. Options passed in need
    /// DeathShowsAds = false, as the default here has, because the helper asserts that the fall
    /// left the screen free.
    /// </summary>
    private static ClimbCourse FellAfterCheckpointOne(CourseOptions? options = null)
    {
        var course = new ClimbCourse(options ?? new CourseOptions { DeathShowsAds = false });
        course.PassCheckPoint(1);
        // An ad brought up by the checkpoint has to go first; left open, it would still be on
        // screen at the null check after the fall.
        course.CloseAd();
        course.FallIntoDeathArea();
        Assert.Null(ClimbCourse.AdOnScreen);
        PoseAssert.Near(ClimbCourse.StartPosition, course.Landed, 0.5f);
        return course;
    }

    /// <summary>
    /// Compares the rotation as well as the position, so a return that lands on the point but faces
    /// another way fails.
    /// </summary>
    private static void AssertAtCheckPoint(ClimbCourse course, int id)
    {
        PoseAssert.Near(ClimbCourse.PointPosition(id), course.Pose.Position);
        PoseAssert.SameRotation(ClimbCourse.PointRotation(id), course.Pose.Rotation);
    }

    [Fact]
    public void The_first_press_offers_a_video_whose_reward_puts_the_player_back_on_the_checkpoint()
    {
        using var course = FellAfterCheckpointOne();

        course.PressReturnButton();

        Assert.True(course.Popup.IsShow);
        Assert.True(course.Popup.ButtonReturnVideo.ActiveSelf);
        Assert.False(course.Popup.ButtonReturnOpenGame.ActiveSelf);
        // The HUD controls are hidden for as long as the popup is open, and are checked again
        // after it closes.
        Assert.All(course.HudControls, o => Assert.False(o.ActiveSelf));
        Assert.True(course.Return.IsVideoFace);
        Assert.False(course.Return.PanelPopup.ActiveSelf);
        Assert.Null(ClimbCourse.AdOnScreen); // the popup asks first

        course.PressPopup("ButtonReturnVideo");
        Assert.Equal("REWARDED", ClimbCourse.AdOnScreen);
        PoseAssert.Near(course.Landed, course.Pose.Position); // not before the reward
        course.Rig.WatchToEndAndClose();

        AssertAtCheckPoint(course, 1);
        Assert.False(course.Popup.IsShow);
        Assert.All(course.HudControls, o => Assert.True(o.ActiveSelf));
        Assert.True(course.Marks[1].GameObject.ActiveSelf); // this path leaves the checkpoint in place
    }

    /// <summary>
    /// Declining closes the popup but keeps the button on its video face, so the second press skips
    /// the offer and opens the ad at once.
    /// </summary>
    [Fact]
    public void Later_presses_play_the_video_directly_and_its_reward_returns_the_player()
    {
        using var course = FellAfterCheckpointOne();
        course.PressReturnButton();
        course.PressPopup("ButtonNoThanks");
        Assert.False(course.Popup.IsShow);
        Assert.All(course.HudControls, o => Assert.True(o.ActiveSelf));
        Assert.True(course.Return.IsVideoFace); // declining does not bring the popup face back
        PoseAssert.Near(course.Landed, course.Pose.Position);

        course.PressReturnButton();
        Assert.False(course.Popup.IsShow);
        Assert.Equal("REWARDED", ClimbCourse.AdOnScreen);
        course.Rig.WatchToEndAndClose();

        AssertAtCheckPoint(course, 1);
        Assert.True(course.Return.IsVideoFace);
        // One refusal and one watched video leave the count at one, so declining adds nothing to
        // it.
        Assert.Equal(1, AdsRig.Count("i_reward"));
    }

    [Fact]
    public void A_video_skipped_before_its_reward_leaves_the_popup_open_and_the_player_in_place()
    {
        using var course = FellAfterCheckpointOne();
        course.PressReturnButton();
        course.PressPopup("ButtonReturnVideo");
        Assert.Equal("REWARDED", ClimbCourse.AdOnScreen);

        // The ad can be closed within 10 s, before its reward is earned, as the next assert
        // confirms; closing at this moment is therefore a skip.
        Assert.True(course.Host.StepUntil(() => AdScreen.CanClose, 10));
        Assert.False(AdScreen.RewardEarned);
        Assert.True(AdScreen.Close());
        // Two frames give the game time to react to the close before its state is read.
        course.Rig.Frames(2);

        Assert.True(course.Popup.IsShow);
        PoseAssert.Near(course.Landed, course.Pose.Position);

        // The player may try again; this time the video runs to its reward.
        course.Rig.Step(0.5);
        course.PressPopup("ButtonReturnVideo");
        course.Rig.WatchToEndAndClose();
        AssertAtCheckPoint(course, 1);
    }

    /// <summary>
    /// Videos never fill here but interstitials do, so the same popup button brings up an
    /// interstitial, and closing it pays for the return without a reward.
    /// </summary>
    [Fact]
    public void Without_a_video_an_interstitial_stands_in_and_its_close_grants_the_return()
    {
        using var course = FellAfterCheckpointOne(new CourseOptions { DeathShowsAds = false, Profile = NoVideos });
        course.PressReturnButton();
        course.PressPopup("ButtonReturnVideo");

        Assert.Equal("INTER", ClimbCourse.AdOnScreen);
        course.Rig.CloseWhenAllowed();

        AssertAtCheckPoint(course, 1);
        Assert.False(course.Popup.IsShow);
    }

    /// <summary>
    /// The two ways to ask for a video, used as theory rows. The popup is still open behind the
    /// wait on the first and already closed on the second.
    /// </summary>
    public static TheoryData<string> Askers => new() { "popup", "button" };

    /// <summary>Presses the return as <paramref name="asker"/> asks for a video: the popup's WATCH AD, or the button's video face.</summary>
    private static void AskForVideo(ClimbCourse course, string asker)
    {
        course.PressReturnButton(); // opens the popup and turns the button to its video face
        // The button route has to decline first: the press above opened the popup, and only the
        // press after that goes straight to the video.
        if (asker == "popup") course.PressPopup("ButtonReturnVideo");
        else { course.PressPopup("ButtonNoThanks"); course.PressReturnButton(); }
    }

    /// <summary>
    /// Nothing fills under this profile, so the wait runs its full time from Loading to NoVideo. A
    /// retry enters Loading again and closing it returns to Idle, with no ad shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Askers))]
    public void With_no_ad_at_all_a_press_shows_the_loading_card_then_no_video_with_a_retry(string asker)
    {
        using var course = FellAfterCheckpointOne(new CourseOptions { DeathShowsAds = false, Profile = AdProfile.Never(3) });
        AskForVideo(course, asker);
        // Read right after the request, on the unscaled clock, so that the length of the wait can
        // be measured from here.
        double pressedAt = Time.UnscaledNowPrecise;

        Assert.Equal(UI_RewardWait.WaitState.Loading, course.Wait.State);
        Assert.True(course.Wait.PopupBase!.IsShow);
        Assert.True(course.Wait.PanelLoading!.ActiveSelf);
        Assert.False(course.Wait.PanelNoVideo!.ActiveSelf);
        course.PressReturnButton(); // a press while waiting changes nothing
        // Stops at the first state other than Loading; the extra second bounds a card that never
        // times out, and the next assert checks which state it became.
        Assert.True(course.Host.StepUntil(() => course.Wait.State != UI_RewardWait.WaitState.Loading, UI_RewardWait.WaitSeconds + 1));

        Assert.Equal(UI_RewardWait.WaitState.NoVideo, course.Wait.State);
        Assert.InRange(Time.UnscaledNowPrecise - pressedAt, UI_RewardWait.WaitSeconds - 0.05, UI_RewardWait.WaitSeconds + 0.1);
        Assert.False(course.Wait.PanelLoading.ActiveSelf);
        Assert.True(course.Wait.PanelNoVideo.ActiveSelf);
        Assert.Null(ClimbCourse.AdOnScreen);
        PoseAssert.Near(course.Landed, course.Pose.Position);
        Assert.Equal(asker == "popup", course.Popup.IsShow); // the offer stays open behind the message

        course.Wait.OnClickRetry();
        Assert.Equal(UI_RewardWait.WaitState.Loading, course.Wait.State);
        Assert.True(course.Wait.PanelLoading.ActiveSelf);
        course.Wait.OnClickClose();
        Assert.Equal(UI_RewardWait.WaitState.Idle, course.Wait.State);
        Assert.False(course.Wait.PopupBase.IsShow);
        // Runs past the moment when the cancelled retry would have timed out; neither an ad nor a
        // logged error may come of it.
        course.Rig.Step(UI_RewardWait.WaitSeconds + 1);
        Assert.Null(ClimbCourse.AdOnScreen);
        Assert.Empty(course.Rig.Logs.Errors);
    }

    [Theory]
    [MemberData(nameof(Askers))]
    public void A_video_that_loads_within_the_wait_plays_and_its_reward_returns_the_player(string asker)
    {
        // Videos take 4 s to load and always fill; no interstitial ever stands in.
        var slow = AdProfile.Always(5) with
        {
            Rewarded = new AdFormatBehaviour(4, 4, 1, 0, 0, 15),
            Interstitial = new AdFormatBehaviour(0.5, 0.5, 0, 0, 0, 8),
        };
        using var course = FellAfterCheckpointOne(new CourseOptions { DeathShowsAds = false, Profile = slow });
        // The wait needs a video that is not loaded yet; with one ready, the press would play it
        // and the loading card would have nothing to wait for.
        Assert.False(course.Ads.Ads.IsRewardAvailable());

        AskForVideo(course, asker);
        Assert.Equal(UI_RewardWait.WaitState.Loading, course.Wait.State);
        // The 4 s load has to finish inside the wait, so the limit is WaitSeconds itself, without
        // slack.
        Assert.True(course.Host.StepUntil(() => ClimbCourse.AdOnScreen != null, UI_RewardWait.WaitSeconds));

        Assert.Equal("REWARDED", ClimbCourse.AdOnScreen);
        Assert.Equal(UI_RewardWait.WaitState.Idle, course.Wait.State);
        Assert.False(course.Wait.PopupBase!.IsShow);
        course.Rig.WatchToEndAndClose();
        PoseAssert.Near(ClimbCourse.PointPosition(1), course.Pose.Position);
        Assert.False(course.Popup.IsShow);
    }

    /// <summary>
    /// Pairs each route with ids it must ignore: the other route's id, 0, and for the popup also 7.
    /// A route's own id must not be listed, because the test expects the first call to do nothing.
    /// </summary>
    public static TheoryData<string, int> ForeignRewards => new()
    {
        { "popup", AdsRewardID.CheckPointDirect },
        { "popup", 0 },
        { "popup", 7 },
        { "button", AdsRewardID.CheckPoint },
        { "button", 0 },
    };

    [Theory]
    [MemberData(nameof(ForeignRewards))]
    public void A_reward_callback_acts_only_on_its_own_id(string asker, int otherId)
    {
        using var course = FellAfterCheckpointOne(new CourseOptions { DeathShowsAds = false });
        course.PressReturnButton(); // opens the popup and turns the button to its video face
        if (asker == "popup") course.PressPopup("ButtonReturnVideo");
        else { course.PressPopup("ButtonNoThanks"); course.PressReturnButton(); }
        // Takes the callback and calls it by hand, so the id can be chosen freely and the ad on
        // screen need not be watched.
        var callback = course.Ads.Ads.RewardCallback;
        Assert.NotNull(callback); // held by the ad manager until an ad grants it

        callback(otherId);
        PoseAssert.Near(course.Landed, course.Pose.Position);

        // The same callback still works after the foreign id: CheckPoint pays for the popup's
        // request and CheckPointDirect for the button's.
        callback(asker == "popup" ? AdsRewardID.CheckPoint : AdsRewardID.CheckPointDirect);
        AssertAtCheckPoint(course, 1);
        Assert.False(course.Popup.IsShow);
    }

    /// <summary>
    /// No checkpoint has been passed and no run is saved, so the button is hidden; pressing it must
    /// neither open the popup nor change its face.
    /// </summary>
    [Fact]
    public void A_hidden_return_button_cannot_be_pressed()
    {
        using var course = new ClimbCourse();
        course.PressReturnButton();
        Assert.False(course.Popup.IsShow);
        Assert.False(course.Return.IsVideoFace);
    }
}
