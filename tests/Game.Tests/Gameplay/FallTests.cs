
/*
 * Exercises a fall from the catch by a trigger volume below the floor to the moment control
 * returns. The constructor builds a floor, the area, a character with its anchor and the fade
 * view, and xUnit runs it anew for each case, so no rig is shared between tests. FallOff starts a
 * fall and returns the game time of the catch; the tests then step the host and compare elapsed
 * time with the anchor's phase lengths. One test follows the phases in order, while the others
 * interfere mid-fall with a checkpoint return or a second fall request.
 */
namespace Torvane.Game.Tests.Gameplay;

/// <summary>
/// A fall into a death area is no instant teleport: a fade to black with "You fell!", the return to the start while
/// black, a fade back in, the player's input locked throughout.
/// </summary>
public sealed class FallTests : IDisposable
{
    private static readonly Vector3 Start = new(0, 0.02f, 0);
    private readonly CharacterRig _rig;
    private readonly P_Controller _anchor;
    private readonly UI_FallFade _fade;

    public FallTests()
    {
        _rig = new CharacterRig(Start, build: () =>
        {
            CharacterRig.Floor(sizeX: 10, sizeZ: 10);
            var area = new GameObject("Death Area");
            area.Transform.Position = new Vector3(0, -30, 0);
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(200, 4, 200);
            // As a trigger, the area reports the body instead of stopping it like a floor.
            box.IsTrigger = true;
            area.AddComponent<AreaDeath>();
        });
        _anchor = _rig.Controller.GameObject.AddComponent<P_Controller>();
        _fade = new GameObject("Fall Fade").AddComponent<UI_FallFade>();
        _fade.Cover = new GameObject("Cover").AddComponent<Image>();
        _fade.Cover.Color = Color.Black;
        _fade.TxtMessage = new GameObject("Message").AddComponent<Text>();
        // The anchor takes its start from where it stands at the first frame, so this frame must
        // run before a test moves the body.
        _rig.Host.StepFrame();
        Assert.True(_rig.Settle());
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Walks the character off the edge of the floor until the death area catches it; returns the game time it did.</summary>
    private double FallOff()
    {
        // The 10 by 10 floor ends at x = 5 and the area reaches x = 100, so from x = 30 the body
        // misses one and meets the other.
        _rig.Controller.Body.Position = new Vector3(30, 0, 0); // beyond the floor, over the area
        Assert.True(_rig.Host.StepUntil(() => _anchor.IsFalling, 5));
        return Time.NowPrecise;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_view_fades_to_black_the_player_returns_while_black_and_the_view_fades_back_with_input_locked(bool reduceMotion)
    {
        // Set before the fall begins, so the whole sequence runs under the chosen setting.
        GameSettings.ReduceMotion = reduceMotion;
        float share = reduceMotion ? P_Controller.ReducedFallShare : 1f;
        // These are cumulative offsets from the catch, not durations: each phase's scaled length
        // is added to the end of the one before.
        double outEnd = P_Controller.FallOutSeconds * share, holdEnd = outEnd + P_Controller.FallHoldSeconds * share,
            inEnd = holdEnd + P_Controller.FallInSeconds * share;
        double fellAt = FallOff();
        Assert.True(_rig.Controller.LockMovement);

        _rig.Host.StepSeconds(outEnd * 0.5);
        Assert.InRange(_fade.Shown, 0.3f, 0.7f);
        // The area spans y = -32 to -28, so a body still below -20 has not been moved back yet.
        Assert.True(_rig.Controller.Body.Position.Y < -20, "not sent back before the view is black");

        Assert.True(_rig.Host.StepUntil(() => Vector3.Distance(_rig.Controller.Body.Position, Start) < 0.3f, outEnd));
        Assert.Equal(1f, _fade.Shown);
        Assert.True(_fade.Cover.GameObject.ActiveSelf);
        Assert.Equal(1f, _fade.TxtMessage.Color.A);
        Assert.InRange(Time.NowPrecise - fellAt, outEnd - 0.05, outEnd + 0.05);

        // Subtracts the time already spent since the catch, which stops the clock 0.05 s short of
        // the hold's end, where the view must still be black.
        _rig.Host.StepSeconds(holdEnd - (Time.NowPrecise - fellAt) - 0.05);
        Assert.Equal(1f, _fade.Shown);
        Assert.True(_rig.Controller.LockMovement);

        // The limit is the time left plus 0.05 s, so a late end fails here and an early one fails
        // the range check that follows.
        Assert.True(_rig.Host.StepUntil(() => !_anchor.IsFalling, inEnd - (Time.NowPrecise - fellAt) + 0.05));
        Assert.InRange(Time.NowPrecise - fellAt, inEnd - 0.05, inEnd + 0.05);
        Assert.False(_rig.Controller.LockMovement);
        // The fade view gets one more frame after the fall ends to reach its cleared state and
        // hide the cover.
        _rig.Host.StepFrame();
        Assert.Equal(0f, _fade.Shown);
        Assert.False(_fade.Cover.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_return_to_the_checkpoint_during_the_fade_is_not_undone_by_the_fall()
    {
        // This point lies about 2.83 units from the start, so the 0.3 tolerance at the end cannot
        // mistake one for the other.
        var point = new GameObject("Point");
        point.Transform.Position = new Vector3(2, 0.02f, 2);
        point.Transform.Rotation = MathX.Yaw(90);
        _anchor.SetCheckPoint(point.Transform);
        FallOff();
        _rig.Host.StepSeconds(P_Controller.FallOutSeconds * 0.5);

        _anchor.GotoCurrentCheckPoint(); // a paid return granted while the view fades

        Assert.True(_rig.Host.StepUntil(() => !_anchor.IsFalling, 3));
        Assert.True(Vector3.Distance(_rig.Controller.Body.Position, point.Transform.Position) < 0.3f, $"at {_rig.Controller.Body.Position}");
    }

    [Fact]
    public void A_second_entry_during_the_fall_changes_nothing()
    {
        // Time counts from the first catch, so a second sequence queued behind the first would
        // overrun the expected total.
        double fellAt = FallOff();
        _anchor.FallToStart();
        Assert.True(_rig.Host.StepUntil(() => !_anchor.IsFalling, 3));
        double total = P_Controller.FallOutSeconds + P_Controller.FallHoldSeconds + P_Controller.FallInSeconds;
        Assert.InRange(Time.NowPrecise - fellAt, total - 0.05, total + 0.05);
    }
}
