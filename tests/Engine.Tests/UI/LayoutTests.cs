/*
 * Builds small canvases out of game objects, steps the headless host one frame so that layout
 * runs, and compares the resulting window-pixel rectangles with hand-computed ones. The theory
 * feeds raw anchor, pivot, size, offset and scale values to a single element, while the two facts
 * cover nesting under a scaled parent and the draw commands that come out of the frame. Rectangles
 * are read only after Host.StepFrame, and AssertRect compares them with a small tolerance.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.UI;

/// <summary>Layout of a 1920×1080 reference canvas in the headless 1280×720 window: every reference pixel is 2/3 of a window pixel.</summary>
public sealed class LayoutTests : EngineTest
{
    /// <summary>
    /// Window size is (anchor span + size × 2/3) × scale, and the pivot point sits at the anchor
    /// plus offset × 2/3. For "bottom right" the pivot corner is (1280 - 20, 720 - 40) = (1260,
    /// 680), so a 200×100 box starts at (1060, 580). With stretched anchors the size is added to
    /// the span: 1280 - 40 = 1240 wide.
    /// </summary>
    public static TheoryData<string, float[], RectF> Cases => new()
    {
        // name, { anchorMin x y, anchorMax x y, pivot x y, size x y, offset x y, scale }, expected rectangle in window pixels
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 300, 150, 0, 0, 1], new RectF(540, 310, 200, 100) },
        { "top left", [0, 0, 0, 0, 0, 0, 300, 150, 30, 60, 1], new RectF(20, 40, 200, 100) },
        { "bottom right", [1, 1, 1, 1, 1, 1, 300, 150, -30, -60, 1], new RectF(1060, 580, 200, 100) },
        { "stretched with inset", [0, 0, 1, 1, 0.5f, 0.5f, -60, -60, 0, 0, 1], new RectF(20, 20, 1240, 680) },
        { "top bar", [0, 0, 1, 0, 0.5f, 0, 0, 120, 0, 0, 1], new RectF(0, 0, 1280, 80) },
        { "scaled about its pivot", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 150, 75, 0, 0, 2], new RectF(540, 310, 200, 100) },
        { "scaled from its corner", [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 150, 75, 0, 0, 2], new RectF(640, 360, 200, 100) },
        { "centre pivot at a corner anchor", [1, 0, 1, 0, 0.5f, 0.5f, 300, 300, 0, 0, 1], new RectF(1180, -100, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_scale_place_the_element(string name, float[] p, RectF expected)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(p[0], p[1]);
        rt.AnchorMax = new Vector2(p[2], p[3]);
        rt.Pivot = new Vector2(p[4], p[5]);
        rt.SizeDelta = new Vector2(p[6], p[7]);
        rt.AnchoredPosition = new Vector2(p[8], p[9]);
        // Only x and y are scaled. The element grows around its pivot, so 150 × 2/3 × 2 = 200
        // pixels extend both ways from a centre pivot but only right and down from a (0, 0) pivot.
        go.Transform.LocalScale = new Vector3(p[10], p[10], 1);
        go.AddComponent<Image>();

        Host.StepFrame();

        AssertRect(expected, rt.ScreenRect);
        Assert.Equal(2f / 3f, canvas.ScaleFactor, 1e-5f);
    }

    [Fact]
    public void A_child_is_laid_out_inside_its_scaled_parent()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var parent = new GameObject("Panel");
        parent.Transform.SetParent(canvas.Transform, false);
        var prt = parent.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(600, 600), Vector2.Zero);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = new GameObject("Badge");
        child.Transform.SetParent(parent.Transform, false);
        // Place is given no pivot here, and the expected rectangle has the pivot equal to the
        // anchor. The parent's top right corner is (740, 260), the offset moves that by (-10, 10)
        // to (730, 270), and 50 pixels of width put the left edge at 680.
        var crt = child.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(150, 150), new Vector2(-30, 30));
        child.AddComponent<Image>();

        Host.StepFrame();

        AssertRect(new RectF(540, 260, 200, 200), prt.ScreenRect);
        // 150 reference pixels at 2/3 × 0.5 are 50 window pixels; the offset shrinks the same way.
        AssertRect(new RectF(680, 270, 50, 50), crt.ScreenRect);
    }

    [Fact]
    public void The_draw_list_follows_the_hierarchy_and_carries_the_text_in_window_pixels()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var bg = new GameObject("Bg");
        bg.Transform.SetParent(canvas.Transform, false);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent<Image>().Color = Color.Black;
        var label = new GameObject("Label");
        label.Transform.SetParent(bg.Transform, false);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(600, 90), Vector2.Zero);
        var text = label.AddComponent<Text>();
        text.Content = "00:01:23";
        text.FontSize = 60;

        Host.StepFrame();

        // The background comes first because it is the label's parent, so the text is drawn over
        // it. Indexing ui[1] relies on the canvas itself adding no command.
        var ui = Host.Frame.Ui.AsSpan().ToArray();
        Assert.Equal(new[] { UiCommandKind.Rect, UiCommandKind.Text }, ui.Select(c => c.Kind));
        Assert.Equal("00:01:23", ui[1].Text);
        Assert.Equal(40f, ui[1].FontSize, 1e-3f);
        AssertRect(new RectF(440, 330, 400, 60), ui[1].Rect);
    }

    private static void AssertRect(RectF expected, RectF actual)
    {
        // The bound absorbs float rounding from the 2/3 factor. A NaN in either rectangle fails
        // the assertion, since comparisons with NaN are false.
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
