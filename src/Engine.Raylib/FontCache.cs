using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The UI font, regular and bold, drawn from a small fixed set of atlases (<see cref="AtlasSizes"/>): text of any
/// pixel size is drawn from the smallest atlas at least that large, scaled down with bilinear filtering (above the
/// largest, that one scaled up), so the memory held is bounded however many sizes the UI asks for (a world-space
/// sign that grows as the camera nears it asks for a new size every frame). Glyph metrics scale with the size, so
/// measuring and drawing agree. The face comes from fontconfig; without one, raylib's built-in font is scaled.
/// An atlas not yet loaded is stood in for by the nearest loaded one of the same weight, and at most one atlas
/// is rasterised per frame, so the first frames of a screen do not stall. Every atlas of the face is rasterised
/// once per process on workers while the window opens (<see cref="BeginFaceLookUp"/>); a cache takes those as they
/// are asked for and only uploads them, without counting them against the frame's one.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>Pixel sizes of the atlases, smallest first.</summary>
    internal static readonly int[] AtlasSizes = [24, 48, 96];

    /// <summary>Pixels around each glyph in an atlas, so scaled and filtered glyphs do not pick up their neighbours.</summary>
    private const int GlyphPadding = 4;

    private string? _regularPath, _boldPath;
    private bool _looked;
    /// <summary>Each atlas, and whether this cache made it (false: a stand-in borrowed from another entry or raylib).</summary>
    private readonly Dictionary<(int Size, bool Bold), (Rl.Font Font, bool Owned)> _fonts = new();
    private readonly int[] _codepoints;
    private readonly Func<string, int, int[], Rl.Font> _load;
    private readonly Action<Rl.Font> _unload;
    /// <summary>An atlas made ahead for (face file, pixel size), uploaded; null when none was made.</summary>
    private readonly Func<string, int, Rl.Font?> _takePrepared;
    private bool _loadedThisFrame;

    /// <summary>True when a TrueType face was found; false means the built-in bitmap font is used.</summary>
    public bool HasTrueType { get { LookUp(); return _regularPath != null; } }

    /// <summary>The atlases loaded so far, as (pixel size, bold).</summary>
    internal IEnumerable<(int Size, bool Bold)> Loaded => _fonts.Where(e => e.Value.Owned).Select(e => e.Key);

    /// <summary>The characters every atlas holds.</summary>
    internal IReadOnlyList<int> Codepoints => _codepoints;

    public FontCache() : this(UploadAtlas, UnloadFont, takePrepared: TakePrepared) { }

    /// <summary>
    /// A cache that builds fonts with <paramref name="load"/> (face file, pixel size, codepoints) and frees them with
    /// <paramref name="unload"/>; with <paramref name="regularPath"/> given, fontconfig is not asked. Atlases made ahead
    /// come from <paramref name="takePrepared"/> (face file, pixel size; null when there is none), else none are.
    /// </summary>
    internal FontCache(Func<string, int, int[], Rl.Font> load, Action<Rl.Font> unload, string? regularPath = null, string? boldPath = null,
        Func<string, int, Rl.Font?>? takePrepared = null)
    {
        _load = load;
        _unload = unload;
        _takePrepared = takePrepared ?? ((_, _) => null);
        if (regularPath != null)
        {
            _looked = true;
            _regularPath = regularPath;
            _boldPath = boldPath;
        }
        _codepoints = AtlasCodepoints;
    }

    /// <summary>The characters every atlas holds: Latin-1 and the punctuation, arrows and symbols the game's texts use.</summary>
    private static readonly int[] AtlasCodepoints = MakeCodepoints();

    private static int[] MakeCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x25B6, 0x266A, 0x266B, 0x00D7 });
        return cps.Distinct().ToArray();
    }

    private static readonly object _faceGate = new();
    private static Task<(string? Regular, string? Bold)>? _faces;

    /// <summary>An atlas rasterised ahead on the CPU: the face file it is of, its glyphs, and its image (not yet a texture).</summary>
    private readonly record struct PreparedAtlas(string? Path, Rl.Font Font, Rl.Image Atlas);

    /// <summary>The atlases being made ahead, by (pixel size, bold); a cache removes the one it takes, so each has one owner.</summary>
    private static readonly Dictionary<(int Size, bool Bold), Task<PreparedAtlas>> _prepared = new();

    /// <summary>
    /// Starts asking fontconfig for the faces on a worker, once per process (the installed fonts do not change
    /// during a run), then rasterises every atlas of both weights on workers of their own: the backend calls it
    /// before the window opens, which takes long enough to hide the answers and most of the rasterising.
    /// </summary>
    internal static void BeginFaceLookUp()
    {
        lock (_faceGate)
        {
            if (_faces != null) return;
            var faces = _faces = Task.Run(() => (FindFace("DejaVu Sans"), FindFace("DejaVu Sans:bold")));
            foreach (int size in AtlasSizes)
                foreach (bool bold in new[] { false, true })
                    _prepared[(size, bold)] = faces.ContinueWith(done => Prepare(done, size, bold),
                        CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private static PreparedAtlas Prepare(Task<(string? Regular, string? Bold)> faces, int size, bool bold)
    {
        var path = faces.IsCompletedSuccessfully ? FaceOf(faces.Result, bold) : null;
        if (path == null) return default;
        // A failure here is only a lost head start: the cache then makes the atlas itself, and says so.
        try { return new PreparedAtlas(path, BuildAtlas(path, size, AtlasCodepoints, out var atlas), atlas); }
        catch (Exception e) when (e is not OutOfMemoryException) { return default; }
    }

    /// <summary>The face file of a weight in fontconfig's answer (null when it has none, or bold is the regular face).</summary>
    private static string? FaceOf((string? Regular, string? Bold) faces, bool bold) =>
        bold ? (faces.Bold == faces.Regular ? null : faces.Bold) : faces.Regular;

    /// <summary>
    /// The atlas of <paramref name="path"/> at <paramref name="size"/> pixels made ahead, uploaded, or null when none
    /// was (another face, or it failed). One still being made is waited for: it is on a worker already, and making it
    /// here instead would spend the same time twice.
    /// </summary>
    private static Rl.Font? TakePrepared(string path, int size)
    {
        Task<PreparedAtlas>? making = null;
        lock (_faceGate)
        {
            // The cache asks once fontconfig answered (it waited for the faces), so the weight's file is known.
            if (_faces is not { IsCompletedSuccessfully: true } faces) return null;
            foreach (bool bold in new[] { false, true })
            {
                if (FaceOf(faces.Result, bold) != path || !_prepared.Remove((size, bold), out var t)) continue;
                making = t;
                break;
            }
        }
        if (making == null) return null;
        var prepared = making.GetAwaiter().GetResult();
        if (prepared.Path != path || prepared.Font.GlyphCount == 0)
        {
            FreePrepared(prepared);
            return null;
        }
        var font = Upload(prepared.Font, prepared.Atlas);
        if (font.Texture.Id != 0) return font;
        UnloadFont(font);
        return null;
    }

    private static void FreePrepared(PreparedAtlas prepared)
    {
        if (prepared.Font.GlyphCount == 0) return;
        UnloadFontData(prepared.Font.Glyphs, prepared.Font.GlyphCount);
        MemFree(prepared.Font.Recs);
        UnloadImage(prepared.Atlas);
    }

    /// <summary>Takes the faces fontconfig named, once, on first use (by then the log has its sinks).</summary>
    private void LookUp()
    {
        if (_looked) return;
        _looked = true;
        BeginFaceLookUp();
        (_regularPath, _boldPath) = _faces!.GetAwaiter().GetResult();
        if (_boldPath == _regularPath) _boldPath = null;
        if (_regularPath == null) Log.Info("ui font: no TrueType face found through fontconfig ('DejaVu Sans'); using raylib's built-in font");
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

    public void BeginFrame(int frame) => _loadedThisFrame = false;

    /// <summary>The atlas size text of <paramref name="pixelSize"/> is drawn from: the smallest at least that large, else the largest.</summary>
    internal static int AtlasSizeFor(float pixelSize)
    {
        foreach (int s in AtlasSizes) if (pixelSize <= s) return s;
        return AtlasSizes[^1];
    }

    /// <summary>
    /// The font to draw <paramref name="pixelSize"/> with (pass that size to raylib's text calls, which scale the
    /// atlas by it): its own atlas when loaded, the nearest loaded atlas of the weight while that one waits its turn.
    /// </summary>
    public Rl.Font Get(float pixelSize, bool bold)
    {
        LookUp();
        if (_regularPath == null) return GetFontDefault();
        bold &= _boldPath != null;
        int size = AtlasSizeFor(pixelSize);
        if (_fonts.TryGetValue((size, bold), out var hit)) return hit.Font;

        bool haveAny = false;
        Rl.Font nearest = default;
        int best = int.MaxValue;
        foreach (var ((s, b), (font, owned)) in _fonts)
        {
            if (b != bold || !owned) continue;
            int d = Math.Abs(s - size);
            if (d < best) { best = d; nearest = font; haveAny = true; }
        }
        var path = bold ? _boldPath! : _regularPath;
        if (_takePrepared(path, size) is { } prepared)
        {
            _fonts[(size, bold)] = (prepared, true);
            return prepared;
        }
        if (haveAny && _loadedThisFrame) return nearest;
        _loadedThisFrame = true;
        var loaded = _load(path, size, _codepoints);
        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
        {
            // Remembered as the stand-in, so a face that will not load is not tried again every frame.
            var standIn = haveAny ? nearest : GetFontDefault();
            if (loaded.GlyphCount != 0) _unload(loaded);
            Log.Warning($"ui font: the {size} px {(bold ? "bold" : "regular")} atlas could not be made; text of that size uses another font");
            _fonts[(size, bold)] = (standIn, false);
            return standIn;
        }
        _fonts[(size, bold)] = (loaded, true);
        return loaded;
    }

    /// <summary>
    /// Rasterises the face at <paramref name="size"/> pixels into glyph metrics and an atlas image, on the CPU.
    /// The per-glyph images are freed once packed; drawing needs only the atlas and the metrics.
    /// </summary>
    internal static Rl.Font BuildAtlas(string path, int size, int[] codepoints, out Rl.Image atlas)
    {
        atlas = default;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        Rl.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, Rl.FontType.Default);
        if (glyphs == null) return default;
        Rl.Rectangle* recs = null;
        atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Rl.Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
    }

    /// <summary>Builds an atlas and uploads it as a bilinear-filtered texture; the CPU copy of the atlas is freed.</summary>
    private static Rl.Font UploadAtlas(string path, int size, int[] codepoints)
    {
        var font = BuildAtlas(path, size, codepoints, out var atlas);
        return Upload(font, atlas);
    }

    /// <summary>Uploads an atlas built by <see cref="BuildAtlas"/> as a bilinear-filtered texture and frees its CPU copy; a failed build gives the default font value.</summary>
    private static Rl.Font Upload(Rl.Font font, Rl.Image atlas)
    {
        if (font.GlyphCount == 0) return default;
        font.Texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        if (font.Texture.Id != 0) SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
        return font;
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
        foreach (var (font, owned) in _fonts.Values) if (owned) _unload(font);
        _fonts.Clear();
    }
}
