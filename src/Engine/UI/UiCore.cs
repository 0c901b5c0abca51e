using System.Numerics;

namespace Torvane.Engine;

/// <summary>A rectangle in window pixels: origin top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;
}

/// <summary>
/// Where a UI element sits inside its parent, in reference pixels of its canvas (y down). The anchors are
/// fractions of the parent rectangle (0,0 top left; 1,1 bottom right); the pivot is the fraction of this
/// rectangle that sits at the anchor point plus the transform's local position. Local scale scales about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size in reference pixels added to the anchors' span (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from the anchor point in reference pixels; the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Last laid-out rectangle in window pixels (after scale), updated every frame the element is drawn.</summary>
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
    internal static readonly List<Canvas> _enabled = new();

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>Canvases draw in ascending order; equal orders keep their enable order.</summary>
    public int SortOrder { get; set; }
    /// <summary>World canvas: metres per reference pixel.</summary>
    public float WorldPixelSize { get; set; } = 0.01f;
    /// <summary>World canvas: the most of the window's height (0 to 1) it may take as the camera comes near; 0 lets it grow without end.</summary>
    public float MaxScreenHeight { get; set; }

    /// <summary>Reference pixels to window pixels for the current window (screen canvas).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    protected internal override void OnEnable() => _enabled.Add(this);
    protected internal override void OnDisable() => _enabled.Remove(this);
    internal static void Reset() => _enabled.Clear();
}

/// <summary>Multiplies the alpha of everything below it and can make that part ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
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
