namespace Torvane.App;

/// <summary>
/// The game's icon, drawn by code: a tower of staggered platforms with a flag on the top one, against a sky that
/// darkens upwards, on a rounded square. Shapes are placed in unit coordinates (0..1, y down) and every pixel is
/// sampled 4 x 4 times, so small sizes stay smooth.
/// </summary>
public static class GameIcon
{
    /// <summary>The pixel sizes desktops look for (the hicolor theme's usual ones).</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    private const int Samples = 4;

    private readonly record struct Colour(float R, float G, float B);

    private static readonly Colour SkyTop = new(0.07f, 0.09f, 0.26f), SkyBottom = new(0.30f, 0.62f, 0.93f);
    private static readonly Colour Column = new(0.38f, 0.40f, 0.50f), Slab = new(0.96f, 0.62f, 0.20f);
    private static readonly Colour SlabTop = new(0.97f, 0.97f, 0.95f), Pole = new(0.90f, 0.90f, 0.90f), Flag = new(0.90f, 0.18f, 0.22f);

    // Platforms from the bottom up: centre x, top y, width, height (unit coordinates).
    private static readonly (float X, float Y, float W, float H)[] Platforms =
    [
        (0.44f, 0.78f, 0.50f, 0.08f),
        (0.58f, 0.62f, 0.42f, 0.08f),
        (0.42f, 0.46f, 0.36f, 0.08f),
        (0.56f, 0.30f, 0.30f, 0.08f),
    ];

    /// <summary>The icon as RGBA bytes, <paramref name="size"/> x <paramref name="size"/> pixels, rows top first.</summary>
    public static byte[] Draw(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least one pixel");
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / Samples) / size, y = (py + (sy + 0.5f) / Samples) / size;
                        if (Sample(x, y) is { } c) { r += c.R; g += c.G; b += c.B; a += 1; }
                    }
                int i = (py * size + px) * 4;
                if (a > 0)
                {
                    // Averaged over the covered samples only, so the edge keeps its colour and fades by alpha.
                    rgba[i] = ToByte(r / a); rgba[i + 1] = ToByte(g / a); rgba[i + 2] = ToByte(b / a);
                }
                rgba[i + 3] = ToByte(a / (Samples * Samples));
            }
        return rgba;
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => PngWriter.Encode(size, size, Draw(size));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour at a point, or null outside the rounded square.</summary>
    private static Colour? Sample(float x, float y)
    {
        const float inset = 0.03f, radius = 0.2f;
        if (!InRoundedSquare(x, y, inset, radius)) return null;

        // The flag: a pole on the top platform and a pennant pointing right.
        var top = Platforms[^1];
        float poleX = top.X + top.W * 0.25f;
        if (x >= poleX - 0.015f && x <= poleX + 0.015f && y >= top.Y - 0.20f && y <= top.Y) return Pole;
        float fy = (y - (top.Y - 0.20f)) / 0.11f;
        if (fy is >= 0 and <= 1 && x >= poleX && x <= poleX + 0.16f * (1 - MathF.Abs(fy * 2 - 1))) return Flag;

        for (int k = Platforms.Length - 1; k >= 0; k--)
        {
            var p = Platforms[k];
            if (MathF.Abs(x - p.X) <= p.W / 2 && y >= p.Y && y <= p.Y + p.H)
                return y <= p.Y + p.H * 0.35f ? SlabTop : Slab;
        }
        // The tower's core behind the platforms.
        if (MathF.Abs(x - 0.5f) <= 0.06f && y >= Platforms[^1].Y && y <= 1 - inset) return Column;

        float t = Math.Clamp((y - inset) / (1 - 2 * inset), 0, 1);
        return new Colour(Lerp(SkyTop.R, SkyBottom.R, t), Lerp(SkyTop.G, SkyBottom.G, t), Lerp(SkyTop.B, SkyBottom.B, t));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static bool InRoundedSquare(float x, float y, float inset, float radius)
    {
        float lo = inset + radius, hi = 1 - inset - radius;
        float dx = x < lo ? lo - x : x > hi ? x - hi : 0;
        float dy = y < lo ? lo - y : y > hi ? y - hi : 0;
        if (x < inset || x > 1 - inset || y < inset || y > 1 - inset) return false;
        return dx * dx + dy * dy <= radius * radius;
    }
}
