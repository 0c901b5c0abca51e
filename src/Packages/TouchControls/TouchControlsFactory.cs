namespace Torvane.Packages.TouchControls;

/// <summary>
/// Builds the touch canvas: the camera drag area over the right half of the screen, the movement stick in the
/// lower left and the round jump button in the lower right, drawn as soft, semi-transparent white circles over
/// the 3D view. Sizes and offsets are reference pixels of a 1920×1080 canvas (y down).
/// </summary>
public static class TouchControlsFactory
{
    /// <summary>Draw order of the touch canvas: below the usual HUD canvases (order 0 and up), so HUD buttons win a press.</summary>
    public const int DefaultSortOrder = -10;

    private static readonly Color Fill = new(1f, 1f, 1f, 0.14f);
    private static readonly Color Ring = new(1f, 1f, 1f, 0.5f);
    private static readonly Color KnobFill = new(1f, 1f, 1f, 0.55f);
    private static readonly Color KnobRing = new(1f, 1f, 1f, 0.8f);
    // The jump button must read on a bright sky as well as on dark platforms: a dark see-through face, a bright
    // ring inside a dark edge, and a bold label.
    private static readonly Color ButtonFill = new(0.05f, 0.09f, 0.2f, 0.58f);
    private static readonly Color ButtonPressed = new(0.16f, 0.36f, 0.75f, 0.8f);
    private static readonly Color ButtonRing = new(1f, 1f, 1f, 0.92f);
    private static readonly Color ButtonEdge = new(0.02f, 0.04f, 0.1f, 0.7f);

    /// <summary>Builds every control, shown (all) or hidden (none), in the scene being built or else the active one.</summary>
    public static TouchControlsRoot Create(bool visible) => Create(visible ? TouchControlParts.All : TouchControlParts.None);

    /// <summary>Builds every control and shows <paramref name="shown"/>; the rest are built inactive.</summary>
    public static TouchControlsRoot Create(TouchControlParts shown, int sortOrder = DefaultSortOrder)
    {
        var go = new GameObject("TouchControls");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var root = go.AddComponent<TouchControlsRoot>();
        root.Canvas = canvas;

        // Children are hit-tested topmost first, in reverse order of creation: the drag area goes first so the stick
        // and the button sit above it.
        root.CameraDrag = BuildCameraDrag(go.Transform);
        root.Joystick = BuildJoystick(go.Transform);
        root.JumpButton = BuildJumpButton(go.Transform);
        root.Show(shown);
        return root;
    }

    private static TouchDragArea BuildCameraDrag(Transform parent)
    {
        var go = Child(parent, "CameraDrag");
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        HitArea(go);
        return go.AddComponent<TouchDragArea>();
    }

    private static TouchJoystick BuildJoystick(Transform parent)
    {
        // The catch area is larger than the ring, so a thumb that lands a little off still takes the stick.
        var go = Child(parent, "JoyStick");
        go.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(600, 600), new Vector2(40, -20));
        HitArea(go);

        var baseGo = Child(go.Transform, "Base");
        var baseRt = baseGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(340, 340), Vector2.Zero);
        Circle(baseGo, Fill);
        var ring = Child(baseGo.Transform, "Ring");
        ring.AddComponent<RectTransform>().Stretch();
        Circle(ring, Ring).OutlineWidth = 6;

        var knob = Child(baseGo.Transform, "Knob");
        var knobRt = knob.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        Circle(knob, KnobFill);
        var knobRing = Child(knob.Transform, "Ring");
        knobRing.AddComponent<RectTransform>().Stretch();
        Circle(knobRing, KnobRing).OutlineWidth = 4;

        var stick = go.AddComponent<TouchJoystick>();
        stick.Base = baseRt;
        stick.Knob = knobRt;
        return stick;
    }

    private static TouchButton BuildJumpButton(Transform parent)
    {
        var go = Child(parent, "JumpButton");
        go.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(260, 260), new Vector2(-110, -90));
        HitArea(go);

        // The face is a centred child, so the press shrinks it about its middle.
        var face = Child(go.Transform, "Face");
        face.AddComponent<RectTransform>().Stretch();
        var faceImage = Circle(face, ButtonFill);
        var edge = Child(face.Transform, "Edge");
        edge.AddComponent<RectTransform>().Stretch(-4f);
        Circle(edge, ButtonEdge).OutlineWidth = 5;
        var ring = Child(face.Transform, "Ring");
        ring.AddComponent<RectTransform>().Stretch(2f);
        Circle(ring, ButtonRing).OutlineWidth = 8;
        var label = Child(face.Transform, "Label");
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Content = "JUMP";
        text.FontSize = 54;
        text.Bold = true;
        text.Shadow = true;
        text.Color = Color.White;

        var button = go.AddComponent<TouchButton>();
        button.Visual = faceImage;
        button.PressedColor = ButtonPressed;
        return button;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An invisible image that catches the pointer over the element's rectangle.</summary>
    private static void HitArea(GameObject go)
    {
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
    }

    /// <summary>A filled circle in the element's rectangle that lets the pointer through to the control.</summary>
    private static Image Circle(GameObject go, Color color)
    {
        var img = go.AddComponent<Image>();
        img.Ellipse = true;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }
}
