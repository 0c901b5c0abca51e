using Torvane.Packages.TouchControls;

namespace Torvane.Game.Tests.Menu;

/// <summary>The tutorial hints, worked through the real touch controls: the move hint of a new game, and the look and jump hints.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private TouchControlsRoot _controls = null!;
    private UI_Tutorial _tutorial = null!;
    private ScriptedPointers _pointers = null!;

    public void Dispose() => _host.Dispose();

    private void Build(int savedCheckPoint, TouchControlParts parts = TouchControlParts.All)
    {
        if (savedCheckPoint > 0) GameModels.SetCheckPoint(savedCheckPoint);
        _controls = TouchControlsFactory.Create(parts);
        new GameObject("Player").AddComponent<P_Jump>();
        _tutorial = new GameObject("Tutorial").AddComponent<UI_Tutorial>();
        _tutorial.JoyStick = _controls.Joystick;
        _tutorial.TrackSide = _controls.CameraDrag;
        _tutorial.TutorialMove = Hint("TutorialMove");
        _tutorial.TutorialSide = Hint("TutorialSide");
        _tutorial.TutorialJump = Hint("TutorialJump");
        _pointers = new ScriptedPointers(_host);
        _host.StepFrame();
    }

    private static GameObject Hint(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false); // hints start hidden in the scene
        return go;
    }

    private Vector2 StickCentre => _controls.Joystick.Base!.ScreenRect.Center;
    private static readonly Vector2 OnDragArea = new(900, 200);

    [Theory]
    // the saved checkpoint, whether the move hint shows at start
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void A_new_game_shows_the_move_hint_until_the_stick_is_first_touched_and_a_resumed_one_never_does(int savedCheckPoint, bool shown)
    {
        Build(savedCheckPoint);
        Assert.Equal(shown, _tutorial.TutorialMove.ActiveSelf);
        _host.StepSeconds(1);
        Assert.Equal(shown, _tutorial.TutorialMove.ActiveSelf); // it waits for the player, not for time

        _pointers.Down(PointerKind.Touch, StickCentre).Send();

        Assert.True(_controls.Joystick.IsHeld);
        Assert.False(_tutorial.TutorialMove.ActiveSelf);
        _pointers.Up(PointerKind.Touch).Send();
        Assert.False(_tutorial.TutorialMove.ActiveSelf);
    }

    [Fact]
    public void The_look_hint_goes_at_the_end_of_each_drag_and_the_jump_hint_at_each_jump_however_often_the_course_shows_them()
    {
        Build(savedCheckPoint: 0);
        Assert.False(_tutorial.TutorialSide.ActiveSelf);
        Assert.False(_tutorial.TutorialJump.ActiveSelf);

        for (int round = 0; round < 2; round++)
        {
            // A tutorial trigger of the course shows the hint.
            _tutorial.TutorialSide.SetActive(true);
            _pointers.Down(PointerKind.Touch, OnDragArea).Send();
            Assert.True(_tutorial.TutorialSide.ActiveSelf); // the touch has begun, not ended
            _pointers.Up(PointerKind.Touch).Send();
            Assert.False(_tutorial.TutorialSide.ActiveSelf);

            _tutorial.TutorialJump.SetActive(true);
            P_Jump.Instance.OnJumpDown();
            Assert.False(_tutorial.TutorialJump.ActiveSelf);
            P_Jump.Instance.OnJumpUp();
            _host.StepFrame();
        }
    }

    [Theory]
    // the on-screen controls of the run: none (keyboard and mouse), or only the drag area (the emulator)
    [InlineData(TouchControlParts.None)]
    [InlineData(TouchControlParts.CameraDrag)]
    public void Without_a_stick_on_screen_the_keys_and_the_mouse_hide_the_hints_they_stand_in_for(TouchControlParts parts)
    {
        Build(savedCheckPoint: 0, parts);
        bool mouseLooks = parts == TouchControlParts.None;
        var held = new HashSet<KeyCode>();
        var mouse = new Vector2(400, 400);
        bool lookButton = false;
        _host.BeforeFrame = st =>
        {
            st.ScriptKey(KeyCode.W, held.Contains(KeyCode.W));
            st.ScriptKey(KeyCode.Space, held.Contains(KeyCode.Space));
            st.ScriptMouseButton(MouseButton.Right, lookButton);
            st.ScriptMouseMove(mouse);
        };
        _host.StepFrame(); // the pointer arrives at its resting place
        _tutorial.TutorialSide.SetActive(true);
        _tutorial.TutorialJump.SetActive(true);
        _host.StepSeconds(1);
        Assert.True(_tutorial.TutorialMove.ActiveSelf); // nothing pressed yet
        Assert.True(_tutorial.TutorialJump.ActiveSelf);
        Assert.True(_tutorial.TutorialSide.ActiveSelf);

        held.Add(KeyCode.W);
        _host.StepFrame();
        Assert.False(_tutorial.TutorialMove.ActiveSelf);
        Assert.True(_tutorial.TutorialJump.ActiveSelf);

        held.Add(KeyCode.Space);
        _host.StepFrame();
        Assert.False(_tutorial.TutorialJump.ActiveSelf);

        mouse += new Vector2(30, 0);
        _host.StepFrame();
        // The pointer moving with no button held does not turn the camera, so it is no answer to the look hint.
        Assert.True(_tutorial.TutorialSide.ActiveSelf);

        lookButton = true;
        mouse += new Vector2(30, 0);
        _host.StepFrame();
        // With the drag area on screen the look hint waits for a drag, as on a phone.
        Assert.Equal(!mouseLooks, _tutorial.TutorialSide.ActiveSelf);
    }

    [Fact]
    public void A_scene_without_the_tutorial_panel_gets_an_empty_stand_in_that_starts_and_runs_without_errors()
    {
        using var log = new LogCapture();
        new GameObject("Player").AddComponent<P_Jump>();
        Assert.NotNull(UI_Tutorial.Instance); // what a course hint does when the scene has no tutorial panel
        _host.StepSeconds(0.5);
        Assert.Empty(log.Errors);
    }
}
