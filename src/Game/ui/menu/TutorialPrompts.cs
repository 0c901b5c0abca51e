/// <summary>
/// The tutorial hints' wording for each device a run steers with: a phone only by touch; keyboard and mouse or a
/// gamepad otherwise, except that the desktop emulator looks around by dragging on the screen.
/// </summary>
public static class TutorialPrompts
{
    /// <summary>A hint's templates per device (null where the run cannot use that device for it).</summary>
    public sealed record Wording(string? Keyboard, string? Gamepad, string? Touch)
    {
        /// <summary>The text before any device has been used: the first device there is a wording for.</summary>
        public string First => DevicePrompt.Format(Keyboard ?? Gamepad ?? Touch ?? "", Keyboard != null ? InputDevice.Keyboard : Gamepad != null ? InputDevice.Gamepad : InputDevice.Touch);

        /// <summary>Puts a <see cref="DevicePrompt"/> with this wording on the label.</summary>
        public DevicePrompt Attach(Text label)
        {
            var prompt = label.GameObject.AddComponent<DevicePrompt>();
            prompt.Target = label;
            prompt.Keyboard = Keyboard;
            prompt.Gamepad = Gamepad;
            prompt.Touch = Touch;
            return prompt;
        }
    }

    /// <summary>The move hint.</summary>
    public static Wording Move(GameEnum.ControllerType type) => type == GameEnum.ControllerType.Mobile
        ? new Wording(null, null, "Drag the stick to move")
        : new Wording("Move with {Move}", "Move with the left stick", null);

    /// <summary>The look-around hint.</summary>
    public static Wording Look(GameEnum.ControllerType type) => type == GameEnum.ControllerType.Keyboard
        ? new Wording("{Look} to look around", "Right stick to look around", null)
        : new Wording(null, null, "Drag here to look around");

    /// <summary>The jump hint.</summary>
    public static Wording Jump(GameEnum.ControllerType type) => type == GameEnum.ControllerType.Mobile
        ? new Wording(null, null, "Tap to jump")
        : new Wording("Press {Jump} to jump", "Press {Jump} to jump", null);
}
