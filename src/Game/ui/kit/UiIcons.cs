/// <summary>
/// The interface's icons, drawn by code: white shapes on a clear ground (tinted by the image colour that shows
/// them), and the pointing hand in white with a dark outline. Shapes are laid out in icon units, 0 to 1 across and
/// down from the top left; each icon is made once per process and shared.
/// </summary>
public static class UiIcons
{
    /// <summary>Width and height of every icon sprite in pixels.</summary>
    public const int Size = 128;

    private static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    /// <summary>Two beamed eighth notes.</summary>
    public static Sprite MusicOn => Get("icon-music-on", p => Note(p));
    /// <summary>The notes struck through.</summary>
    public static Sprite MusicOff => Get("icon-music-off", p => { Note(p); Slash(p); });
    /// <summary>A speaker sending out two waves.</summary>
    public static Sprite SoundOn => Get("icon-sound-on", p => { SpeakerBody(p); p.Arc(0.5f, 0.5f, 0.17f, 0.065f, -50, 50); p.Arc(0.5f, 0.5f, 0.31f, 0.065f, -50, 50); });
    /// <summary>The speaker struck through, without waves.</summary>
    public static Sprite SoundOff => Get("icon-sound-off", p => { SpeakerBody(p); p.Arc(0.5f, 0.5f, 0.17f, 0.065f, -50, 50); Slash(p); });
    /// <summary>A house with a door.</summary>
    public static Sprite Home => Get("icon-home", p =>
    {
        p.Polygon(0.5f, 0.1f, 0.92f, 0.5f, 0.08f, 0.5f);
        p.Box(0.22f, 0.42f, 0.78f, 0.88f, 0.03f);
        p.Box(0.42f, 0.6f, 0.58f, 0.88f, 0.02f, erase: true);
    });
    /// <summary>A circular arrow going round clockwise.</summary>
    public static Sprite Replay => Get("icon-replay", p =>
    {
        p.Arc(0.5f, 0.54f, 0.3f, 0.11f, -60, 215);
        // Arrowhead at the arc's start (angle −60°, upper right), pointing along the clockwise turn.
        p.Polygon(0.56f, 0.1f, 0.86f, 0.3f, 0.57f, 0.44f);
    });
    /// <summary>A cog with eight teeth.</summary>
    public static Sprite Gear => Get("icon-gear", p =>
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var (s, c) = MathF.SinCos(a);
            p.Segment(0.5f + c * 0.2f, 0.5f + s * 0.2f, 0.5f + c * 0.38f, 0.5f + s * 0.38f, 0.15f, rounded: false);
        }
        p.Circle(0.5f, 0.5f, 0.3f);
        p.Circle(0.5f, 0.5f, 0.12f, erase: true);
    });
    /// <summary>A padlock with a keyhole.</summary>
    public static Sprite Lock => Get("icon-lock", p =>
    {
        p.Arc(0.5f, 0.42f, 0.2f, 0.09f, 180, 360);
        p.Segment(0.3f, 0.42f, 0.3f, 0.5f, 0.09f, rounded: false);
        p.Segment(0.7f, 0.42f, 0.7f, 0.5f, 0.09f, rounded: false);
        p.Box(0.18f, 0.46f, 0.82f, 0.9f, 0.07f);
        p.Circle(0.5f, 0.62f, 0.07f, erase: true);
        p.Box(0.46f, 0.62f, 0.54f, 0.78f, 0.02f, erase: true);
    });
    /// <summary>A pennant on a pole: the checkpoint.</summary>
    public static Sprite Flag => Get("icon-flag", p =>
    {
        p.Segment(0.26f, 0.1f, 0.26f, 0.92f, 0.08f);
        p.Polygon(0.28f, 0.1f, 0.86f, 0.3f, 0.28f, 0.52f);
    });
    /// <summary>A play triangle: watch a video.</summary>
    public static Sprite Play => Get("icon-play", p => p.Polygon(0.3f, 0.16f, 0.86f, 0.5f, 0.3f, 0.84f));
    /// <summary>A lightning bolt: energy.</summary>
    public static Sprite Bolt => Get("icon-bolt", p => p.Polygon(0.6f, 0.04f, 0.18f, 0.56f, 0.46f, 0.56f, 0.38f, 0.96f, 0.82f, 0.4f, 0.54f, 0.4f));
    /// <summary>A clock face with two hands.</summary>
    public static Sprite Clock => Get("icon-clock", p =>
    {
        p.Arc(0.5f, 0.5f, 0.36f, 0.1f, 0, 360);
        p.Segment(0.5f, 0.5f, 0.5f, 0.28f, 0.08f);
        p.Segment(0.5f, 0.5f, 0.67f, 0.5f, 0.08f);
    });
    /// <summary>A five-pointed star: the finish.</summary>
    public static Sprite Star => Get("icon-star", p =>
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.46f : 0.2f;
            var (s, c) = MathF.SinCos(-MathF.PI / 2 + i * MathF.PI / 5);
            pts[2 * i] = 0.5f + c * r;
            pts[2 * i + 1] = 0.54f + s * r;
        }
        p.Polygon(pts);
    });
    /// <summary>A cross: close.</summary>
    public static Sprite Close => Get("icon-close", p => { p.Segment(0.24f, 0.24f, 0.76f, 0.76f, 0.13f); p.Segment(0.76f, 0.24f, 0.24f, 0.76f, 0.13f); });
    /// <summary>Two chevrons pointing right: skip.</summary>
    public static Sprite Skip => Get("icon-skip", p => { p.Polygon(0.14f, 0.2f, 0.5f, 0.5f, 0.14f, 0.8f); p.Polygon(0.5f, 0.2f, 0.86f, 0.5f, 0.5f, 0.8f); });

    /// <summary>A hand with its index finger pointing up, white with a dark outline; turn its image to point elsewhere.</summary>
    public static Sprite Hand => Get("icon-hand", p =>
    {
        var outline = new Color(0.12f, 0.14f, 0.22f);
        p.Grow = 0.045f;
        p.Paint = outline;
        HandShape(p);
        p.Grow = 0f;
        p.Paint = Color.White;
        HandShape(p);
    });

    private static void HandShape(IconPainter p)
    {
        p.Segment(0.42f, 0.14f, 0.42f, 0.55f, 0.15f);          // index finger
        p.Segment(0.56f, 0.46f, 0.56f, 0.6f, 0.14f);           // folded fingers
        p.Segment(0.68f, 0.5f, 0.68f, 0.64f, 0.13f);
        p.Segment(0.78f, 0.56f, 0.78f, 0.68f, 0.12f);
        p.Box(0.34f, 0.52f, 0.84f, 0.9f, 0.12f);               // palm
        p.Segment(0.34f, 0.66f, 0.2f, 0.54f, 0.13f);           // thumb
    }

    private static void Note(IconPainter p)
    {
        p.Circle(0.3f, 0.76f, 0.12f);
        p.Circle(0.72f, 0.68f, 0.12f);
        p.Segment(0.4f, 0.76f, 0.4f, 0.22f, 0.07f, rounded: false);
        p.Segment(0.82f, 0.68f, 0.82f, 0.14f, 0.07f, rounded: false);
        p.Polygon(0.365f, 0.18f, 0.855f, 0.1f, 0.855f, 0.25f, 0.365f, 0.33f);
    }

    private static void SpeakerBody(IconPainter p) => p.Polygon(0.1f, 0.37f, 0.27f, 0.37f, 0.5f, 0.16f, 0.5f, 0.84f, 0.27f, 0.63f, 0.1f, 0.63f);

    // A clear gap first, so the stroke stands apart from what it crosses.
    private static void Slash(IconPainter p)
    {
        p.Segment(0.12f, 0.12f, 0.88f, 0.88f, 0.2f, erase: true);
        p.Segment(0.14f, 0.14f, 0.86f, 0.86f, 0.09f);
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, one pixel wide, for full-screen backgrounds.</summary>
    public static Sprite VerticalGradient(string name, Color top, Color bottom, int height = 256)
    {
        var sprite = new Sprite(name, 1, height);
        for (int y = 0; y < height; y++) sprite.SetPixel(0, y, Color.Lerp(top, bottom, y / (float)(height - 1)));
        return sprite;
    }

    /// <summary>A horizontal gradient from <paramref name="left"/> to <paramref name="right"/>, one pixel high, for side shades.</summary>
    public static Sprite HorizontalGradient(string name, Color left, Color right, int width = 256)
    {
        var sprite = new Sprite(name, width, 1);
        for (int x = 0; x < width; x++) sprite.SetPixel(x, 0, Color.Lerp(left, right, x / (float)(width - 1)));
        return sprite;
    }

    private static Sprite Get(string name, Action<IconPainter> paint)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var sprite)) return sprite;
            var painter = new IconPainter();
            paint(painter);
            sprite = painter.Render(name, Size);
            _cache[name] = sprite;
            return sprite;
        }
    }
}

/// <summary>
/// Collects shapes (signed distances in icon units, negative inside) and renders them with 4×4 samples a pixel:
/// later shapes paint over earlier ones; an erasing shape clears what lies under it.
/// </summary>
internal sealed class IconPainter
{
    private readonly List<(Func<float, float, float> Distance, float Grow, Color Paint, bool Erase)> _ops = new();

    /// <summary>How far (icon units) the next shapes reach beyond their outline: an outline pass grows them.</summary>
    public float Grow { get; set; }

    /// <summary>The colour of the next shapes.</summary>
    public Color Paint { get; set; } = Color.White;

    public void Circle(float cx, float cy, float r, bool erase = false) =>
        Add((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, erase);

    /// <summary>A stroke from (ax, ay) to (bx, by), <paramref name="width"/> across, with round or square ends.</summary>
    public void Segment(float ax, float ay, float bx, float by, float width, bool rounded = true, bool erase = false)
    {
        float dx = bx - ax, dy = by - ay, len2 = MathF.Max(1e-8f, dx * dx + dy * dy), len = MathF.Sqrt(len2);
        Add((x, y) =>
        {
            float t = ((x - ax) * dx + (y - ay) * dy) / len2;
            if (rounded)
            {
                t = Math.Clamp(t, 0f, 1f);
                float px = ax + dx * t - x, py = ay + dy * t - y;
                return MathF.Sqrt(px * px + py * py) - width / 2;
            }
            // Square ends: distance across the stroke and beyond its ends, as a box along the segment.
            float along = MathF.Abs(t - 0.5f) * len - len / 2;
            float across = MathF.Abs((x - ax) * dy - (y - ay) * dx) / len - width / 2;
            return MathF.Max(along, across);
        }, erase);
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners rounded by <paramref name="radius"/>.</summary>
    public void Box(float x0, float y0, float x1, float y1, float radius, bool erase = false)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        Add((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, erase);
    }

    /// <summary>A ring of radius <paramref name="r"/> and stroke <paramref name="width"/>, from angle <paramref name="from"/> to <paramref name="to"/> degrees, clockwise from +x (y down).</summary>
    public void Arc(float cx, float cy, float r, float width, float from, float to, bool erase = false)
    {
        Add((x, y) =>
        {
            float d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2;
            float a = MathF.Atan2(y - cy, x - cx) * MathX.Rad2Deg;
            while (a < from) a += 360;
            return a <= to ? d : 1f;
        }, erase);
    }

    /// <summary>A simple polygon given as x, y pairs in order.</summary>
    public void Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        Add((x, y) =>
        {
            float d = float.MaxValue, sign = 1;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float ex = xy[2 * j] - xy[2 * i], ey = xy[2 * j + 1] - xy[2 * i + 1];
                float wx = x - xy[2 * i], wy = y - xy[2 * i + 1];
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
                bool c1 = y >= xy[2 * i + 1], c2 = y < xy[2 * j + 1], c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        }, false);
    }

    private void Add(Func<float, float, float> distance, bool erase) => _ops.Add((distance, Grow, Paint, erase));

    public Sprite Render(string name, int size)
    {
        const int samples = 4;
        var sprite = new Sprite(name, size, size);
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                float x = (px + (sx + 0.5f) / samples) / size, y = (py + (sy + 0.5f) / samples) / size;
                Color? c = null;
                foreach (var op in _ops)
                    if (op.Distance(x, y) < op.Grow) c = op.Erase ? null : op.Paint;
                if (c is { } col) { r += col.R; g += col.G; b += col.B; a += 1; }
            }
            if (a > 0) sprite.SetPixel(px, py, new Color(r / a, g / a, b / a, a / (samples * samples)));
        }
        return sprite;
    }
}
