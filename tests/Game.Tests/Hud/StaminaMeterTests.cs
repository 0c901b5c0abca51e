
namespace Torvane.Game.Tests.Hud;

/// <summary>The stamina bar over the character: hidden while full, shown while spent, and a refused jump that never goes unseen.</summary>
public sealed class StaminaMeterTests : IDisposable
{
    private readonly CharacterRig _rig;
    private readonly UI_StaminaMeter _meter;

    public StaminaMeterTests()
    {
        _rig = new CharacterRig(new Vector3(0, 0.02f, 0), build: () => CharacterRig.Floor());
        Assert.True(_rig.Settle());
        _meter = new GameObject("Stamina").AddComponent<UI_StaminaMeter>();
        _meter.Fill = new GameObject("Fill").AddComponent<Image>();
        _meter.Controller = _rig.Controller;
        _rig.Host.StepFrame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Presses jump once, on one frame, as a key press would.</summary>
    private void Press()
    {
        _rig.Input.JumpHeld = true;
        _rig.Host.StepFrame();
        _rig.Input.JumpHeld = false;
    }

    [Fact]
    public void Hidden_while_full_shown_while_spent_and_gone_again_once_stamina_is_back()
    {
        Assert.Equal(0f, _meter.Alpha);

        Press();
        _rig.Host.StepSeconds(0.3);
        Assert.True(_rig.Controller.Stamina < _rig.Controller.MaxStamina);
        Assert.Equal(1f, _meter.Alpha);
        Assert.Equal(_rig.Controller.StaminaFraction, _meter.Fill.FillAmount, 3);

        Assert.True(_rig.Host.StepUntil(() => _rig.Controller.StaminaFraction >= UI_StaminaMeter.FullShare, 5));
        _rig.Host.StepSeconds(UI_StaminaMeter.FadeOutSeconds + 0.1);
        Assert.Equal(0f, _meter.Alpha);
        Assert.Equal(0, _meter.RefusedCount);
    }

    [Fact]
    public void A_press_a_second_on_flat_ground_is_refused_at_last_and_the_refusal_flashes_the_bar_red()
    {
        int jumps = 0, presses = 0;
        while (presses < 40)
        {
            int before = _rig.Controller.JumpCount;
            Press();
            presses++;
            if (_meter.RefusedCount > 0) break;
            _rig.Host.StepSeconds(1.0);
            if (_rig.Controller.JumpCount > before) jumps++;
        }

        Assert.Equal(1, _meter.RefusedCount); // the refused press, seen once
        Assert.Equal(presses - 1, jumps);     // every press before it jumped
        Assert.InRange(presses, 10, 30);
        // The refusal shows at once: the bar is up and its fill is red.
        Assert.True(_meter.IsFlashing);
        Assert.Equal(_meter.Refused, _meter.Fill.Color);
        Assert.True(_rig.Host.StepUntil(() => _meter.Alpha >= 1f, UI_StaminaMeter.FadeInSeconds + 0.05));
        Assert.True(_rig.Host.StepUntil(() => !_meter.IsFlashing, UI_StaminaMeter.FlashSeconds + 0.1));
        Assert.Equal(_meter.Normal, _meter.Fill.Color);
    }

    [Fact]
    public void A_press_in_the_air_is_no_refusal_whatever_the_stamina()
    {
        Press(); // take-off
        _rig.Host.StepSeconds(0.3);
        Assert.False(_rig.Controller.IsGrounded);
        for (int i = 0; i < 5; i++) Press();
        Assert.Equal(0, _meter.RefusedCount);
    }
}
