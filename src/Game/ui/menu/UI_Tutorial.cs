using Torvane.Packages.TouchControls;
using Ovrin;

/// <summary>The first-run hints: move, look around, jump.</summary>
public class UI_Tutorial : SingletonGame<UI_Tutorial>
{
    public TouchJoystick JoyStick = null!;
    public TouchDragArea TrackSide = null!;
    public GameObject TutorialMove = null!;
    public GameObject TutorialSide = null!;
    public GameObject TutorialJump = null!;
}
