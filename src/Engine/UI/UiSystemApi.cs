using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// Lays out every enabled canvas for the window size, builds the frame's UI draw list, and routes pointer
/// presses (the left mouse button and every finger alike) to the topmost raycast target under them; keyboard and
/// gamepad navigation move a focus between buttons. Each world has its own (<see cref="UiWorld"/>).
/// </summary>
public static class UiSystem
{
    private static UiWorld W => EngineWorld.Current.Ui;

    /// <summary>Measures a text line in window pixels; a window backend replaces this with its font's metrics.</summary>
    /// <remarks>The same for every world: the one window's fonts.</remarks>
    public static Func<string, float, bool, Vector2> MeasureText { get; set; } =
        static (text, size, bold) => new Vector2(text.Length * size * (bold ? 0.58f : 0.55f), size);

    /// <summary>Seconds a held direction waits before it repeats, then seconds between repeats (host time).</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.15f;

    /// <summary>Stick deflection (0 to 1) that counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>The window size the last layout used, in pixels.</summary>
    public static Vector2 ScreenSize => W.ScreenSize;

    /// <summary>The player's interface scale: multiplies every screen canvas's fit to the window (1 = the plain fit).</summary>
    public static float InterfaceScale { get => W.InterfaceScale; set => W.InterfaceScale = value; }

    /// <summary>Elements (canvases included) laid out since the start: a frame in which nothing changed adds none.</summary>
    public static long LayoutVisits => W.LayoutVisits;

    /// <summary>False while a screen reads the keys and buttons itself (waiting for a key to bind): no focus moves, presses or back.</summary>
    public static bool NavigationEnabled { get => W.NavigationEnabled; set => W.NavigationEnabled = value; }

    /// <summary>The button that Enter, Space or the gamepad's A presses; null when nothing is focused.</summary>
    public static Button? Focused => W.Focused;

    /// <summary>True while the focus highlight shows: after a navigation key, until the mouse or a touch is used.</summary>
    public static bool HighlightVisible => W.HighlightVisible;

    /// <summary>Colour of the focus highlight's ring.</summary>
    public static Color HighlightColor { get => W.HighlightColor; set => W.HighlightColor = value; }

    /// <summary>True in the frame in which an open scope took the back input; the game's own back handling (open the pause) then stays out.</summary>
    public static bool BackHandledThisFrame => W.BackHandledThisFrame;

    /// <summary>The topmost open scope of the last layout, or null when none is open.</summary>
    public static UiScope? TopScope => W.TopScope;

    /// <summary>Moves the focus to <paramref name="button"/> (null clears it); <paramref name="showHighlight"/> also shows the ring.</summary>
    public static void Focus(Button? button, bool showHighlight = false) => W.Focus(button, showHighlight);

    /// <summary>True when the pointer is over an element that catches it (tests and gameplay: a camera drag ignores buttons).</summary>
    public static bool IsOverUi(Vector2 position) => W.IsOverUi(position);

    /// <summary>True while the given pointer (−1 mouse, else finger id) went down on a UI element and is still held.</summary>
    public static bool IsPointerCaptured(int pointerId) => W.IsPointerCaptured(pointerId);

    /// <summary>True while the given pointer (−1 mouse, else finger id) is held after a press that landed on a raycast-target element.</summary>
    public static bool PressBeganOverUi(int pointerId) => W.PressBeganOverUi(pointerId);

    /// <summary>The topmost raycast target under a window-pixel position in the last layout, or null.</summary>
    public static GameObject? HitTest(Vector2 position) => W.HitTest(position);

    internal static List<UiWorld.Selectable> _selectables => W._selectables;
    internal static void MarkLayoutDirty(Transform t) => W.MarkLayoutDirty(t);
    internal static void MarkElementDirty(Transform t) => W.MarkElementDirty(t);
    internal static void CanvasesChanged() => W.CanvasesChanged();
    internal static void ProcessPointers(InputState input) => W.ProcessPointers(input);
    internal static void Build(UiDrawList list, Vector2 screen, Camera? camera) => W.Build(list, screen, camera);
}
