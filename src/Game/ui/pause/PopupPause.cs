using Ovrin;
using Torvane.Packages.CharacterController;

/// <summary>
/// The pause menu of the game scene: Resume, Restart run, Settings, Controls, Home and Quit. Escape or the gamepad's
/// Start opens it in play (when no popup takes the back input first), and it opens by itself when the window loses
/// focus or is minimised. While it is open game time stands still (<see cref="GamePause"/>), so physics, the run
/// timer and every timed step wait; the popups opened from it animate on the host's clock.
/// </summary>
public class PopupPause : SingletonGame<PopupPause>
{
    /// <summary>The panel's opener.</summary>
    public PopupBase PopupBase = null!;
    /// <summary>The finish popup; the game does not pause over a finished run.</summary>
    public PopupFinish? Finish;

    private ThirdPersonController? _locked;
    private bool _lockBefore, _unlockPending;

    /// <summary>True while the menu is open.</summary>
    public bool IsOpen => PopupBase != null && PopupBase.IsShow;

    /// <summary>False once the run is finished (its popup is up).</summary>
    public bool CanPause => Finish == null || !Finish || Finish.PopupBase == null || !Finish.PopupBase.IsShow;

    protected override void OnEnable()
    {
        base.OnEnable();
        Application.FocusChanged += OnFocusChanged;
    }

    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        // Leaving the scene (restart, home) from the menu must not leave the next scene frozen.
        if (GamePause.IsPaused) GamePause.Set(false);
        Unlock();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (UiSystem.BackHandledThisFrame) return;
        bool escape = Input.GetKeyDown(KeyCode.Escape);
        bool start = Input.GetGamepadButtonDown(GamepadButton.MiddleRight);
        if (start && IsOpen && ReferenceEquals(UiSystem.TopScope, GetComponent<UiScope>())) Resume();
        else if ((escape || start) && !IsOpen) Show();
    }

    protected override void LateUpdate()
    {
        // The character gets its input back only after the frame that resumed, so the key that pressed Resume
        // (Space, the gamepad's A) is not also a jump.
        if (_unlockPending && !GamePause.IsPaused) Unlock();
    }

    /// <summary>Opens the menu and stops game time; nothing once the run is finished.</summary>
    public void Show()
    {
        if (IsOpen || !CanPause) return;
        GamePause.Set(true);
        LockCharacter();
        PopupBase.Show();
    }

    /// <summary>Resume: closes the menu and lets game time run again.</summary>
    public void Resume()
    {
        if (!IsOpen) return;
        PopupBase.Hide();
        GamePause.Set(false);
        _unlockPending = true;
    }

    /// <summary>Restart run: asks for confirmation, as the HUD's replay button does.</summary>
    public void OnClickRestart() => PopupWarning.Instance.Show(GameEnum.ButtonType.Replay);

    /// <summary>Opens the settings over the menu.</summary>
    public void OnClickSettings() => PopupSettings.Instance.Show();

    /// <summary>Opens the controls screen over the menu.</summary>
    public void OnClickControls() => PopupControls.Instance.Show();

    /// <summary>Home: asks for confirmation, as the HUD's home button does.</summary>
    public void OnClickHome() => PopupWarning.Instance.Show(GameEnum.ButtonType.Home);

    /// <summary>Quit: ends the game (every saved value is already committed).</summary>
    public void OnClickQuit() => Application.Quit();

    private void OnFocusChanged(bool focused)
    {
        if (!focused && !IsOpen) Show();
    }

    private void LockCharacter()
    {
        _unlockPending = false;
        if (_locked != null) return;
        var controller = Object.FindFirstObjectByType<ThirdPersonController>();
        if (controller == null) return;
        _locked = controller;
        _lockBefore = controller.LockMovement;
        controller.LockMovement = true;
    }

    private void Unlock()
    {
        _unlockPending = false;
        if (_locked != null && _locked) _locked.LockMovement = _lockBefore;
        _locked = null;
    }
}
