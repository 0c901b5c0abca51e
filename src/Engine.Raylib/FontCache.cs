using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The UI font, rasterised at each pixel size the UI asks for (so text is crisp at any window size), regular
/// and bold. The face comes from fontconfig; without one, raylib's built-in font is scaled instead.
/// A size not yet loaded is drawn from the nearest loaded one for that frame, and at most one new size is
/// rasterised per frame, so a scaling animation does not stall.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MinSize = 6, MaxSize = 256, MaxCached = 48;

    private string? _regularPath, _boldPath;
    private bool _looked;
    private readonly Dictionary<(int Size, bool Bold), (Rl.Font Font, int LastUsed)> _fonts = new();
    private readonly int[] _codepoints;
    private int _frame;
    private bool _loadedThisFrame;

    /// <summary>True when a TrueType face was found; false means the built-in bitmap font is used.</summary>
    public bool HasTrueType { get { LookUp(); return _regularPath != null; } }

    /// <summary>Asks fontconfig for the faces once, on first use (by then the log has its sinks).</summary>
    private void LookUp()
    {
        if (_looked) return;
        _looked = true;
        _regularPath = FindFace("DejaVu Sans");
        _boldPath = FindFace("DejaVu Sans:bold");
        if (_boldPath == _regularPath) _boldPath = null;
        if (_regularPath == null) Log.Info("ui font: no TrueType face found through fontconfig ('DejaVu Sans'); using raylib's built-in font");
    }

    public FontCache()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        // Punctuation, arrows and symbols the game's texts use.
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6, 0x266A, 0x266B, 0x00D7 });
        _codepoints = cps.Distinct().ToArray();
    }

    /// <summary>The file fontconfig matches for <paramref name="pattern"/>, when it is that family's TrueType or OpenType face.</summary>
    internal static string? FindFace(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}|%{family}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0) return null;
            var parts = output.Split('|', 2);
            var file = parts[0].Trim();
            string family = pattern.Split(':')[0];
            bool sameFamily = parts.Length > 1 && parts[1].Contains(family, StringComparison.OrdinalIgnoreCase);
            bool outline = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return sameFamily && outline && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void BeginFrame(int frame) { _frame = frame; _loadedThisFrame = false; }

    /// <summary>The font for a pixel size: exact when loaded; the nearest loaded one while the exact size waits its turn.</summary>
    public Rl.Font Get(float pixelSize, bool bold)
    {
        LookUp();
        if (_regularPath == null) return GetFontDefault();
        bold &= _boldPath != null;
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        var key = (size, bold);
        if (_fonts.TryGetValue(key, out var hit))
        {
            _fonts[key] = (hit.Font, _frame);
            return hit.Font;
        }
        bool haveAny = false;
        Rl.Font nearest = default;
        int best = int.MaxValue;
        foreach (var ((s, b), entry) in _fonts)
        {
            if (b != bold) continue;
            int d = Math.Abs(s - size);
            if (d < best) { best = d; nearest = entry.Font; haveAny = true; }
        }
        if (haveAny && _loadedThisFrame) return nearest;
        _loadedThisFrame = true;
        if (_fonts.Count >= MaxCached) EvictOldest();
        var font = LoadFontEx(bold ? _boldPath! : _regularPath, size, _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return haveAny ? nearest : GetFontDefault();
        SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        _fonts[key] = (font, _frame);
        return font;
    }

    private void EvictOldest()
    {
        (int, bool) oldest = default;
        int age = int.MaxValue;
        foreach (var (k, v) in _fonts) if (v.LastUsed < age) { age = v.LastUsed; oldest = k; }
        if (_fonts.Remove(oldest, out var e)) UnloadFont(e.Font);
    }

    /// <summary>Width and height of one line in window pixels.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, pixelSize);
        var font = Get(pixelSize, bold);
        return new Vector2(MeasureTextEx(font, text, pixelSize, Spacing(pixelSize)).X, pixelSize);
    }

    /// <summary>Letter spacing in pixels: none for a TrueType face; the built-in font needs a little.</summary>
    public float Spacing(float pixelSize) => !HasTrueType ? MathF.Max(1, pixelSize / 10) : 0f;

    public void Dispose()
    {
        foreach (var e in _fonts.Values) UnloadFont(e.Font);
        _fonts.Clear();
    }
}
