/*
 * Drives a finish line through trigger crossings, and steps figures by hand, to check what a
 * finish sets off. The nested Course builds the timer and popup beside the line and records the
 * players passed to the static Finish.Reached event. The first two tests enter the line through
 * its rig, then read the event list, the figures and the confetti counter. The last needs no line:
 * it compares the peaks of a cheer and a finish pose over the same steps.
 */
using Torvane.Game.Tests.Popups;
using Torvane.Game.Tests.Triggers;

namespace Torvane.Game.Tests.Feedback;

/// <summary>The finish raises its event once per crossing; the climber who crossed celebrates and confetti flies.</summary>
public sealed class FinishCelebrationTests
{
    private sealed class Course : IDisposable
    {
        public readonly TriggerRig Rig;
        public Finish Line = null!;
        public readonly List<GameObject> Reached = new();
        /// <summary>
        /// Kept in a field so that Dispose removes the very delegate that was added; the event is
        /// static and would otherwise go on calling into a finished test.
        /// </summary>
        private readonly Action<Finish, GameObject> _listen;

        public Course()
        {
            Rig = new TriggerRig(_ =>
            {
                var timer = new GameObject("Timer").AddComponent<UI_Timer>();
                timer.TxtTimer = new GameObject("TxtTimer").AddComponent<Text>();
                var popup = new GameObject("PopupFinish").AddComponent<PopupFinish>();
                popup.PopupBase = new PopupRig(PopupTweenType.Scale, backdrop: true, time: 0.2f).Popup;
                popup.TxtBestTime = new GameObject("TxtBestTime").AddComponent<Text>();
                popup.TxtCurrentTime = new GameObject("TxtCurrentTime").AddComponent<Text>();
                Line = TriggerRig.Zone<Finish>(new Vector3(0, 80, 0));
                Line.Day = 1;
            });
            _listen = (_, player) => Reached.Add(player);
            Finish.Reached += _listen;
        }

        public void Dispose() { Finish.Reached -= _listen; Rig.Dispose(); }
    }

    [Fact]
    public void The_event_fires_once_per_crossing_even_when_a_second_player_collider_enters_meanwhile()
    {
        using var c = new Course();
        var second = TriggerRig.Body("Player Part", "Player");
        c.Rig.Host.StepFrame();

        c.Rig.Enter(c.Line);
        c.Rig.Enter(c.Line, second); // the same crossing, seen by another collider of the player
        Assert.Single(c.Reached);
        Assert.Same(c.Rig.Player.GameObject, c.Reached[0]);

        // Both colliders leave before the player enters again, so that entry opens a new crossing:
        // 1 + 1 = 2.
        c.Rig.Leave(second);
        c.Rig.Leave();
        c.Rig.Enter(c.Line);
        Assert.Equal(2, c.Reached.Count);
        Assert.Equal(2, c.Line.Finishes);
    }

    [Fact]
    public void The_climber_that_crossed_celebrates_bigger_than_a_cheer_and_confetti_flies_another_figure_does_not()
    {
        using var c = new Course();
        var climber = PlayerKit.Figure(c.Rig.Player.GameObject);
        var bystander = PlayerKit.Figure(new GameObject("Someone Else"));
        c.Rig.Host.StepFrame();
        // Count before the crossing; only the rise from here is held to the minimum of 30.
        int confetti = FeedbackEffects.Current.Confetti.Emitted;

        c.Rig.Enter(c.Line);

        Assert.True(climber.IsCelebratingFinish);
        Assert.Equal(1, climber.FinishCelebrations);
        Assert.False(bystander.IsCelebratingFinish);
        Assert.True(FeedbackEffects.Current.Confetti.Emitted - confetti >= 30, "too little confetti");
        Assert.True(CharacterFigure.FinishSeconds > CharacterFigure.CheerSeconds);
    }

    [Fact]
    public void The_finish_pose_spins_hops_higher_than_a_cheer_and_ends()
    {
        using var host = new HeadlessHost();
        var cheer = PlayerKit.Figure(new GameObject("Cheer"));
        var finish = PlayerKit.Figure(new GameObject("Finish"));
        cheer.Celebrate();
        finish.CelebrateFinish();
        float cheerHop = 0f, finishHop = 0f, turned = 0f;
        // 180 steps of 1/60 s make 3 s, within which the finish pose has to end. Peaks are kept
        // along the way because the hop is back at 0 by the last step.
        for (int i = 0; i < 60 * 3; i++)
        {
            cheer.Step(1f / 60, true, 0f, 0f, false, 0f);
            finish.Step(1f / 60, true, 0f, 0f, false, 0f);
            cheerHop = MathF.Max(cheerHop, cheer.Hop);
            finishHop = MathF.Max(finishHop, finish.Hop);
            // Wrapped to half a turn either way, the angle can reach 180 at most, so passing 150
            // means the figure faced almost backwards at some step.
            turned = MathF.Max(turned, MathF.Abs(MathX.Wrap180(MathX.YawOf(finish.Root!.Forward))));
        }
        Assert.True(finishHop > cheerHop + 0.05f, $"finish hop {finishHop} against cheer {cheerHop}");
        Assert.True(turned > 150f, "the finish turns the figure round");
        Assert.False(finish.IsCelebratingFinish);
        Assert.Equal(0f, finish.Hop);
    }
}
