namespace Torvane.Game.Tests.Autoplay;

/// <summary>
/// The bot's hands tell the player's input apart from their own: what they press, hold, move and click reads as
/// theirs in the frame the game sees it, anything else (another key, the pointer moved, the wheel, a finger) as the
/// player's. This is what ends the attract demo at the player's first input and never at the bot's.
/// </summary>
public sealed class BotHandsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, Action<BotHands>, Action<InputState>?, bool> Cases => new()
    {
        // name, what the hands do, what the player does in the same frame, seen as the player's
        { "the hands hold a move key", h => h.Hold(InputAction.MoveForward, true), null, false },
        { "the hands tap jump", h => h.Tap(KeyCode.Space), null, false },
        { "the hands turn the camera with the mouse", h => { h.HoldLook(true); h.MovePointer(40f); }, null, false },
        { "the hands click", h => h.Click(new Vector2(300, 200)), null, false },
        { "the player presses another key", h => h.Hold(InputAction.MoveForward, true), s => s.ScriptKey(KeyCode.E, true), true },
        { "the player moves the mouse", h => h.Hold(InputAction.MoveForward, true), s => s.ScriptMouseMove(new Vector2(5, 5)), true },
        { "the player turns the wheel", h => { }, s => s.AddWheel(1f), true },
        { "the player touches the screen", h => { }, s => s.ScriptTouch(1, new Vector2(100, 100), false), true },
        { "the player presses the right button", h => { }, s => s.ScriptMouseButton(MouseButton.Right, true), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_the_hands_did_not_give_is_the_players(string name, Action<BotHands> hands, Action<InputState>? player, bool players)
    {
        _host.StepFrame();
        var h = new BotHands();
        h.BeginFrame();
        hands(h);
        if (player != null) _host.BeforeFrame = player;
        _host.StepFrame();
        _host.BeforeFrame = null;
        Assert.True(players == h.SawPlayerInput(Input.Raw), name);
    }

    [Fact]
    public void A_tap_lasts_one_frame_and_is_let_go_at_the_next()
    {
        _host.StepFrame();
        var h = new BotHands();
        h.Tap(KeyCode.Space);
        _host.StepFrame();
        Assert.True(Input.Raw.GetKeyDown(KeyCode.Space));
        h.BeginFrame();
        _host.StepFrame();
        Assert.False(Input.Raw.GetKey(KeyCode.Space));
        Assert.False(h.SawPlayerInput(Input.Raw));
    }
}
