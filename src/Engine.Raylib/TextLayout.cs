/*
 * Draw is the way in: it picks the font and spacing from the shared FontCache, then takes one of
 * two paths. Unwrapped text without a line feed is measured and drawn directly; other text goes
 * through Lines, which breaks it or returns the cached breaks, and is then drawn line by line.
 * Cached breaks depend on the font's measurements, so Clear has to be called when the fonts
 * change. Lines reuses one scratch list and string builder, so an instance can't serve two threads
 * at once.
 */
using System.Numerics;
using System.Text;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// Sets a text command inside its rectangle: line breaks at '\n', word wrap at spaces when asked, horizontal and
/// vertical alignment, positions snapped to whole pixels. Broken lines are cached, so steady text makes no garbage.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Distance between baselines as a multiple of the pixel size.</summary>
    public const float LineSpacing = 1.15f;
    private const int MaxCached = 512;

    private readonly FontCache _fonts;
    private readonly Dictionary<(string Text, int Size, int Width, bool Bold, bool Wrap), string[]> _lines = new();
    private readonly StringBuilder _sb = new();
    private readonly List<string> _scratch = new();

    public TextLayout(FontCache fonts) { _fonts = fonts; }

    public void Draw(in UiCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize < 1) return;
        float size = c.FontSize;
        var font = _fonts.Get(size, c.Bold);
        float spacing = _fonts.Spacing(size);
        var r = c.Rect;
        var color = SceneRenderer.ToRl(c.Color);

        bool rotated = MathF.Abs(c.Rotation) > 0.01f;
        if (rotated)
        {
            Rl.Rlgl.PushMatrix();
            var ctr = r.Center;
            Rl.Rlgl.Translatef(ctr.X, ctr.Y, 0);
            Rl.Rlgl.Rotatef(c.Rotation, 0, 0, 1);
            // The transform issued last acts on the points first: the centre moves to the origin,
            // the text turns, then it moves back. The push needs the matching pop at the end, or
            // later draws would turn too.
            Rl.Rlgl.Translatef(-ctr.X, -ctr.Y, 0);
        }

        if (!c.Wrap && text.IndexOf('\n') < 0)
        {
            float w = MeasureTextEx(font, text, size, spacing).X;
            DrawLine(font, text, w, r.Y + VOffset(c.VAlign, r.Height, size), size, spacing, c, color);
        }
        else
        {
            var lines = Lines(text, font, size, spacing, r.Width, c.Bold, c.Wrap);
            // The last line adds only its own height: three lines at size 20 take 2 * 23 + 20 = 66
            // pixels.
            float total = (lines.Length - 1) * size * LineSpacing + size;
            float y = r.Y + VOffset(c.VAlign, r.Height, total);
            foreach (var line in lines)
            {
                if (line.Length > 0) DrawLine(font, line, MeasureTextEx(font, line, size, spacing).X, y, size, spacing, c, color);
                y += size * LineSpacing;
            }
        }
        if (rotated) Rl.Rlgl.PopMatrix();
    }

    /// <summary>
    /// The offset goes negative when the text is taller than the box: 66 in a box of 40 gives -13
    /// when centred, spilling evenly above and below.
    /// </summary>
    private static float VOffset(TextVAlign v, float boxHeight, float textHeight) => v switch
    {
        TextVAlign.Top => 0,
        TextVAlign.Bottom => boxHeight - textHeight,
        _ => (boxHeight - textHeight) / 2,
    };

    private static void DrawLine(Rl.Font font, string line, float width, float y, float size, float spacing, in UiCommand c, Rl.Color color)
    {
        var r = c.Rect;
        float x = c.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - width,
            _ => r.X + (r.Width - width) / 2,
        };
        DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
    }

    private string[] Lines(string text, Rl.Font font, float size, float spacing, float width, bool bold, bool wrap)
    {
        // Without wrapping the width can't affect the breaks, so it is stored as 0 and resizing
        // the box adds no entries.
        var key = (text, (int)MathF.Round(size * 4), wrap ? (int)width : 0, bold, wrap);
        if (_lines.TryGetValue(key, out var cached)) return cached;
        _scratch.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap) { _scratch.Add(paragraph); continue; }
            _sb.Clear();
            foreach (var word in paragraph.Split(' '))
            {
                // The first word of a line goes in unmeasured, so a word wider than the box stays
                // whole and overhangs.
                if (_sb.Length == 0) { _sb.Append(word); continue; }
                string candidate = _sb + " " + word;
                if (MeasureTextEx(font, candidate, size, spacing).X <= width + 0.5f) { _sb.Append(' ').Append(word); continue; }
                _scratch.Add(_sb.ToString());
                _sb.Clear().Append(word);
            }
            // An empty paragraph still adds an empty line, which Draw skips but leaves room for.
            _scratch.Add(_sb.ToString());
        }
        if (_lines.Count >= MaxCached) _lines.Clear();
        var result = _scratch.ToArray();
        _lines[key] = result;
        return result;
    }

    /// <summary>Forgets broken lines (the fonts changed).</summary>
    public void Clear() => _lines.Clear();
}
