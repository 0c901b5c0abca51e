/*
 * Checks how long the checkpoint banner stays up, what it brings with it and what happens when its
 * controls are absent. Each test builds a fresh ClimbCourse, then calls the banner directly or
 * walks the player through a checkpoint. Waits run in game time, which advances as the rig steps,
 * so a check depends on the steps before it.
 */
namespace Torvane.Game.Tests.Checkpoint;

/// <summary>The checkpoint banner's 3-second showing, and which checkpoint brings the return button.</summary>
public sealed class BannerTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Only_checkpoint_1_makes_the_return_button_appear(int id, bool shown)
    {
        using var course = new ClimbCourse();
        course.Banner.Show(id);
        Assert.True(course.Banner.Panel.ActiveSelf);
        Assert.Equal(shown, course.Return.IsShow);
        if (shown) Assert.True(course.Return.PanelPopup.ActiveSelf);
    }

    [Fact]
    public void A_banner_shown_1_s_after_another_goes_when_the_first_wait_ends()
    {
        using var course = new ClimbCourse();
        double start = Time.NowPrecise;
        course.Banner.Show(2);
        course.Rig.Step(1);
        course.Banner.Show(3);

        // Steps to 2.9 s after the first Show; the time already spent is subtracted because Step
        // takes a duration, not a deadline.
        course.Rig.Step(2.9 - (Time.NowPrecise - start));
        Assert.True(course.Banner.Panel.ActiveSelf);
        course.Rig.Step(0.2); // 3.1 s after the first, 2.1 s after the second
        Assert.False(course.Banner.Panel.ActiveSelf);
        course.Rig.Step(1.5);
        Assert.False(course.Banner.Panel.ActiveSelf); // the second wait ends on a hidden banner
    }

    [Fact]
    public void Controls_missing_from_the_scene_do_not_stop_a_checkpoint_from_being_saved()
    {
        using var course = new ClimbCourse();
        course.Banner.Panel = null!;
        course.Return.Button = null!;
        course.Return.PanelPopup = null!;

        // Checkpoint 1 also brings up the return button, so one pass meets the missing controls of
        // both.
        course.PassCheckPoint(1);

        Assert.Equal(1, ClimbCourse.StoredCheckPointId);
        Assert.False(course.Return.IsShow);
        Assert.Contains(course.Rig.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("banner", StringComparison.Ordinal));
    }
}
