using Torvane.Engine.Raylib;
using Xunit.Abstractions;
using Rl = Raylib_cs;

namespace Torvane.Backend.Tests;

/// <summary>
/// The UI font's atlases: a bounded set however many text sizes are asked for, and text measured from a scaled
/// atlas as wide as the same text set at its own size.
/// </summary>
public unsafe class FontCacheTests(ITestOutputHelper output)
{
    /// <summary>Stands in for the GPU: records what is loaded and freed; fonts carry no glyphs.</summary>
    private sealed class FakeAtlases
    {
        public readonly List<(int Size, string Path)> Loads = new();
        public readonly List<uint> Unloads = new();
        public Func<int, bool> Fails = _ => false;

        public Rl.Font Load(string path, int size, int[] codepoints)
        {
            Loads.Add((size, path));
            if (Fails(size)) return default;
            return new Rl.Font { BaseSize = size, GlyphCount = codepoints.Length, Texture = new Rl.Texture2D { Id = (uint)Loads.Count } };
        }

        public void Unload(Rl.Font f) => Unloads.Add(f.Texture.Id);
    }

    [Fact]
    public void Text_at_a_hundred_sizes_is_drawn_from_the_fixed_atlases_and_each_is_made_once()
    {
        var gpu = new FakeAtlases();
        var cache = new FontCache(gpu.Load, gpu.Unload, "regular.ttf", "bold.ttf");
        // A world sign nearing the camera: a new size every frame, from tiny to far above the largest atlas.
        var sizes = Enumerable.Range(0, 100).Select(i => 4f + i * 3.37f).ToArray();
        for (int frame = 0; frame < 300; frame++)
        {
            cache.BeginFrame(frame);
            float size = sizes[frame % sizes.Length];
            cache.Get(size, bold: frame % 2 == 0);
            cache.Get(size * 0.5f, bold: frame % 2 == 1);
        }
        var fixedSet = FontCache.AtlasSizes.SelectMany(s => new[] { (s, false), (s, true) }).ToHashSet();
        Assert.Subset(fixedSet, cache.Loaded.ToHashSet());
        Assert.Equal(gpu.Loads.Count, gpu.Loads.Distinct().Count());
        Assert.True(gpu.Loads.Count <= fixedSet.Count, $"{gpu.Loads.Count} atlases made");

        // Once all are made, each size comes from the smallest atlas at least that large (or the largest).
        foreach (var s in sizes)
        {
            cache.BeginFrame(1000);
            var expected = FontCache.AtlasSizes.FirstOrDefault(a => a >= s, FontCache.AtlasSizes[^1]);
            Assert.Equal(expected, cache.Get(s, bold: false).BaseSize);
        }

        cache.Dispose();
        Assert.Equal(gpu.Loads.Count, gpu.Unloads.Count);
        Assert.Equal(gpu.Unloads.Count, gpu.Unloads.Distinct().Count());
    }

    [Fact]
    public void At_most_one_atlas_is_made_per_frame_and_a_missing_one_is_stood_in_for()
    {
        var gpu = new FakeAtlases();
        var cache = new FontCache(gpu.Load, gpu.Unload, "regular.ttf", "bold.ttf");
        cache.BeginFrame(1);
        Assert.Equal(24, cache.Get(20, false).BaseSize);
        // Same frame, another atlas: the one already made stands in.
        Assert.Equal(24, cache.Get(90, false).BaseSize);
        Assert.Single(gpu.Loads);
        cache.BeginFrame(2);
        Assert.Equal(96, cache.Get(90, false).BaseSize);
        Assert.Equal(2, gpu.Loads.Count);
    }

    [Fact]
    public void Atlases_made_ahead_are_taken_without_the_frames_limit_and_the_rest_are_made_as_before()
    {
        var gpu = new FakeAtlases();
        // Made ahead: the regular face at 24 and 96 px; the bold face and 48 px were not.
        var ahead = new Dictionary<(string, int), uint> { [("regular.ttf", 24)] = 100, [("regular.ttf", 96)] = 101 };
        var taken = new List<(string, int)>();
        Rl.Font? Take(string path, int size)
        {
            taken.Add((path, size));
            if (!ahead.Remove((path, size), out var id)) return null;
            return new Rl.Font { BaseSize = size, GlyphCount = 1, Texture = new Rl.Texture2D { Id = id } };
        }
        var cache = new FontCache(gpu.Load, gpu.Unload, "regular.ttf", "bold.ttf", Take);

        cache.BeginFrame(1);
        Assert.Equal(24, cache.Get(20, false).BaseSize);
        Assert.Equal(96, cache.Get(90, false).BaseSize);
        // Not made ahead: made here, as before (the two taken ones did not use up the frame's one).
        Assert.Equal(48, cache.Get(40, false).BaseSize);
        Assert.Equal([(48, "regular.ttf")], gpu.Loads);
        // The bold face has no atlas yet, so it gets one at once; a second bold size waits for the next frame.
        Assert.Equal(24, cache.Get(20, true).BaseSize);
        Assert.Equal(24, cache.Get(90, true).BaseSize);
        cache.BeginFrame(2);
        Assert.Equal(96, cache.Get(90, true).BaseSize);
        Assert.Equal([(48, "regular.ttf"), (24, "bold.ttf"), (96, "bold.ttf")], gpu.Loads);
        // A size taken ahead is the cache's from then on: asked again, it is not looked for ahead again.
        int asked = taken.Count;
        Assert.Equal(101u, cache.Get(90, false).Texture.Id);
        Assert.Equal(asked, taken.Count);

        cache.Dispose();
        // The atlases taken belong to the cache as much as those it made: all are freed, once.
        Assert.Contains(100u, gpu.Unloads);
        Assert.Contains(101u, gpu.Unloads);
        Assert.Equal(gpu.Unloads.Count, gpu.Unloads.Distinct().Count());
    }

    [Fact]
    public void An_atlas_that_cannot_be_made_is_not_tried_again_every_frame()
    {
        var gpu = new FakeAtlases { Fails = size => size == 48 };
        var cache = new FontCache(gpu.Load, gpu.Unload, "regular.ttf", "bold.ttf");
        cache.BeginFrame(1);
        cache.Get(20, false);
        for (int frame = 2; frame < 10; frame++)
        {
            cache.BeginFrame(frame);
            Assert.Equal(24, cache.Get(40, false).BaseSize);
        }
        Assert.Equal([24, 48], gpu.Loads.Select(l => l.Size));
        cache.Dispose();
        Assert.Single(gpu.Unloads);
    }

    /// <summary>Builds real atlases on the CPU (raylib's font rasteriser; no window needed), with a placeholder texture.</summary>
    private static Rl.Font CpuAtlas(string path, int size, int[] codepoints)
    {
        var font = FontCache.BuildAtlas(path, size, codepoints, out var atlas);
        Rl.Raylib.UnloadImage(atlas);
        font.Texture = new Rl.Texture2D { Id = 1 };
        return font;
    }

    private static void FreeCpuAtlas(Rl.Font font)
    {
        Rl.Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Rl.Raylib.MemFree(font.Recs);
    }

    [Theory]
    [InlineData("Climb to the top!", false)]
    [InlineData("BEST : 00:00:00", true)]
    [InlineData("Hold right-click to look around", true)]
    public void Text_measured_from_a_scaled_atlas_is_as_wide_as_the_face_sets_it(string text, bool bold)
    {
        var regular = FontCache.FindFace("DejaVu Sans");
        var boldFace = FontCache.FindFace("DejaVu Sans:bold");
        if (regular == null || boldFace == null)
        {
            output.WriteLine("skipped: no DejaVu Sans through fontconfig (apt-get install fonts-dejavu-core)");
            return;
        }
        using var cache = new FontCache(CpuAtlas, FreeCpuAtlas, regular, boldFace);
        // The face's own width, from a rasterisation fine enough that whole-pixel advances hardly round.
        const int ReferenceSize = 400;
        var reference = CpuAtlas(bold ? boldFace : regular, ReferenceSize, cache.Codepoints.ToArray());
        try
        {
            float perPixel = Rl.Raylib.MeasureTextEx(reference, text, ReferenceSize, 0).X / ReferenceSize;
            int frame = 0;
            foreach (float size in new[] { 9f, 17f, 30f, 44f, 61f, 88f, 130f })
            {
                // Let the cache make the atlas this size is drawn from.
                for (int i = 0; i < 3; i++) { cache.BeginFrame(frame++); cache.Get(size, bold); }
                var measured = cache.Measure(text, size, bold);
                float expected = perPixel * size;
                // Raylib keeps whole-pixel advances, which lose up to a pixel a glyph on the 24 px atlas (about 3.5 %
                // of a line); text rasterised at its own small size loses as much at that size (12 % at 9 px).
                Assert.True(MathF.Abs(measured.X - expected) <= expected * 0.04f, $"{size} px: {measured.X:F1} wide, the face sets it {expected:F1}");
                Assert.Equal(size, measured.Y);
            }
        }
        finally { FreeCpuAtlas(reference); }
    }
}
