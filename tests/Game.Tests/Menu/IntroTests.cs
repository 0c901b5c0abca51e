/*
 * Drives the intro of an IntroRig along the game clock and checks what is on screen at chosen
 * moments. The captions change at about 4 s and 8 s, the second camera takes over at 8 s, and the
 * run starts at 12 s; the tests sample just before and just after these points. Each test builds
 * its own rig, and both the full course and the skipped one must end in the state that AssertEnded
 * describes.
 */
using Ovrin;

namespace Torvane.Game.Tests.Menu;

/// <summary>The one-time intro: its 12-second course, a skip at each caption, a later entry, and a short caption list.</summary>
public sealed class IntroTests
{
    [Fact]
    public void The_first_entry_plays_three_captions_over_the_two_intro_cameras_and_hands_over_to_the_run_at_12_s()
    {
        using var rig = new IntroRig(seen: false);
        var farBefore = rig.PlayerCamera.FarClip;

        rig.StepTo(0.5);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Camera1.ActiveSelf);
        Assert.False(rig.Camera2.ActiveSelf);
        Assert.Equal(UI_Intro.IntroFarClip, rig.PlayerCamera.FarClip);
        // Makes the check above mean something: if the camera had started with the intro's far
        // clip, equality alone would not show that the intro set it.
        Assert.NotEqual(farBefore, rig.PlayerCamera.FarClip);
        Assert.False(rig.Hud.ActiveSelf);
        Assert.Equal(IntroRig.Captions[0], rig.Caption);
        Assert.InRange(rig.CaptionScale, 0.01f, 0.99f); // growing from nothing over 1 s
        rig.StepTo(1.5);
        Assert.Equal(1f, rig.CaptionScale);

        // 3.95 s and 4.1 s stand on either side of the change at 4 s, which pins the moment
        // without relying on an exact frame.
        rig.StepTo(3.95);
        Assert.Equal(IntroRig.Captions[0], rig.Caption);
        rig.StepTo(4.1);
        Assert.Equal(IntroRig.Captions[1], rig.Caption);
        // The first caption had reached scale 1, so a smaller value here shows that the growth
        // started over for the second one.
        Assert.True(rig.CaptionScale < 0.99f);
        Assert.True(rig.Camera1.ActiveSelf);
        rig.StepTo(6.3); // the 2-second tilt is over
        var tilt = MathX.FromEuler(UI_Intro.CameraTiltEuler);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; a value near 1 means the camera has reached the tilt.
        Assert.True(MathF.Abs(Quaternion.Dot(tilt, rig.Intro.Camera1.LocalRotation)) > 0.9999f);

        rig.StepTo(8.1);
        Assert.False(rig.Camera1.ActiveSelf);
        Assert.True(rig.Camera2.ActiveSelf);
        Assert.Equal(IntroRig.Captions[2], rig.Caption);

        // Just short of the end nothing may have been handed over or stored yet, so quitting the
        // intro here would not count as having seen it.
        rig.StepTo(11.95);
        Assert.Equal(0, rig.RunStarts);
        Assert.False(rig.IntroStored);
        Assert.True(rig.Panel.ActiveSelf);

        rig.StepTo(12.1);
        rig.AssertEnded();
        // Eight more seconds show that the hand-over does not repeat.
        rig.StepTo(20);
        Assert.Equal(1, rig.RunStarts);
    }

    [Theory]
    // when the skip is pressed, the caption on screen then, whether the second camera had come on
    [InlineData(2.0, 0, false)]
    [InlineData(6.0, 1, false)]
    [InlineData(10.0, 2, true)]
    public void A_skip_ends_the_intro_at_once_and_no_pending_step_runs_later(double skipAt, int caption, bool camera2Before)
    {
        using var rig = new IntroRig(seen: false);
        rig.StepTo(skipAt);
        Assert.Equal(camera2Before, rig.Camera2.ActiveSelf);
        Assert.True(AdsManager.IsBannerHeld, "the banner may cover the letterbox's caption");

        rig.Skip.Click();

        rig.AssertEnded();
        Assert.False(AdsManager.IsBannerHeld);
        // Runs past the 12 s at which an unskipped intro would end, and checks after each frame,
        // so a leftover step that switches something on only briefly is caught too.
        while (Time.NowPrecise < 14)
        {
            rig.Host.StepFrame();
            Assert.False(rig.Camera1.ActiveSelf || rig.Camera2.ActiveSelf || rig.Panel.ActiveSelf, $"an intro step ran at {Time.NowPrecise:0.00} s");
        }
        // The text stays as it was at the skip. For 6.0 s that is index 1, the caption shown from
        // 4 s to 8 s; a later caption step would have replaced it.
        Assert.Equal(IntroRig.Captions[caption], rig.Caption);
        Assert.Equal(1, rig.RunStarts);
        Assert.Equal(UI_Intro.PlayFarClip, rig.PlayerCamera.FarClip);
    }

    [Fact]
    public void Once_the_intro_has_been_seen_the_run_starts_at_the_first_frame_and_nothing_of_the_intro_shows()
    {
        using var rig = new IntroRig(seen: true);
        var far = rig.PlayerCamera.FarClip;

        rig.Host.StepFrame();
        Assert.Equal(1, rig.RunStarts);

        rig.StepTo(13);
        Assert.Equal(1, rig.RunStarts);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.False(rig.Camera1.ActiveSelf || rig.Camera2.ActiveSelf);
        Assert.True(rig.Hud.ActiveSelf);
        // A seen intro leaves the player's camera as it was, so the far clip is compared with its
        // value before the first frame and not with PlayFarClip.
        Assert.Equal(far, rig.PlayerCamera.FarClip);
        Assert.Equal("", rig.Caption);
    }

    [Fact]
    public void A_list_short_of_captions_is_reported_and_the_intro_still_runs_its_course_to_the_run()
    {
        using var rig = new IntroRig(seen: false, captions: ["Only one"]);

        rig.StepTo(12.1);

        rig.AssertEnded();
        // A missing caption blanks the text instead of leaving "Only one" on screen. The errors
        // below count captions from 1, so 2 and 3 are list indexes 1 and 2.
        Assert.Equal("", rig.Caption);
        Assert.Contains(rig.Log.Errors, e => e.Contains("caption 2 is missing", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Errors, e => e.Contains("caption 3 is missing", StringComparison.Ordinal));
    }
}
