/*
 * Drives a PopupRig through Show, Hide, Exit and Close, and reads the panel, backdrop and alphas
 * between clock steps. Each test creates its HeadlessHost before the rig and moves time only with
 * StepSeconds. IsShow and the panel's active flag are checked apart because they change at
 * different moments: Hide clears IsShow at once, while a tweened panel stays active until its
 * tween ends. Timed checks keep a few frames clear of each expected end, so they do not hang on
 * the exact frame.
 */
namespace Torvane.Game.Tests.Popups;

/// <summary>The four open and close recipes of the popup opener, its instant exit and its animator-driven close (60 frames a second).</summary>
public sealed class PopupBaseTests
{
    /// <summary>
    /// Time is the length of one tween, and FadeValue is the alpha a fade ends on. FadeValue
    /// differs from the backdrop's own 0.9, so the tests can tell which of the two is in force.
    /// </summary>
    private const float Time = 0.5f, FadeValue = 0.6f;
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void A_static_popup_shows_and_hides_at_once_without_a_tween()
    {
        using var host = new HeadlessHost();
        var rig = new PopupRig(PopupTweenType.Static, backdrop: true);
        // The count is static and shared, so the test compares it with a starting value and does
        // not assume zero.
        int tweensBefore = Tweens.ActiveCount;

        rig.Popup.Show();
        Assert.True(rig.Popup.IsShow);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Backdrop!.ActiveSelf);
        Assert.Equal(0.9f, rig.BackdropImage.Alpha); // its own alpha: nothing fades it

        rig.Popup.Hide();
        Assert.False(rig.Popup.IsShow);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Backdrop.ActiveSelf);
        Assert.Equal(tweensBefore, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(PopupTweenType.Scale)]
    [InlineData(PopupTweenType.Position)]
    public void Without_a_backdrop_the_panel_tweens_in_and_is_deactivated_when_its_closing_tween_ends(PopupTweenType type)
    {
        using var host = new HeadlessHost();
        var rig = new PopupRig(type, backdrop: false, Time);
        // Reads whichever property the recipe moves, so one body serves both rows; the delegate
        // fetches the current value on each call.
        Func<Vector3> value = type == PopupTweenType.Scale ? () => rig.Panel.Transform.LocalScale : () => rig.Panel.Transform.LocalPosition;

        rig.Popup.Show();
        Assert.Equal(rig.Popup.Stats.From, value()); // starts from the hidden value, already active
        Assert.True(rig.Panel.ActiveSelf);
        host.StepSeconds(Time / 2);
        // Only asks for a point on the way, which leaves the easing curve free to change.
        AssertBetween(rig.Popup.Stats.From, rig.Popup.Stats.To, value());
        host.StepSeconds(Time / 2 + 2 * Frame);
        Assert.Equal(rig.Popup.Stats.To, value());

        rig.Popup.Hide();
        Assert.False(rig.Popup.IsShow); // false at the start of the close, not at its end
        // The close takes 0.5 seconds. This stops three frames short, at 0.45, with the panel
        // still active; four more frames reach about 0.517, just past the end.
        host.StepSeconds(Time - 3 * Frame);
        Assert.True(rig.Panel.ActiveSelf);
        host.StepSeconds(4 * Frame);
        Assert.False(rig.Panel.ActiveSelf);
        // The panel rests on its hidden value, which is where the next Show starts from.
        Assert.Equal(rig.Popup.Stats.From, value());
    }

    [Theory]
    [InlineData(PopupTweenType.Scale)]
    [InlineData(PopupTweenType.Position)]
    public void With_a_backdrop_it_fades_in_with_the_panel_but_out_only_after_the_panel_is_gone(PopupTweenType type)
    {
        using var host = new HeadlessHost();
        var rig = new PopupRig(type, backdrop: true, Time, FadeValue);

        rig.Popup.Show();
        Assert.True(rig.Backdrop!.ActiveSelf);
        Assert.Equal(0f, rig.BackdropImage.Alpha); // set to 0 at once, not from its own 0.9
        host.StepSeconds(Time + 2 * Frame);
        Assert.Equal(FadeValue, rig.BackdropImage.Alpha, 1e-4f);

        rig.Popup.Hide();
        host.StepSeconds(Time + 2 * Frame);
        // The closing runs in sequence: the panel's tween ends and deactivates it, and only then
        // does the backdrop begin to fade.
        Assert.False(rig.Panel.ActiveSelf);
        Assert.True(rig.Backdrop.ActiveSelf);
        // About two frames into its own fade, the backdrop must still lie between 0.51 and 0.6.
        Assert.InRange(rig.BackdropImage.Alpha, FadeValue * 0.85f, FadeValue); // its fade has only just begun

        host.StepSeconds(Time / 2);
        // Half a Time later the alpha must be clearly on its way down, between 0.1 and 0.42, while
        // the backdrop stays active.
        Assert.InRange(rig.BackdropImage.Alpha, 0.1f, FadeValue * 0.7f);
        Assert.True(rig.Backdrop.ActiveSelf);

        host.StepSeconds(Time / 2 + 2 * Frame); // a full close is 2 × Time
        Assert.False(rig.Backdrop.ActiveSelf);
        Assert.Equal(0f, rig.BackdropImage.Alpha, 1e-4f);
    }

    [Fact]
    public void The_fade_recipe_fades_panel_and_backdrop_together_and_closes_in_Time()
    {
        using var host = new HeadlessHost();
        var rig = new PopupRig(PopupTweenType.Fade, backdrop: true, Time, FadeValue);
        // Starting from full alpha makes the zero seen right after Show proof that the popup reset
        // it.
        rig.PanelImage.Alpha = 1f;

        rig.Popup.Show();
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Backdrop!.ActiveSelf);
        Assert.Equal(0f, rig.PanelImage.Alpha);
        Assert.Equal(0f, rig.BackdropImage.Alpha);
        host.StepSeconds(Time / 2);
        // Equal alphas halfway show that both fades started together and follow the same curve.
        Assert.Equal(rig.PanelImage.Alpha, rig.BackdropImage.Alpha, 1e-5f);
        host.StepSeconds(Time / 2 + 2 * Frame);
        // The panel also stops at FadeValue and does not return to the full alpha it had before.
        Assert.Equal(FadeValue, rig.PanelImage.Alpha, 1e-4f);
        Assert.Equal(FadeValue, rig.BackdropImage.Alpha, 1e-4f);

        rig.Popup.Hide();
        // Nothing waits here, unlike in the scale and position recipes: panel and backdrop both go
        // inactive after a single Time.
        host.StepSeconds(Time - 3 * Frame);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Backdrop.ActiveSelf);
        host.StepSeconds(4 * Frame);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Backdrop.ActiveSelf);
        Assert.Equal(0f, rig.PanelImage.Alpha, 1e-4f);
    }

    [Fact]
    public void An_unknown_recipe_changes_nothing_but_IsShow()
    {
        using var host = new HeadlessHost();
        // The cast gives an enum value that no recipe handles, as a bad serialized number could.
        var rig = new PopupRig((PopupTweenType)7, backdrop: true);

        rig.Popup.Show();
        // IsShow is set whichever recipe is chosen, so it can be true with nothing on screen.
        Assert.True(rig.Popup.IsShow);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Backdrop!.ActiveSelf);
        rig.Popup.Hide();
        Assert.False(rig.Popup.IsShow);
    }

    [Fact]
    public void Exit_closes_at_once_in_the_middle_of_an_opening()
    {
        using var host = new HeadlessHost();
        var rig = new PopupRig(PopupTweenType.Scale, backdrop: true, Time);
        rig.Popup.Show();
        host.StepSeconds(Time / 2);

        // No step follows, so the panel and backdrop must be off when Exit returns, even with the
        // opening tween only half run.
        rig.Popup.Exit();

        Assert.False(rig.Popup.IsShow);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Backdrop!.ActiveSelf);
    }

    [Theory]
    [InlineData("Open", "Close")]  // leaves "Open" for "Close"
    [InlineData("Idle", "Idle")]   // plays nothing
    public void Close_plays_Close_only_from_Open_and_always_exits_after_half_a_second(string stateBefore, string stateAfter)
    {
        using var host = new HeadlessHost();
        var rig = new PopupRig(PopupTweenType.Static, backdrop: true);
        int closePlayed = 0;
        // The callback on "Close" counts how often that state is entered, which the state name
        // alone cannot show.
        rig.Popup.Animator.AddState("Idle").AddState("Open").AddState("Close", () => closePlayed++);
        rig.Popup.Show();
        // Set after Show, so that this is the state Close finds.
        rig.Popup.Animator.Play(stateBefore);

        rig.Popup.Close();
        Assert.Equal(stateAfter, rig.Popup.Animator.GetCurrentStateName(0));
        Assert.Equal(stateAfter == "Close" ? 1 : 0, closePlayed);
        // The delayed exit is scheduled in both rows, so a popup whose animator is not in "Open"
        // still goes away.
        Assert.True(rig.Popup.IsRoutineRunning(PopupBase.DestroyRoutineName));

        host.StepSeconds(0.5 - 3 * Frame);
        Assert.True(rig.Panel.ActiveSelf);
        // Unlike Hide, Close leaves IsShow true until the delayed exit runs, so code that polls it
        // sees the popup as open for that half second.
        Assert.True(rig.Popup.IsShow);
        host.StepSeconds(4 * Frame);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Backdrop!.ActiveSelf);
        Assert.False(rig.Popup.IsShow);
    }

    [Fact]
    public void A_show_during_a_running_close_is_undone_by_that_close_s_completion()
    {
        // Running tweens are never stopped: the earlier hide still deactivates the panel it scaled away.
        using var host = new HeadlessHost();
        var rig = new PopupRig(PopupTweenType.Scale, backdrop: false, Time);
        rig.Popup.Show();
        host.StepSeconds(Time + 2 * Frame);
        rig.Popup.Hide();
        host.StepSeconds(Time / 2);

        // Counting from Hide, this Show comes at 0.25 seconds and the closing tween ends at 0.5.
        // The last check, at about 0.53, falls after that end but before the new opening would
        // finish at 0.75.
        rig.Popup.Show();
        host.StepSeconds(Time / 2 + 2 * Frame);

        Assert.True(rig.Popup.IsShow);
        // IsShow and the panel now disagree, so a caller that reopens during a close cannot rely
        // on IsShow to mean visible.
        Assert.False(rig.Panel.ActiveSelf);
    }

    /// <summary>
    /// Passes when v lies on the straight line from a to b and at least 5% of its length from
    /// either end. With a at 0 and b at 1 on one axis, 0.3 passes (0.3 + 0.7 = 1), 0.03 is too near
    /// a, and an overshoot to 1.1 fails because 1.1 + 0.1 = 1.2. If a equals b it fails for any v,
    /// so a tween that goes nowhere cannot pass.
    /// </summary>
    private static void AssertBetween(Vector3 a, Vector3 b, Vector3 v)
    {
        float da = Vector3.Distance(a, v), db = Vector3.Distance(b, v), ab = Vector3.Distance(a, b);
        Assert.True(da > 0.05f * ab && db > 0.05f * ab && MathF.Abs(da + db - ab) < 1e-3f * ab, $"{v} is not strictly between {a} and {b}");
    }
}
