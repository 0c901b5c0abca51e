/*
 * Checks the values CharacterFigure derives from movement: sole height, cycle phase, landing
 * squash and the celebration hop. Tests that need real falling or standing use OnFloor, where a
 * physics rig moves the controller and the figure follows it frame by frame. The others create a
 * figure alone and call Step by hand, which gives exact control of speed and frame time.
 */
namespace Torvane.Game.Tests.Character;

/// <summary>The drawn climber's pose follows what the controller does: soles on the ground, the cycle by distance, the squash by the drop.</summary>
public sealed class FigureTests
{
    /// <summary>
    /// A larger startHeight turns the start into a drop. The caller owns the returned rig and must
    /// dispose it.
    /// </summary>
    private static (CharacterRig Rig, CharacterFigure Figure) OnFloor(float startHeight = 0.05f)
    {
        var rig = new CharacterRig(new Vector3(0, startHeight, 0), build: () => CharacterRig.Floor(sizeX: 200, sizeZ: 200));
        var figure = PlayerKit.Figure(rig.Controller.GameObject);
        rig.Host.StepFrame();
        return (rig, figure);
    }

    [Fact]
    public void Standing_still_the_soles_stay_at_the_bottom_of_the_capsule()
    {
        var (rig, figure) = OnFloor();
        using var _ = rig;
        Assert.True(rig.Settle());
        // Long enough for a breath and a look around or two.
        for (int i = 0; i < 60 * 10; i++)
        {
            rig.Host.StepFrame();
            float feet = rig.Controller.Transform.Position.Y;
            // The transform's height stands for the bottom of the capsule, and the soles may stray
            // 2 cm from it either way.
            Assert.InRange(figure.LowestSole() - feet, -0.02f, 0.02f);
        }
    }

    public static TheoryData<float, double> SpeedsAndFrames => new()
    {
        { 0.8f, 1.0 / 60 }, { 2.4f, 1.0 / 60 }, { 2.4f, 1.0 / 144 }, { 5.5f, 1.0 / 30 }, { 8f, 1.0 / 60 },
    };

    [Theory]
    [MemberData(nameof(SpeedsAndFrames))]
    public void The_cycle_moves_with_the_distance_covered_not_the_time(float speed, double frame)
    {
        // Six metres at any speed and frame rate: the phase is the distance over the stride at that speed.
        using var host = new HeadlessHost();
        var figure = PlayerKit.Figure(new GameObject("Player"));
        int frames = (int)Math.Round(6.0 / speed / frame);
        // The frame count was rounded, so the step is recomputed to cover six metres in whole
        // frames: at 5.5 m/s and 30 frames a second, 32.7 becomes 33 frames of about 0.0331 s.
        float dt = (float)(6.0 / speed / frames);
        for (int i = 0; i < frames; i++) figure.Step(dt, grounded: true, speed, 0f, sprinting: speed > 6f, yawRate: 0f);
        // Only the fraction of a cycle remains: a stride of 1.6 m would give 3.75 cycles, so a
        // phase of 0.75.
        float expected = 6f / CharacterFigure.StrideLength(speed) % 1f;
        Assert.InRange(figure.Phase, expected - 0.002f, expected + 0.002f);
    }

    [Fact]
    public void Two_walking_speeds_over_the_same_distance_end_at_the_same_phase()
    {
        using var host = new HeadlessHost();
        var slow = PlayerKit.Figure(new GameObject("Slow"));
        var quick = PlayerKit.Figure(new GameObject("Quick"));
        // 240 frames at 1.2 m/s and 120 frames at 2.4 m/s both cover 4.8 m.
        for (int i = 0; i < 240; i++) slow.Step(1f / 60, true, 1.2f, 0f, false, 0f);
        for (int i = 0; i < 120; i++) quick.Step(1f / 60, true, 2.4f, 0f, false, 0f);
        Assert.Equal(slow.Phase, quick.Phase, 3);
        // Without this, two figures whose phase never moved would also pass.
        Assert.NotEqual(0f, slow.Phase, 2);
    }

    [Fact]
    public void A_landing_from_higher_squashes_more_and_recovers()
    {
        float Deepest(float height)
        {
            var (rig, figure) = OnFloor(height);
            using var _ = rig;
            Assert.True(rig.Host.StepUntil(() => rig.Controller.IsGrounded, 5));
            float deepest = figure.Squash;
            // Follows the nine frames after touchdown and keeps the peak, since the squash need
            // not be deepest on the first grounded frame.
            for (int i = 0; i < 60 * 0.15; i++) { rig.Host.StepFrame(); deepest = MathF.Max(deepest, figure.Squash); }
            rig.Host.StepSeconds(0.3);
            Assert.Equal(0f, figure.Squash, 3);
            return deepest;
        }

        float low = Deepest(1.2f), high = Deepest(5f);
        Assert.True(low > 0.02f, $"a 1.2 m drop squashes ({low})");
        Assert.True(high > low + 0.05f, $"5 m ({high}) squashes more than 1.2 m ({low})");
        Assert.InRange(high, 0f, CharacterFigure.MaxSquash);
    }

    [Fact]
    public void A_frame_of_no_time_leaves_the_pose_finite()
    {
        var (rig, figure) = OnFloor(2f);
        using var _ = rig;
        rig.Controller.Body.Velocity = new Vector3(3f, 0f, 0f);
        rig.Host.StepSeconds(0.3);
        rig.Host.FrameDelta = 0;
        rig.Host.StepFrames(3);
        // An infinite yaw rate is what a turn divided by a zero frame time gives.
        figure.Step(0f, true, 0f, 0f, false, float.PositiveInfinity);
        foreach (var t in figure.GetComponentsInChildren<MeshRenderer>().Select(r => r.Transform))
        {
            var m = t.LocalToWorld;
            // One sum covers six matrix entries, because a NaN or an infinity in any of them
            // leaves the total non-finite.
            Assert.True(float.IsFinite(m.M11 + m.M22 + m.M33 + m.M41 + m.M42 + m.M43), $"{t.GameObject.Name} is finite");
        }
        Assert.True(float.IsFinite(figure.Phase) && float.IsFinite(figure.Squash));
    }

    [Fact]
    public void A_celebration_hops_once_and_comes_back_to_the_feet()
    {
        using var host = new HeadlessHost();
        var figure = PlayerKit.Figure(new GameObject("Player"));
        // One step poses the figure before its standing height is measured, which is the baseline
        // for the hop.
        figure.Step(1f / 60, true, 0f, 0f, false, 0f);
        float standing = figure.LowestSole();
        figure.Celebrate();
        float highest = 0f;
        // The 90 frames last 1.5 s, within which the hop must both peak and end.
        for (int i = 0; i < 90; i++) { figure.Step(1f / 60, true, 0f, 0f, false, 0f); highest = MathF.Max(highest, figure.LowestSole() - standing); }
        Assert.InRange(highest, 0.15f, 0.3f);
        Assert.Equal(standing, figure.LowestSole(), 3);
    }
}
