/*
 * Checks the UI layout cache in two ways: by how far UiSystem.LayoutVisits rises over a frame, and
 * by whether the frame's list of draw commands equals one built with nothing reused. Build sets up
 * the same small scene for each test, which then steps the host, changes something and steps
 * again. FreshLayout makes the list to compare with, and AssertSame names the first command that
 * differs. Because FreshLayout itself runs a layout, visits are counted before it is called or
 * read again after it.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.UI;

/// <summary>
/// A canvas is laid out again only when something under it changed, and then the frame's UI list is what a layout of
/// every canvas from scratch gives; a frame in which nothing changed lays out no element.
/// </summary>
public sealed class LayoutCacheTests : EngineTest
{
    /// <summary>
    /// Handles to the parts of the scene that tests change; Build fills them all, which is why the
    /// null! defaults are never seen.
    /// </summary>
    private sealed class Rig
    {
        public Canvas Hud = null!, Other = null!;
        public GameObject Panel = null!, Label = null!, Badge = null!;
        public Image PanelImage = null!, BadgeImage = null!;
        public Text Text = null!;
        public Button Button = null!;
    }

    /// <summary>
    /// Size and offset are in the canvas's own units; on screen they are multiplied by its
    /// ScaleFactor.
    /// </summary>
    private static GameObject Child(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(anchor, size, offset);
        return go;
    }

    /// <summary>Two screen canvases: a HUD (an open layer) with a panel (a label and a button badge in it), and another with one image.</summary>
    private static Rig Build()
    {
        var r = new Rig();
        r.Hud = new GameObject("Hud").AddComponent<Canvas>();
        r.Hud.GameObject.AddComponent<UiScope>();
        r.Panel = Child("Panel", r.Hud.Transform, new Vector2(0.5f), new Vector2(800, 400), Vector2.Zero);
        r.PanelImage = r.Panel.AddComponent<Image>();
        r.PanelImage.Color = new Color(0.1f, 0.1f, 0.2f);
        r.Label = Child("Label", r.Panel.Transform, new Vector2(0.5f, 0), new Vector2(600, 90), new Vector2(0, 60));
        r.Text = r.Label.AddComponent<Text>();
        r.Text.Content = "00:01";
        r.Badge = Child("Badge", r.Panel.Transform, new Vector2(1, 1), new Vector2(120, 120), new Vector2(-80, -80));
        r.BadgeImage = r.Badge.AddComponent<Image>();
        r.BadgeImage.CornerRadius = 12;
        r.Button = r.Badge.AddComponent<Button>();
        r.Other = new GameObject("Other").AddComponent<Canvas>();
        // Puts this canvas after the HUD in the list, so that setting it to -5 later swaps the two
        // and shows as a change.
        r.Other.SortOrder = 5;
        Child("Corner", r.Other.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10)).AddComponent<Image>();
        return r;
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below. One without a case would change
    /// nothing, and the test would fail for lack of a layout.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "size", "anchors", "pivot", "position", "scale", "rotation", "text", "font size", "bold", "colour", "fill",
        "corner radius", "image disabled", "image added", "child deactivated", "child reactivated", "child destroyed",
        "moved to the other canvas", "sibling order", "group alpha", "button not interactable", "canvas sort order",
        "interface scale", "screen size", "label and badge", "moved panel with commands shifting inside it",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_its_canvas_out_again_and_the_list_matches_a_fresh_layout(string change)
    {
        var r = Build();
        Host.StepFrames(2);
        // A copy, so that the frames to come cannot alter it.
        var before = Host.Frame.Ui.AsSpan().ToArray();
        switch (change)
        {
            case "size": r.Label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(500, 70); break;
            case "anchors": r.Badge.GetComponent<RectTransform>()!.AnchorMin = new Vector2(0, 1); break;
            case "pivot": r.Badge.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0); break;
            case "position": r.Panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, -30); break;
            case "scale": r.Panel.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1); break;
            case "rotation": r.Badge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "text": r.Text.Content = "00:02"; break;
            case "font size": r.Text.FontSize = 48; break;
            case "bold": r.Text.Bold = true; break;
            case "colour": r.PanelImage.Color = new Color(0.9f, 0.2f, 0.2f); break;
            case "fill": r.BadgeImage.FillAmount = 0.4f; break;
            case "corner radius": r.BadgeImage.CornerRadius = 30; break;
            case "image disabled": r.PanelImage.Enabled = false; break;
            case "image added": r.Label.AddComponent<Image>().Color = new Color(0, 1, 0, 0.5f); break;
            case "child deactivated": r.Label.SetActive(false); break;
            // The hidden state needs a frame of its own, and the list is taken again after it.
            // Compared with the first list, a label hidden and shown again would look like no
            // change at all.
            case "child reactivated":
                r.Label.SetActive(false);
                Host.StepFrame();
                before = Host.Frame.Ui.AsSpan().ToArray();
                r.Label.SetActive(true);
                break;
            // Destroy takes effect at the end of a frame, so this step removes the badge and the
            // measured step after it does the new layout. The earlier list still has the badge in
            // it.
            case "child destroyed":
                Object.Destroy(r.Badge);
                Host.StepFrame(); // gone at the end of this frame
                break;
            case "moved to the other canvas": r.Label.Transform.SetParent(r.Other.Transform, false); break;
            case "sibling order": r.Label.Transform.SetAsLastSibling(); break;
            case "group alpha": r.Panel.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "button not interactable": r.Button.Interactable = false; break;
            case "canvas sort order": r.Other.SortOrder = -5; break;
            case "interface scale": UiSystem.InterfaceScale = 1.25f; break;
            case "screen size": Host.Options.HeadlessScreen = new Vector2(800, 600); break;
            case "label and badge":
                r.Text.Content = "00:03";
                r.Badge.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-20, -40);
                break;
            case "moved panel with commands shifting inside it":
                // The panel's subtree keeps its number of commands, but the label's one goes and the badge gets a second.
                r.Panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-60, 20);
                // The panel, label and badge go from 1 + 1 + 1 commands to 1 + 0 + 2. The total
                // stays at 3, so a cache that compared only the totals would put old commands in
                // the wrong places.
                r.Text.Content = "";
                r.Badge.AddComponent<Text>().Content = "!";
                break;
        }
        // A running total, read after the change and just before the step, so that only this
        // frame's visits count.
        long visits = UiSystem.LayoutVisits;
        Host.StepFrame();

        Assert.True(UiSystem.LayoutVisits > visits, $"{change}: nothing was laid out again");
        var now = Host.Frame.Ui.AsSpan().ToArray();
        // A button taken out of the focus looks the same; every other change shows.
        if (change == "button not interactable") Assert.DoesNotContain(UiSystem._selectables, s => s.Button == r.Button);
        else Assert.False(Same(before, now), $"{change}: the UI list did not change");
        // Comes after the frame's own list was copied, since it marks the canvases dirty and lays
        // them out again.
        AssertSame(FreshLayout(), now, change);

        // Read again because FreshLayout also goes through UiSystem.Build. The three frames that
        // follow must add nothing.
        visits = UiSystem.LayoutVisits;
        Host.StepFrames(3);
        Assert.Equal(visits, UiSystem.LayoutVisits);
        AssertSame(now, Host.Frame.Ui.AsSpan().ToArray(), $"{change}, frames later");
    }

    [Fact]
    public void A_frame_with_no_change_lays_out_nothing_and_keeps_the_pointer_targets()
    {
        var r = Build();
        bool clicked = false;
        r.Button.OnClick.Add(() => clicked = true);
        Host.StepFrame();
        // The first frame has done the full layout, so any rise from here is due to the writes
        // below. The text is written as a new string object with the same characters, so a check
        // by reference would take it for a change.
        long visits = UiSystem.LayoutVisits;
        // Writes of what is already there are no change.
        r.Text.Content = new string("00:01".ToCharArray());
        r.PanelImage.Color = new Color(0.1f, 0.1f, 0.2f);
        r.Panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(800, 400);
        r.Badge.Transform.LocalPosition = r.Badge.Transform.LocalPosition;
        r.Badge.Transform.LocalScale = Vector3.One;
        Host.StepFrames(5);
        Assert.Equal(visits, UiSystem.LayoutVisits);
        var badge = r.Badge.GetComponent<RectTransform>()!.ScreenRect;
        // The pointer test has to work from the kept layout, as no element was visited in these
        // five frames.
        Assert.Same(r.Badge, UiSystem.HitTest(badge.Center));
        r.Button.Click();
        Assert.True(clicked);
    }

    /// <summary>
    /// The numbers are the most elements that may be visited. A label or a badge has nothing under
    /// it, so 1; the panel brings both along, so 3. With the panel and the label both changed it is
    /// still 3 and not 4, since the label is already covered by the panel's visit.
    /// </summary>
    [Theory]
    [InlineData("text", 1)]
    [InlineData("badge fill", 1)]
    [InlineData("panel moved", 3)]
    [InlineData("panel colour and label text", 3)]
    public void A_changed_element_is_laid_out_alone_with_what_is_under_it(string change, int visited)
    {
        var r = Build();
        Host.StepFrame();
        long visits = UiSystem.LayoutVisits;
        switch (change)
        {
            case "text": r.Text.Content = "00:09"; break;
            case "badge fill": r.BadgeImage.FillAmount = 0.5f; break;
            case "panel moved": r.Panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(30, 30); break;
            case "panel colour and label text": r.PanelImage.Color = Color.Red; r.Text.Content = "00:09"; break;
        }
        Host.StepFrame();
        // Not the HUD's canvas nor its other elements, and not the other canvas.
        Assert.True(visited >= UiSystem.LayoutVisits - visits, $"{change}: {UiSystem.LayoutVisits - visits} elements laid out, {visited} expected at most");
        AssertSame(FreshLayout(), Host.Frame.Ui.AsSpan().ToArray(), change);
    }

    [Fact]
    public void A_moved_button_catches_the_pointer_where_it_now_is()
    {
        var r = Build();
        bool clicked = false;
        r.Button.OnClick.Add(() => clicked = true);
        Host.StepFrame();
        // Kept from before the move, to check that the old place no longer answers.
        var old = r.Badge.GetComponent<RectTransform>()!.ScreenRect;
        r.Badge.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-400, -300);
        Host.StepFrame();
        var now = r.Badge.GetComponent<RectTransform>()!.ScreenRect;
        // If the new rectangle still covered the old centre, the pointer checks below would prove
        // nothing.
        Assert.False(now.Contains(old.Center), "the badge did not move off its old place");
        Assert.Same(r.Badge, UiSystem.HitTest(now.Center));
        Assert.NotSame(r.Badge, UiSystem.HitTest(old.Center));
        // The focus keeps a rectangle for each button as well, and it must move with the badge.
        Assert.Contains(UiSystem._selectables, s => s.Button == r.Button && s.Rect == now);

        // The lambda reads this variable at each frame: true in the first, which presses the
        // button, and false in the second, which lets go. The click needs both frames.
        bool held = true;
        Host.BeforeFrame = s => { s.ScriptMouseMove(now.Center); s.ScriptMouseButton(MouseButton.Left, held); };
        Host.StepFrame();
        held = false;
        Host.StepFrame();
        Host.BeforeFrame = null;
        Assert.True(clicked, "a click where the badge now is did not reach it");
    }

    [Fact]
    public void An_element_shown_again_after_its_parent_moved_is_placed_under_the_moved_parent()
    {
        var r = Build();
        // Hidden while the panel moves, and drawing nothing once shown: only its rectangle tells where it went.
        var ghost = Child("Ghost", r.Panel.Transform, Vector2.Zero, new Vector2(50, 50), new Vector2(5, 5));
        var image = ghost.AddComponent<Image>();
        // Fully transparent and no pointer target, so neither the draw list nor a hit test could
        // show a wrong place.
        image.Color = new Color(1, 1, 1, 0);
        image.RaycastTarget = false;
        Host.StepFrame();
        // Hiding, moving and showing each get a frame. The panel is therefore laid out while the
        // ghost is inactive, and the ghost's last known rectangle is out of date when it comes
        // back.
        ghost.SetActive(false);
        Host.StepFrame();
        r.Panel.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 100);
        Host.StepFrame();
        ghost.SetActive(true);
        Host.StepFrame();
        var panel = r.Panel.GetComponent<RectTransform>()!.ScreenRect;
        var rect = ghost.GetComponent<RectTransform>()!.ScreenRect;
        float scale = r.Hud.ScaleFactor;
        // The ghost is anchored at the panel's zero corner with an offset of 5, so on screen it
        // must be 5 canvas units from the panel's new corner.
        Assert.Equal(panel.X + 5 * scale, rect.X, 3);
        Assert.Equal(panel.Y + 5 * scale, rect.Y, 3);
    }

    [Fact]
    public void A_world_canvas_follows_the_camera_without_the_screen_canvases_being_walked()
    {
        var r = Build();
        // The tag is what lets Camera.Main find this camera, which FreshLayout passes on as well.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var sign = new GameObject("Sign").AddComponent<Canvas>();
        sign.Mode = CanvasMode.WorldSpace;
        sign.ReferenceResolution = new Vector2(200, 100);
        sign.Transform.Position = new Vector3(0, 0, 10);
        // The image sits on the canvas object itself, so the sign is a single element and laying
        // it out costs exactly one visit.
        sign.GameObject.AddComponent<Image>().Color = Color.Red;
        Host.StepFrame();
        // The sign's command comes first in the list, ahead of those of the screen canvases.
        var at = Host.Frame.Ui[0].Rect;
        long visits = UiSystem.LayoutVisits;

        cam.Transform.Position = new Vector3(1, 0, 0);
        Host.StepFrame();
        // Only the sign is visited: its place on screen depends on the camera, while the HUD and
        // the other canvas do not.
        Assert.Equal(1, UiSystem.LayoutVisits - visits);
        Assert.NotEqual(at.X, Host.Frame.Ui[0].Rect.X);
        AssertSame(FreshLayout(), Host.Frame.Ui.AsSpan().ToArray(), "camera moved");

        visits = UiSystem.LayoutVisits;
        // Now the canvas moves and the camera stays. Twice as far from the camera's plane, it must
        // be drawn narrower.
        sign.Transform.Position = new Vector3(0, 0, 20);
        Host.StepFrame();
        Assert.Equal(1, UiSystem.LayoutVisits - visits);
        Assert.True(Host.Frame.Ui[0].Rect.Width < at.Width, "the sign further off is smaller");

        // A camera that writes the pose it already has (a follow script every frame) moves nothing.
        visits = UiSystem.LayoutVisits;
        cam.Transform.Position = new Vector3(1, 0, 0);
        Host.StepFrames(2);
        Assert.Equal(visits, UiSystem.LayoutVisits);
        GC.KeepAlive(r);
    }

    [Fact]
    public void The_focus_ring_shows_without_a_layout()
    {
        var r = Build();
        Host.StepFrame();
        // Read with nothing focused; the highlight then adds two commands to this count without
        // visiting any element.
        int count = Host.Frame.Ui.Count;
        long visits = UiSystem.LayoutVisits;
        UiSystem.Focus(r.Button, showHighlight: true);
        Host.StepFrame();
        Assert.Equal(visits, UiSystem.LayoutVisits);
        Assert.Equal(count + 2, Host.Frame.Ui.Count);
        // The fresh list has the ring too, so its two commands must match in place as well as in
        // number.
        AssertSame(FreshLayout(), Host.Frame.Ui.AsSpan().ToArray(), "focused");
    }

    /// <summary>Every canvas laid out from scratch into a new list, for the frame's screen and camera.</summary>
    private UiCommand[] FreshLayout()
    {
        // Works on the live canvases, not on copies, so their kept layouts are replaced as a side
        // effect. The Build call clears the marks again, or the later frames of a test would not
        // stay at zero visits.
        foreach (var c in Canvas._enabled) c._layout.Dirty = true;
        // A list of its own, so the frame's list stays as it was drawn. The screen and the camera
        // must be those of the frame, or the two lists would differ for that reason alone.
        var list = new UiDrawList();
        UiSystem.Build(list, Host.Options.HeadlessScreen, Camera.Main);
        return list.AsSpan().ToArray();
    }

    /// <summary>
    /// The lengths are compared first because Zip stops at the shorter list, and a list with extra
    /// commands at its end would pass as equal.
    /// </summary>
    private static bool Same(UiCommand[] a, UiCommand[] b) => a.Length == b.Length && a.Zip(b).All(p => Equal(p.First, p.Second));

    /// <summary>
    /// Exact comparison with no tolerance: a reused layout has to give the very numbers of a new
    /// one. A field added to UiCommand must be added here too, or a difference in it goes unseen.
    /// </summary>
    private static bool Equal(in UiCommand a, in UiCommand b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && a.Text == b.Text && a.FontSize == b.FontSize && a.Bold == b.Bold
        && a.Fill == b.Fill && a.Radius == b.Radius && a.Rotation == b.Rotation && a.Outline == b.Outline;

    /// <summary>
    /// Compares by position, since the order of the commands matters too. The length goes first, so
    /// the loop cannot run past the end of the drawn list.
    /// </summary>
    private static void AssertSame(UiCommand[] expected, UiCommand[] actual, string what)
    {
        Assert.True(expected.Length == actual.Length, $"{what}: {expected.Length} commands expected, {actual.Length} drawn");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Equal(expected[i], actual[i]), $"{what}: command {i} is {actual[i].Kind} at {actual[i].Rect}, expected {expected[i].Kind} at {expected[i].Rect}");
    }
}
