/// <summary>How a popup opens and closes: which property of its panel is tweened.</summary>
public enum PopupTweenType
{
    /// <summary>The panel's local scale goes from the hidden to the shown value.</summary>
    Scale = 0,
    /// <summary>The panel's local position (reference pixels of its anchored offset) goes from the hidden to the shown value.</summary>
    Position = 1,
    /// <summary>Shown and hidden at once, without a tween.</summary>
    Static = 2,
    /// <summary>The panel's image alpha fades in and out.</summary>
    Fade = 3,
}
