/*
 * Holds the products shown in the simulated ads and the code that builds their pictures from boxes
 * and ellipses. A caller picks an entry with HouseAds.Get, lays out its texts and colours itself,
 * and calls the entry's Draw with a parent and a scale. Draw leads to one of the three drawing
 * methods, which add their parts through Shape. The entries are shared, but each Draw call creates
 * new nodes under the parent, so whoever redraws must clear the old ones first.
 */
namespace Torvane.Packages.Ads;

/// <summary>One imaginary product the simulated networks advertise, drawn from shapes by our own code.</summary>
internal sealed class HouseAd
{
    public required string Product { get; init; }
    public required string Slogan { get; init; }
    /// <summary>
    /// Button text of the full-screen ad and the medium rectangle; the banner's narrower button
    /// reads "Open" instead.
    /// </summary>
    public required string CallToAction { get; init; }
    public required Color Background { get; init; }
    /// <summary>
    /// Fills the buttons, whose text is a fixed dark colour, so an accent must be light enough to
    /// read it on.
    /// </summary>
    public required Color Accent { get; init; }
    /// <summary>
    /// Text colour on top of Background, also used at reduced alpha (down to 0.6), so the two need
    /// a strong contrast.
    /// </summary>
    public required Color Ink { get; init; }
    /// <summary>Draws the product's picture centred in <c>parent</c>; shapes are laid out on a 600x400 grid times the scale.</summary>
    public required Action<Transform, float> Draw { get; init; }
}

/// <summary>The house ads: a pair of rain boots, a breakfast cereal and a night light, each with its own colours.</summary>
internal static class HouseAds
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // The same for every world: a fixed table of creatives and the code that draws them.
    internal static readonly HouseAd[] All =
    {
        new()
        {
            Product = "Puddlehopper Boots", Slogan = "Jump in. Stay dry.", CallToAction = "Shop the splash",
            Background = Color.FromHex("#5EC8F2"), Accent = Color.FromHex("#FFD23F"), Ink = Color.FromHex("#13294B"),
            Draw = DrawBoots,
        },
        new()
        {
            Product = "Orbit Oats", Slogan = "Breakfast with a view.", CallToAction = "Taste the cosmos",
            Background = Color.FromHex("#3D2C8D"), Accent = Color.FromHex("#FF9F45"), Ink = Color.FromHex("#FFF4E0"),
            Draw = DrawOats,
        },
        new()
        {
            Product = "Lanternfish Night Light", Slogan = "Glow gently. Sleep deeply.", CallToAction = "Light up bedtime",
            Background = Color.FromHex("#0B3D4F"), Accent = Color.FromHex("#FFE66D"), Ink = Color.FromHex("#E0FBFC"),
            Draw = DrawFish,
        },
    };

    internal static int Count => All.Length;

    /// <summary>
    /// Wraps any index into the table, negatives included: 4 gives entry 1, and -1 gives (-1 + 3) %
    /// 3 = 2, the last. The inner remainder comes first, so the addition cannot overflow.
    /// </summary>
    internal static HouseAd Get(int index) => All[((index % All.Length) + All.Length) % All.Length];

    /// <summary>
    /// Scales position, size and corner radius together; x and y are offsets from the parent's
    /// centre, with y growing downwards. An outline width set on the returned image is not covered,
    /// so callers multiply it by the scale themselves.
    /// </summary>
    private static Image Shape(Transform p, float s, string name, float x, float y, float w, float h, Color c, float radius = 0, bool ellipse = false)
        => AdUi.Box(p, name, Centre, new Vector2(w, h) * s, new Vector2(x, y) * s, c, radius * s, ellipse);

    private static void DrawBoots(Transform p, float s)
    {
        var water = Color.FromHex("#2E86DE");
        var yellow = Color.FromHex("#FFD23F");
        var sole = Color.FromHex("#13294B");
        Shape(p, s, "puddle", 0, 150, 520, 90, water, ellipse: true);
        Shape(p, s, "ripple", 0, 150, 380, 56, Color.FromHex("#74B9FF"), ellipse: true).OutlineWidth = 6 * s;
        // The flip mirrors the pair: toes shift 38 outwards, to -148 and 148, while the shafts
        // stay at -110 and 110. Soles at y 118 fall inside the puddle, which spans 105 to 195.
        foreach (var (x, flip) in new[] { (-110f, -1f), (110f, 1f) })
        {
            Shape(p, s, "shaft", x, -20, 120, 210, yellow, 26);
            Shape(p, s, "toe", x + flip * 38, 80, 190, 80, yellow, 36);
            Shape(p, s, "sole", x + flip * 38, 118, 196, 20, sole, 8);
            Shape(p, s, "cuff", x, -112, 132, 34, Color.FromHex("#F9A826"), 12);
        }
        Shape(p, s, "drop1", -230, -150, 26, 40, water, ellipse: true);
        Shape(p, s, "drop2", 240, -120, 22, 34, water, ellipse: true);
        Shape(p, s, "drop3", 20, -185, 18, 28, water, ellipse: true);
    }

    private static void DrawOats(Transform p, float s)
    {
        var cream = Color.FromHex("#FFF4E0");
        // The third number is a radius, hence the doubling for width and height.
        foreach (var (x, y, r) in new[] { (-250f, -160f, 10f), (-180f, 40f, 6f), (230f, -170f, 8f), (260f, 20f, 12f), (-60f, -190f, 6f), (150f, -60f, 5f) })
            Shape(p, s, "star", x, y, r * 2, r * 2, Color.White, ellipse: true);
        Shape(p, s, "planet", 0, -40, 230, 230, Color.FromHex("#FF9F45"), ellipse: true);
        Shape(p, s, "band", 0, -60, 200, 34, Color.FromHex("#F76E11"), 17);
        // Shares the planet's centre and is outlined, so the planet stays visible through it; at
        // 420 wide it extends 95 beyond the 230 planet on either side.
        var ring = Shape(p, s, "ring", 0, -40, 420, 100, cream, ellipse: true);
        ring.OutlineWidth = 14 * s;
        Shape(p, s, "bowl", 0, 150, 330, 90, cream, 44);
        Shape(p, s, "bowl rim", 0, 110, 360, 22, Color.FromHex("#E8D5B7"), 11);
        foreach (var x in new[] { -100f, -40f, 30f, 95f })
            Shape(p, s, "oat", x, 100, 42, 22, Color.FromHex("#C9A66B"), ellipse: true);
    }

    private static void DrawFish(Transform p, float s)
    {
        var glow = Color.FromHex("#FFE66D");
        // Both halos and the lantern share the centre (170, -110); move them together.
        Shape(p, s, "halo", 170, -110, 230, 230, glow.WithAlpha(0.22f), ellipse: true);
        Shape(p, s, "halo inner", 170, -110, 130, 130, glow.WithAlpha(0.35f), ellipse: true);
        // Turned by 45 degrees, the 120 square is about 170 across and reaches under the body,
        // which is added afterwards to cover the joint.
        var tail = Shape(p, s, "tail", -160, 40, 120, 120, Color.FromHex("#1B998B"), 14);
        tail.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Shape(p, s, "body", 10, 40, 320, 180, Color.FromHex("#2EC4B6"), ellipse: true);
        Shape(p, s, "belly", 30, 80, 210, 70, Color.FromHex("#CBF3F0"), ellipse: true);
        Shape(p, s, "stalk", 120, -60, 8, 110, Color.FromHex("#1B998B"), 4).Transform.LocalEulerAngles = new Vector3(0, 0, 35);
        Shape(p, s, "lantern", 170, -110, 60, 60, glow, ellipse: true);
        Shape(p, s, "eye", 100, 10, 52, 52, Color.White, ellipse: true);
        Shape(p, s, "pupil", 108, 12, 24, 24, Color.FromHex("#0B3D4F"), ellipse: true);
        foreach (var (x, y) in new[] { (-260f, -150f), (-200f, 160f), (250f, 150f) })
            Shape(p, s, "bubble", x, y, 30, 30, Color.FromHex("#E0FBFC").WithAlpha(0.6f), ellipse: true).OutlineWidth = 4 * s;
    }
}
