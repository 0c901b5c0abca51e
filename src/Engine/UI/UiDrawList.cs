namespace Torvane.Engine;

public enum UiCommandKind { Rect, Text }

/// <summary>One thing to draw in window pixels, in order. Colours already carry the canvas groups' alpha.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public RectF Rect;
    public Color Color;
    public Sprite? Sprite;
    public float Fill;
    public FillMethod FillMethod;
    public bool FillFromEnd;
    /// <summary>Corner radius and outline width in window pixels.</summary>
    public float Radius;
    public float Outline;
    public bool Ellipse;
    public bool PreserveAspect;
    /// <summary>Clockwise rotation in degrees about the rectangle's centre.</summary>
    public float Rotation;
    public string? Text;
    /// <summary>Font height in window pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    public TextVAlign VAlign;
    public bool Bold;
    public bool Wrap;
}

/// <summary>The UI of one frame as an ordered list of commands; reused frame to frame.</summary>
public sealed class UiDrawList
{
    private UiCommand[] _items = new UiCommand[256];
    public int Count { get; private set; }

    public ref UiCommand this[int i] => ref _items[i];

    public void Clear() => Count = 0;

    public ref UiCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }

    /// <summary>Adds a copy of every command of <paramref name="other"/> at the end.</summary>
    public void Append(UiDrawList other)
    {
        int n = other.Count;
        if (n == 0) return;
        if (Count + n > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + n));
        Array.Copy(other._items, 0, _items, Count, n);
        Count += n;
    }

    public ReadOnlySpan<UiCommand> AsSpan() => _items.AsSpan(0, Count);
}
