namespace Torvane.Engine;

/// <summary>Something drawn by a canvas. With <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The layout of this element (added when missing).</summary>
    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour's alpha (0 transparent, 1 opaque).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    internal override void OnCloned() => _rect = null;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or a sprite, optionally with rounded corners, partly shown by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shows this fraction (0 to 1) of the image along <see cref="FillMethod"/>; 1 shows all.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: fill from the left (false) or right (true); vertical: from the bottom (false) or top (true); radial: clockwise from the top (false) or counter-clockwise.</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Corner radius in reference pixels (solid colour images only).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Draws only the outline, this many reference pixels thick (0: filled).</summary>
    public float OutlineWidth { get; set; }
    public bool Ellipse { get; set; }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A line or paragraph of text in the UI font, sized in reference pixels.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown.</summary>
    public string Content { get; set; } = "";
    /// <summary>Height of the font in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>A dark copy drawn offset below the text, for legibility over the 3D view.</summary>
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.55f);

    public Text() { RaycastTarget = false; }
}

/// <summary>A clickable element: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;
    /// <summary>Handlers run in order on every click.</summary>
    public List<Action> OnClick { get; private set; } = new();

    /// <summary>Clicks the button as a pointer would (also for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var handler in OnClick.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Log.Exception(e, $"{Name}/Button.OnClick"); }
        }
    }

    public void OnPointerClick(PointerEventData e) => Click();

    internal override void OnCloned() => OnClick = new List<Action>(OnClick);
}
