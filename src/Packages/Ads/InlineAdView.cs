/*
 * Builds an inline ad from two nested nodes: an outer strip that carries position and background
 * colour, and a creative centred in it that takes the clicks and holds the picture and texts.
 * Create makes both under a canvas shared by the world's views and leaves the creative hidden.
 * SetCreative fills and reveals it, and on later loads replaces its contents. Place moves only the
 * strip and the creative follows as its child, so position, visibility and loaded content can
 * change independently.
 */
namespace Torvane.Packages.Ads;

/// <summary>
/// A banner or medium rectangle drawn in place on a persistent canvas above the game's interface (below full-screen
/// ads). Reference pixels of 1920x1080: a banner's creative is 970x120 on a strip as wide as the window, a medium
/// rectangle 600x500.
/// </summary>
internal sealed class InlineAdView : Behaviour
{
    /// <summary>
    /// Must stay below FullScreenAdView.SortOrder (30000), or banners would cover a full-screen ad.
    /// </summary>
    internal const int SortOrder = 20000;

    private sealed class State
    {
        /// <summary>The game's banner canvas, made with its first view (again after its destruction).</summary>
        public Canvas? Canvas;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    private string _format = "";
    private Image _strip = null!;
    private RectTransform _creative = null!;
    private Action _clicked = null!;

    /// <summary>
    /// The match is exact and case-sensitive; any other format is laid out as a medium rectangle.
    /// </summary>
    private bool IsBanner => _format == "BANNER";
    private Vector2 CreativeSize => IsBanner ? new Vector2(970, 120) : new Vector2(600, 500);

    internal static InlineAdView Create(string format, AdViewPosition position, Color background, Action clicked)
    {
        var s = S.Value;
        if (s.Canvas == null) s.Canvas = AdUi.PersistentCanvas("(ads) banners", SortOrder);
        // The size given here is provisional: Place sets the real one before Create returns.
        var node = AdUi.Node(s.Canvas.Transform, $"(ads) {format.ToLowerInvariant()}", Vector2.Zero, Vector2.One, Vector2.Zero);
        var view = node.GameObject.AddComponent<InlineAdView>();
        // Set before CreativeSize is read below, since an empty format would give a banner the
        // 600x500 size.
        view._format = format;
        view._clicked = clicked;
        view._strip = node.GameObject.AddComponent<Image>();
        // Keeps the wide strip from catching the pointer, so only the creative in its middle
        // responds.
        view._strip.RaycastTarget = false;
        view._creative = AdUi.Node(node.Transform, "creative", new Vector2(0.5f, 0.5f), view.CreativeSize, Vector2.Zero);
        view._creative.GameObject.AddComponent<Button>().OnClick.Add(() => view._clicked());
        // Hidden until SetCreative has something to show; until then the view is just its coloured
        // strip.
        view._creative.GameObject.SetActive(false);
        view.SetBackground(background);
        view.Place(position);
        return view;
    }

    internal void Place(AdViewPosition position)
    {
        var rt = _strip.Rect;
        var size = CreativeSize;
        // The "or" belongs to the pattern, so IsBanner applies to both edges and a rectangle never
        // becomes a strip. At the top a banner gets 6000x130, a rectangle 600x510; at the left
        // side a banner keeps 970x120.
        bool strip = IsBanner && position is AdViewPosition.TopCenter or AdViewPosition.BottomCenter;
        switch (position)
        {
            // The 6000 overruns the 1920 reference width on both sides. The extra 10 in height
            // leaves 5 of background above and below the centred creative.
            case AdViewPosition.TopCenter: rt.Place(new Vector2(0.5f, 0), new Vector2(strip ? 6000 : size.X, size.Y + 10), Vector2.Zero); break;
            case AdViewPosition.BottomCenter: rt.Place(new Vector2(0.5f, 1), new Vector2(strip ? 6000 : size.X, size.Y + 10), Vector2.Zero); break;
            case AdViewPosition.CenterLeft: rt.Place(new Vector2(0, 0.5f), size, new Vector2(24, 0)); break;
            case AdViewPosition.CenterRight: rt.Place(new Vector2(1, 0.5f), size, new Vector2(-24, 0)); break;
            default: rt.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero); break;
        }
    }

    internal void SetBackground(Color c) => _strip.Color = c;

    /// <summary>
    /// Switches the whole node and leaves the creative's own active flag alone, so showing a view
    /// before its first load reveals only the strip.
    /// </summary>
    internal void SetVisible(bool visible) => GameObject.SetActive(visible);

    /// <summary>Draws a freshly loaded creative in place of the last one.</summary>
    internal void SetCreative(HouseAd ad, string network)
    {
        var t = _creative.Transform;
        // Goes backwards because each immediate destruction shortens the child list; counting up
        // would skip children.
        for (int i = t.ChildCount - 1; i >= 0; i--) Object.DestroyImmediate(t.GetChild(i).GameObject);
        // The image sits on the creative itself, not on a child, so it survives the clearing above
        // and is reused from the second load on.
        var bg = _creative.GameObject.GetComponent<Image>() ?? _creative.GameObject.AddComponent<Image>();
        bg.Color = ad.Background;
        bg.CornerRadius = 14;
        var dark = Color.FromHex("#1A1A2E");
        var c = new Vector2(0.5f, 0.5f);
        if (IsBanner)
        {
            var icon = AdUi.Node(t, "icon", c, new Vector2(100, 100), new Vector2(-420, 0));
            var disc = icon.GameObject.AddComponent<Image>();
            disc.Color = ad.Accent.WithAlpha(0.35f);
            disc.Ellipse = true;
            disc.RaycastTarget = false;
            // Scale 0.16 turns the 600x400 grid into 96x64, which fits the 100x100 disc.
            ad.Draw(icon.Transform, 0.16f);
            AdUi.Label(t, "product", ad.Product, c, new Vector2(560, 50), new Vector2(-70, -20), 40, ad.Ink, bold: true, align: TextAlign.Left);
            AdUi.Label(t, "slogan", ad.Slogan, c, new Vector2(560, 40), new Vector2(-70, 28), 28, ad.Ink.WithAlpha(0.85f), align: TextAlign.Left);
            // Only drawn: the button component is on the creative, which handles the click. It
            // spans x 280 to 460, clear of the texts, which end at 210.
            var cta = AdUi.Box(t, "cta", c, new Vector2(180, 64), new Vector2(370, 0), ad.Accent, 32);
            AdUi.Label(cta.Transform, "text", "Open", c, new Vector2(180, 64), Vector2.Zero, 32, dark, bold: true);
            Badge(t, new Vector2(-460, -46));
        }
        else
        {
            var art = AdUi.Node(t, "art", c, new Vector2(360, 240), new Vector2(0, -100));
            // Scale 0.6 makes the grid exactly the 360x240 of the art node.
            ad.Draw(art.Transform, 0.6f);
            AdUi.Label(t, "product", ad.Product, c, new Vector2(580, 56), new Vector2(0, 70), 44, ad.Ink, bold: true);
            AdUi.Label(t, "slogan", ad.Slogan, c, new Vector2(580, 40), new Vector2(0, 122), 30, ad.Ink.WithAlpha(0.85f));
            var cta = AdUi.Box(t, "cta", c, new Vector2(340, 70), new Vector2(0, 196), ad.Accent, 35);
            AdUi.Label(cta.Transform, "text", ad.CallToAction, c, new Vector2(340, 70), Vector2.Zero, 30, dark, bold: true);
            Badge(t, new Vector2(-262, -226));
        }
        // Pivot and anchor are both the bottom-right corner, so the offset leaves 10 to the right
        // edge and 4 to the bottom.
        AdUi.Label(t, "source", network, new Vector2(1, 1), new Vector2(400, 26), new Vector2(-10, -4), 18, ad.Ink.WithAlpha(0.6f), align: TextAlign.Right).Rect.Pivot = new Vector2(1, 1);
        // Comes last, so the first creative appears only once it is complete.
        _creative.GameObject.SetActive(true);
    }

    private static void Badge(Transform t, Vector2 at)
    {
        // Added after the picture so that it lies on top; in a banner it overlaps the icon's
        // corner.
        var badge = AdUi.Box(t, "ad badge", new Vector2(0.5f, 0.5f), new Vector2(52, 28), at, new Color(0, 0, 0, 0.6f), 6);
        AdUi.Label(badge.Transform, "text", "Ad", new Vector2(0.5f, 0.5f), new Vector2(52, 28), Vector2.Zero, 20, Color.White, bold: true);
    }
}
