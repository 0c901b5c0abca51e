using Torvane.Packages.TouchControls;

/// <summary>What the scene builders call to put the touch controls into a game scene and bind them to the game.</summary>
public static class TouchBindings
{
    /// <summary>The on-screen controls a controller type uses: all of them on a phone, only the camera drag on a desktop emulator, none with keyboard and mouse.</summary>
    public static TouchControlParts PartsFor(GameEnum.ControllerType type) => type switch
    {
        GameEnum.ControllerType.Mobile => TouchControlParts.All,
        GameEnum.ControllerType.BlueStack => TouchControlParts.CameraDrag,
        _ => TouchControlParts.None,
    };

    /// <summary>Builds the touch canvas (in the scene being built) showing what <paramref name="type"/> uses, with its jump button bound.</summary>
    public static TouchControlsRoot CreateTouchControls(GameEnum.ControllerType type)
    {
        var root = TouchControlsFactory.Create(PartsFor(type));
        BindJump(root.JumpButton);
        return root;
    }

    /// <summary>Binds a button's press and release to the jump request; the singleton is resolved at each press, in whatever scene is running.</summary>
    public static void BindJump(TouchButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.OnPress.Add(static () => P_Jump.Instance.OnJumpDown());
        button.OnRelease.Add(static () => P_Jump.Instance.OnJumpUp());
    }
}
