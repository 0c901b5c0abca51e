namespace Torvane.Engine;

/// <summary>Something drawn by a canvas. With <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    public Color Color { get => _color; set { if (_color != value) { _color = value; Changed(); } } }
    public bool RaycastTarget { get => _raycastTarget; set { if (_raycastTarget != value) { _raycastTarget = value; Changed(); } } }

    /// <summary>Tells the UI that this element's look changed, so its canvas is laid out again.</summary>
    protected void Changed() { if (_gameObject != null) UiSystem.MarkElementDirty(_gameObject.Transform); }

    /// <summary>Sets a field and marks the canvas when the value differs.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();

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
    private Sprite? _sprite;
    private float _fillAmount = 1f, _cornerRadius, _outlineWidth;
    private FillMethod _fillMethod;
    private bool _fillFromEnd, _ellipse, _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; Changed(); } } }
    /// <summary>Shows this fraction (0 to 1) of the image along <see cref="FillMethod"/>; 1 shows all.</summary>
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, value); }
    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    /// <summary>Horizontal: fill from the left (false) or right (true); vertical: from the bottom (false) or top (true); radial: clockwise from the top (false) or counter-clockwise.</summary>
    public bool FillFromEnd { get => _fillFromEnd; set => Set(ref _fillFromEnd, value); }
    /// <summary>Corner radius in reference pixels (solid colour images only).</summary>
    public float CornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }
    /// <summary>Draws only the outline, this many reference pixels thick (0: filled).</summary>
    public float OutlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, value); }
    public bool Ellipse { get => _ellipse; set => Set(ref _ellipse, value); }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A line or paragraph of text in the UI font, sized in reference pixels.</summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private float _fontSize = 36f;
    private TextAlign _align = TextAlign.Center;
    private TextVAlign _vAlign = TextVAlign.Middle;
    private bool _bold, _wrap, _shadow;
    private Color _shadowColor = new(0, 0, 0, 0.55f);

    /// <summary>The text shown.</summary>
    public string Content { get => _content; set { if (!string.Equals(_content, value, StringComparison.Ordinal)) { _content = value; Changed(); } } }
    /// <summary>Height of the font in reference pixels.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public TextAlign Align { get => _align; set => Set(ref _align, value); }
    public TextVAlign VAlign { get => _vAlign; set => Set(ref _vAlign, value); }
    public bool Bold { get => _bold; set => Set(ref _bold, value); }
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }
    /// <summary>A dark copy drawn offset below the text, for legibility over the 3D view.</summary>
    public bool Shadow { get => _shadow; set => Set(ref _shadow, value); }
    public Color ShadowColor { get => _shadowColor; set => Set(ref _shadowColor, value); }

    public Text() { RaycastTarget = false; }
}

/// <summary>A clickable element: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    private bool _interactable = true;

    /// <summary>Whether clicks and the keyboard focus reach the button.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; if (_gameObject != null) UiSystem.MarkElementDirty(_gameObject.Transform); } }
    }

    protected internal override void OnEnable() => UiSystem.MarkElementDirty(Transform);
    protected internal override void OnDisable() => UiSystem.MarkElementDirty(Transform);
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
