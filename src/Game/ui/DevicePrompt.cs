/// <summary>
/// A text that names the controls of the device the player used last (<see cref="Input.LastDevice"/>): one template
/// per device, with the bound key or button put in for each action token ("{Jump}", "{Interact}", "{Sprint}",
/// "{WalkToggle}", "{Move}", and "{Look}" for how the mouse looks in the chosen mouse mode). A device without a template shows the first one there is (keyboard, gamepad, touch),
/// so a prompt only ever names controls the run has. The text is rewritten when the device or a binding changes.
/// </summary>
public sealed class DevicePrompt : Behaviour
{
    /// <summary>The text written; taken from the same object when not set.</summary>
    public Text? Target;
    /// <summary>The wording for keyboard and mouse, for a gamepad, and for touch; null where the run has no such controls.</summary>
    public string? Keyboard, Gamepad, Touch;

    private InputDevice _shownDevice;
    private int _shownVersion = -1;

    /// <summary>The device whose wording shows now.</summary>
    public InputDevice ShownDevice => Pick(Input.LastDevice);

    protected override void Awake() => Target ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        GameSettings.Changed += OnSettingsChanged;
        Refresh(force: true);
    }

    protected override void OnDisable() => GameSettings.Changed -= OnSettingsChanged;

    private void OnSettingsChanged(string? key)
    {
        if (key is null or GameSettings.MouseLookKey) Refresh(force: true);
    }

    // The wording is set after the component is added (and enabled): the first frame writes it.
    protected override void Start() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    /// <summary>Rewrites the text when the device to name or the bindings changed since the last write.</summary>
    public void Refresh(bool force)
    {
        var device = ShownDevice;
        if (!force && device == _shownDevice && _shownVersion == InputBindings.Version) return;
        _shownDevice = device;
        _shownVersion = InputBindings.Version;
        var template = TemplateFor(device);
        if (Target != null && Target && template != null) Target.Content = Format(template, device);
    }

    private InputDevice Pick(InputDevice last)
    {
        if (TemplateFor(last) != null) return last;
        if (Keyboard != null) return InputDevice.Keyboard;
        if (Gamepad != null) return InputDevice.Gamepad;
        return InputDevice.Touch;
    }

    private string? TemplateFor(InputDevice device) => device switch
    {
        InputDevice.Gamepad => Gamepad,
        InputDevice.Touch => Touch,
        _ => Keyboard,
    };

    /// <summary>The template with each action token replaced by the action's key (keyboard) or button (gamepad) as bound now.</summary>
    public static string Format(string template, InputDevice device)
    {
        if (template.IndexOf('{') < 0) return template;
        var text = template;
        foreach (var action in InputBindings.Actions)
        {
            var token = "{" + action + "}";
            if (text.Contains(token, StringComparison.Ordinal)) text = text.Replace(token, InputBindings.Prompt(action, device), StringComparison.Ordinal);
        }
        if (text.Contains("{Look}", StringComparison.Ordinal))
            text = text.Replace("{Look}", GameSettings.MouseMode == GameSettings.MouseLook.Captured ? "Move the mouse" : "Hold right-click", StringComparison.Ordinal);
        if (text.Contains("{Move}", StringComparison.Ordinal))
            text = text.Replace("{Move}", device == InputDevice.Gamepad ? "the left stick" : InputBindings.MoveKeys(), StringComparison.Ordinal);
        return text;
    }
}
