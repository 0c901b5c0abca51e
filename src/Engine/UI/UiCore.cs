using System.Numerics;

namespace Torvane.Engine;

/// <summary>A rectangle in window pixels: origin top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;
    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public bool Overlaps(RectF other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}

/// <summary>
/// Where a UI element sits inside its parent, in reference pixels of its canvas (y down). The anchors are
/// fractions of the parent rectangle (0,0 top left; 1,1 bottom right); the pivot is the fraction of this
/// rectangle that sits at the anchor point plus the transform's local position. Local scale scales about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>Size in reference pixels added to the anchors' span (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        if (_gameObject != null) UiSystem.MarkElementDirty(_gameObject.Transform);
    }

    /// <summary>Offset of the pivot from the anchor point in reference pixels; the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Last laid-out rectangle in window pixels (after scale), updated whenever its canvas is laid out.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Fills the parent: anchors at the corners, no size of its own.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = new Vector2(-2 * inset); AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each), with a size and an offset in reference pixels.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivot ?? anchor; SizeDelta = size; AnchoredPosition = offset;
        return this;
    }
}

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen canvas is scaled from its reference resolution to the window; a world canvas
/// sits at its transform's position in the 3D world, faces the camera, and is <see cref="WorldPixelSize"/> metres
/// per reference pixel.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static List<Canvas> _enabled => EngineWorld.Current.Renderers.Canvases;

    private CanvasMode _mode = CanvasMode.ScreenSpace;
    private Vector2 _referenceResolution = new(1920, 1080);
    private int _sortOrder;
    private float _worldPixelSize = 0.01f, _maxScreenHeight;
    /// <summary>This canvas's last layout: its draw commands, pointer targets and navigation notes.</summary>
    internal UiWorld.CanvasLayout _layout = new();

    public CanvasMode Mode { get => _mode; set { if (_mode != value) { _mode = value; Reordered(); } } }
    public Vector2 ReferenceResolution { get => _referenceResolution; set { if (_referenceResolution != value) { _referenceResolution = value; Relayout(); } } }
    /// <summary>Canvases draw in ascending order; equal orders keep their enable order.</summary>
    public int SortOrder { get => _sortOrder; set { if (_sortOrder != value) { _sortOrder = value; Reordered(); } } }
    /// <summary>World canvas: metres per reference pixel.</summary>
    public float WorldPixelSize { get => _worldPixelSize; set { if (_worldPixelSize != value) { _worldPixelSize = value; Relayout(); } } }
    /// <summary>World canvas: the most of the window's height (0 to 1) it may take as the camera comes near; 0 lets it grow without end.</summary>
    public float MaxScreenHeight { get => _maxScreenHeight; set { if (_maxScreenHeight != value) { _maxScreenHeight = value; Relayout(); } } }

    /// <summary>Reference pixels to window pixels for the current window (screen canvas).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    private void Relayout() { if (_gameObject != null) UiSystem.MarkLayoutDirty(_gameObject.Transform); }

    private void Reordered()
    {
        UiSystem.CanvasesChanged();
        Relayout();
    }

    protected internal override void OnEnable()
    {
        _enabled.Add(this);
        _layout.Dirty = true;
        Reordered();
    }

    protected internal override void OnDisable()
    {
        _enabled.Remove(this);
        Reordered();
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _layout = new UiWorld.CanvasLayout();
    }

}

/// <summary>Multiplies the alpha of everything below it and can make that part ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true, _interactable = true;

    public float Alpha { get => _alpha; set { if (_alpha != value) { _alpha = value; Changed(); } } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Changed(); } } }
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Changed(); } } }

    private void Changed() { if (_gameObject != null) UiSystem.MarkElementDirty(_gameObject.Transform); }
}

/// <summary>An RGBA picture made by code, in pixels, row 0 at the top. Backends upload it once per <see cref="Version"/>.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight-alpha RGBA bytes, Width × Height × 4.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"sprite '{name}' has no size");
        Name = name; Width = width; Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"sprite '{name}': {Pixels.Length} bytes for {width}x{height}");
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after changing pixels so the picture is uploaded again.</summary>
    public void MarkChanged() => Version++;
}

/// <summary>What a pointer handler is told: which pointer (−1 the left mouse button, else a finger id) and where, in window pixels.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The object the pointer went down on (the receiver of down, drag and up).</summary>
    public GameObject? PressTarget { get; internal set; }
    public bool IsTouch => PointerId >= 0;
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called every frame the pointer moves while pressed on this object.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
