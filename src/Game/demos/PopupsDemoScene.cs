/*
 * Builds a test scene for popups, buttons and tabs entirely from code, with no layout data loaded.
 * Build sets up the scenery and the canvas, then the log line, the button panel and the tabs, then
 * the popups, and last the table of buttons whose actions open those popups. BuildPopup makes the
 * shared popup shape, and BuildConfirm turns one such popup into the yes/no question. The small
 * helpers at the end create the UI objects, with UiObject beneath them all. Sibling order under
 * the canvas decides what draws on top, so the order of the calls in Build matters.
 */
using Ovrin;
using static UiKit.Colors;

/// <summary>
/// A scene that shows the popup kit: buttons with press feedback and click sounds open a scale popup with a
/// backdrop, a sliding popup, a fading popup, a static popup closed through its animator, and the yes/no question,
/// whose answers are written to a log line; beside them a tab bar with three pages. Layout in reference pixels of
/// the 1920×1080 canvas, from its top left, y down.
/// </summary>
public static class PopupsDemoScene
{
    /// <summary>Size of each button of the left panel in reference pixels.</summary>
    public static readonly Vector2 ButtonSize = new(440, 92);
    /// <summary>Top-left corner of the left panel in reference pixels.</summary>
    public static readonly Vector2 PanelOffset = new(80, 100);
    private static readonly Vector2 PanelSize = new(520, 880);
    /// <summary>
    /// Both count from the panel's top edge. A step of 118 less the button height of 92 leaves a
    /// gap of 26 between buttons.
    /// </summary>
    private const float ButtonTop = 150f, ButtonStep = 118f;

    private static readonly Color PanelColor = new(0.07f, 0.09f, 0.16f, 0.82f);
    private static readonly Color CardColor = new(0.98f, 0.98f, 1f, 1f);
    /// <summary>
    /// Dark text for the light cards; text on the see-through dark panels is white instead.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#1E2433");
    private static readonly Color SoftInk = Color.FromHex("#56607A");

    /// <summary>Centre of the left panel's button number <paramref name="index"/> (0 first) in reference pixels.</summary>
    public static Vector2 ButtonCentre(int index) =>
        PanelOffset + new Vector2(PanelSize.X / 2, ButtonTop + index * ButtonStep + ButtonSize.Y / 2);

    [SceneBuilder("popups-demo")]
    public static void Build(Scene scene)
    {
        var sun = SceneKit.Sun(0.8f, MathX.FromEuler(50, -40, 0));
        // The sun shines along its forward axis, so the negated vector points from the scene
        // towards the sun.
        SceneKit.Sky(scene, -sun.Transform.Forward, fogStart: 30f, fogEnd: 160f, ambient: new Color(0.45f, 0.47f, 0.56f));
        SceneKit.MainCamera(new Vector3(0, 5f, -16f), fieldOfView: 55f, lookAt: new Vector3(0, 3f, 0));
        SceneKit.Shape("Island", Mesh.Cylinder, new Vector3(0, -0.75f, 0), new Vector3(30, 1.5f, 30), Grass, isStatic: true);
        SceneKit.Shape("Tower", Mesh.Box, new Vector3(0, 4f, 6f), new Vector3(3, 8, 3), Stone, isStatic: true);
        SceneKit.Shape("Ledge", Mesh.Box, new Vector3(-4f, 2f, 4f), new Vector3(3, 0.6f, 3), Tangerine, isStatic: true);
        SceneKit.Shape("Step", Mesh.Box, new Vector3(4f, 3.5f, 5f), new Vector3(3, 0.6f, 3), Azure, isStatic: true);

        GamePools.Create(scene);
        GameAudio.AddSoundManager(scene);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;

        // Made before the button table because the answers to the question capture this text and
        // write to it when clicked.
        var log = BuildLogLine(root);
        var menu = Panel("Popups Panel", root, Vector2.Zero, PanelSize, PanelOffset, PanelColor);
        Label(menu.Transform, "Popups", 60f, Vector2.Zero, new Vector2(440, 80), new Vector2(40, 40), Color.White, bold: true, TextAlign.Left);

        BuildTabs(root);

        // Popups last, so they draw over everything and their backdrops catch the pointer.
        var scale = BuildPopup(root, "Popup Scale", "Scale", "Grows from nothing with a springy ease; the backdrop dims behind it.",
            PopupTweenType.Scale, backdrop: true, new TweenStats { From = Vector3.Zero, To = Vector3.One }, Ease.OutBack, Ease.InBack).Popup;
        // The card is 440 high and centred on a 1080 high canvas, so its top rests at 320.
        // Starting 900 lower puts that edge at 1220, fully off the screen; a taller canvas or card
        // needs this checked again.
        var slide = BuildPopup(root, "Popup Position", "Position", "Slides up from below the screen and back down when closed.",
            PopupTweenType.Position, backdrop: false, new TweenStats { From = new Vector3(0, 900, 0), To = Vector3.Zero }, Ease.OutCubic, Ease.InCubic).Popup;
        // From and To are equal, so the card keeps its full size and only the fade is seen.
        var fade = BuildPopup(root, "Popup Fade", "Fade", "Its card and backdrop fade in and out together.",
            PopupTweenType.Fade, backdrop: true, new TweenStats { From = Vector3.One, To = Vector3.One }, Ease.OutQuad, Ease.InQuad).Popup;
        var still = BuildPopup(root, "Popup Static", "Static", "Appears at once; its close button plays the animator's \"Close\" state.",
            PopupTweenType.Static, backdrop: true, new TweenStats { From = Vector3.One, To = Vector3.One }, Ease.OutQuad, Ease.OutQuad).Popup;
        // Nothing is returned here: the question's button reaches this popup through
        // PopupConfirm.Instance at the moment of the click.
        BuildConfirm(root);

        var stillAnimator = still.Animator;
        stillAnimator.AddState("Idle");
        // Closing leaves the card at a thousandth of its size, so the open state must put the
        // scale back to one. Without that, a second opening would show a card too small to see.
        stillAnimator.AddState(PopupBase.OpenState, () => still.PanelMain.LocalScale = Vector3.One);
        stillAnimator.AddState(PopupBase.CloseState, () => still.PanelMain.TweenScale(new Vector3(0.001f), 0.4f, Ease.InBack));

        // One row per button, top to bottom. Held picks the press component in MakeButton, and
        // Sound is handed the button's own sound component when clicked. The static popup's row
        // needs two calls, because Show alone does not play the open state that restores its
        // scale.
        var entries = new (string Caption, Color Color, Action Open, bool Held, Action<Qx_ButtonSound> Sound)[]
        {
            ("Scale popup", Coral, scale.Show, true, s => s.OnSoundClickLow()),
            ("Position popup", Tangerine, slide.Show, true, s => s.OnSoundClickLow()),
            ("Fade popup", Mint, fade.Show, false, s => s.OnSoundClickHigh()),
            ("Static popup", Azure, () => { still.Show(); stillAnimator.Play(PopupBase.OpenState); }, false, s => s.OnSoundClickHigh()),
            ("Ask a question", Violet, () => PopupConfirm.Instance.Show("Climb on?", "Start the next part of the tower now?",
                () => Write(log, "Answer: yes, climbing on"), () => Write(log, "Answer: no, staying here")), true, s => s.OnSoundClickPurchase()),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            var (caption, color, open, held, sound) = entries[i];
            // The corner passed here has to agree with ButtonCentre. For button 0 the corner (40,
            // 150) plus half the size gives (260, 196) in the panel, and the panel's offset makes
            // that (340, 296) on the canvas, the same as ButtonCentre(0). The left margin of 40 is
            // half of 520 - 440.
            MakeButton(menu.Transform, caption, color, new Vector2(40, ButtonTop + i * ButtonStep), ButtonSize, held, sound, open);
        }
        // With five rows the hint starts at 150 + 5 × 118 = 740 and ends at 830, inside the 880
        // high panel. A sixth row would push its end to 948, past the edge.
        Label(menu.Transform, "Held buttons shrink while pressed; the others pulse on click.", 26f, Vector2.Zero, new Vector2(440, 90),
            new Vector2(40, ButtonTop + entries.Length * ButtonStep), new Color(0.8f, 0.86f, 1f), bold: false, TextAlign.Left, wrap: true);

    }

    private static Text BuildLogLine(Transform root)
    {
        var bar = Panel("Log Bar", root, new Vector2(0.5f, 1f), new Vector2(1100, 76), new Vector2(180, -40), PanelColor);
        var text = Label(bar.Transform, "Answer: none yet", 32f, new Vector2(0.5f), new Vector2(1040, 76), Vector2.Zero, Color.White, bold: false, TextAlign.Center);
        // Label names its objects "Label", so this one is renamed to tell it apart in the
        // hierarchy.
        text.GameObject.Name = "Log Line";
        return text;
    }

    /// <summary>
    /// Shows the message on screen and in the log. The screen keeps just the latest answer, while
    /// the log gathers them.
    /// </summary>
    private static void Write(Text line, string message)
    {
        line.Content = message;
        Log.Info("popups-demo: " + message);
    }

    private static void BuildTabs(Transform root)
    {
        var area = Panel("Tabs Panel", root, new Vector2(1f, 0f), new Vector2(1120, 640), new Vector2(-80, 100), PanelColor);
        var manager = area.AddComponent<TabManager>();
        // Both sprites are drawn once and shared by the tabs, which switch between them to mark
        // the selected one.
        var active = RoundedSprite("tab-active", 128, 64, 24, Sun);
        var inactive = RoundedSprite("tab-inactive", 128, 64, 24, new Color(1f, 1f, 1f, 0.22f));

        var pages = new (string Tab, string Title, string Body)[]
        {
            ("Course", "The course", "Platforms, ledges and moving parts lead up the tower. Checkpoints keep your progress."),
            ("Controls", "Controls", "Move with WASD or the left stick, look with the mouse, jump with Space."),
            ("About", "About", "A small demo of popups, press feedback, click sounds and tabs, all drawn by code."),
        };
        // The tabs start at x = 40, 384 and 728, so the last ends at 1048 within the 1120 wide
        // area. A fourth of this width would not fit.
        const float tabWidth = 320f, tabGap = 24f;
        for (int i = 0; i < pages.Length; i++)
        {
            var page = Panel("Page " + pages[i].Tab, area.Transform, Vector2.Zero, new Vector2(1040, 460), new Vector2(40, 140), CardColor);
            Label(page.Transform, pages[i].Title, 52f, Vector2.Zero, new Vector2(960, 80), new Vector2(40, 36), Ink, bold: true, TextAlign.Left);
            Label(page.Transform, pages[i].Body, 34f, Vector2.Zero, new Vector2(960, 260), new Vector2(40, 130), SoftInk, bold: false, TextAlign.Left, wrap: true, top: true);
            // Each page starts hidden, and the choice of which one to show is left to the tab
            // components.
            page.SetActive(false);
            manager.ContentList.Add(page);

            var tabGo = UiObject("Tab " + pages[i].Tab, area.Transform);
            tabGo.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(tabWidth, 84), new Vector2(40 + i * (tabWidth + tabGap), 36));
            var image = tabGo.AddComponent<Image>();
            image.Sprite = inactive;
            var tab = tabGo.AddComponent<TabButton>();
            tab.TabImage = image;
            tab.TabActiveSprite = active;
            tab.TabDeActiveSprite = inactive;
            // Ties the tab to its own page. The page and the tab are also added to the manager's
            // two lists in the same pass, so equal indices belong together; keep it so when adding
            // pages.
            tab.TabContent = page;
            tabGo.AddComponent<Qx_ButtonNoEvents>();
            var sound = tabGo.AddComponent<Qx_ButtonSound>();
            // The listener added here just plays the click; it does not change the page.
            tabGo.AddComponent<Button>().OnClick.Add(sound.OnSoundClickLow);
            var caption = Label(tabGo.Transform, pages[i].Tab, 36f, new Vector2(0.5f), new Vector2(tabWidth, 84), Vector2.Zero, Color.White, bold: true, TextAlign.Center);
            caption.Shadow = true;
            manager.TabButtonList.Add(tab);
        }
    }

    /// <summary>
    /// Builds a full-canvas holder with an optional backdrop and a centred card. The holder stays
    /// active and carries the popup component, while backdrop and card start inactive. The title,
    /// message and close button are returned so that BuildConfirm can reuse or replace them.
    /// </summary>
    private static (PopupBase Popup, Text Title, Text Message, GameObject Close) BuildPopup(Transform root, string name, string title, string message, PopupTweenType type, bool backdrop,
        TweenStats stats, Ease show, Ease hide)
    {
        var holder = UiObject(name, root);
        holder.GetComponent<RectTransform>()!.Stretch();
        var popup = holder.AddComponent<PopupBase>();
        popup.TweenType = type;
        popup.Time = 0.35f;
        popup.Stats = stats;
        popup.CurveShow = show;
        popup.CurveHide = hide;
        // A static popup does not use this value for its dimming; its backdrop is given the same
        // 0.6 directly.
        popup.FadeValue = type == PopupTweenType.Fade ? 0.75f : 0.6f;
        popup.Animator = holder.AddComponent<Animator>();

        if (backdrop)
        {
            // Created before the card, so it lies beneath it. Without a backdrop, popup.Fade is
            // left unset.
            var dim = UiObject("Backdrop", holder.Transform);
            dim.GetComponent<RectTransform>()!.Stretch();
            // A static popup does not fade, so its backdrop carries its own alpha.
            dim.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, type == PopupTweenType.Static ? 0.6f : 0f);
            dim.SetActive(false);
            popup.Fade = dim.Transform;
        }

        var card = Panel("Panel", holder.Transform, new Vector2(0.5f), new Vector2(760, 440), Vector2.Zero, CardColor, radius: 36f);
        // Scaling works about the pivot, so a centred one makes the card grow and shrink around
        // its middle.
        card.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f);
        var heading = Label(card.Transform, title, 56f, new Vector2(0.5f, 0f), new Vector2(680, 80), new Vector2(0, 40), Ink, bold: true, TextAlign.Center);
        var body = Label(card.Transform, message, 34f, new Vector2(0.5f, 0f), new Vector2(660, 150), new Vector2(0, 140), SoftInk, bold: false, TextAlign.Center, wrap: true);
        // Hide runs the closing tween, but the static popup has none to show and closes through
        // its animator state instead.
        Action close = type == PopupTweenType.Static ? popup.Close : popup.Hide;
        // An offset of 230 centres the 300 wide button on the 760 wide card.
        var closeButton = MakeButton(card.Transform, "Close", Coral, new Vector2(230, 320), new Vector2(300, 84), held: true, s => s.OnSoundClickLow(), close);
        card.SetActive(false);
        popup.PanelMain = card.Transform;
        return (popup, heading, body, closeButton);
    }

    /// <summary>
    /// Reuses the scale popup. Title and message start empty, as PopupConfirm.Show is given the
    /// texts for each question.
    /// </summary>
    private static void BuildConfirm(Transform root)
    {
        var (popup, title, message, close) = BuildPopup(root, "PopupConfirm", "", "", PopupTweenType.Scale, backdrop: true,
            new TweenStats { From = Vector3.Zero, To = Vector3.One }, Ease.OutBack, Ease.InBack);
        var card = popup.PanelMain;
        // The generic close button gives way to the two answers and a small close control.
        Object.Destroy(close);
        // Added before the answer buttons, because their click handlers are methods of this
        // component.
        var confirm = popup.GameObject.AddComponent<PopupConfirm>();
        confirm.PopupBase = popup;
        confirm.TxtTitle = title;
        confirm.TxtMessage = message;
        confirm.ButtonNo = MakeButton(card, "No", SoftInk, new Vector2(60, 320), new Vector2(300, 84), held: true, s => s.OnSoundClickLow(), confirm.OnClickNo);
        confirm.ButtonYes = MakeButton(card, "Yes", Mint, new Vector2(400, 320), new Vector2(300, 84), held: true, s => s.OnSoundClickHigh(), confirm.OnClickYes);
        // The card is already inactive here, so a search that skipped inactive objects would not
        // find the caption.
        confirm.TxtNo = confirm.ButtonNo.GetComponentInChildren<Text>(includeInactive: true)!;
        confirm.TxtYes = confirm.ButtonYes.GetComponentInChildren<Text>(includeInactive: true)!;
        var exit = MakeButton(card, "×", Stone, new Vector2(680, 20), new Vector2(60, 60), held: false, s => s.OnSoundClickLow(), confirm.OnClickExit);
        exit.Name = "Exit";
    }

    /// <summary>
    /// Makes a button whose offset is its top-left corner within the parent. The caption also
    /// becomes the object's name.
    /// </summary>
    private static GameObject MakeButton(Transform parent, string caption, Color color, Vector2 offset, Vector2 size, bool held,
        Action<Qx_ButtonSound> sound, Action onClick)
    {
        var go = UiObject(caption, parent);
        // The pivot sits in the centre so that press effects scale the button in place; half the
        // size is added to turn the corner offset into that centre.
        go.GetComponent<RectTransform>()!.Place(Vector2.Zero, size, offset + size / 2, pivot: new Vector2(0.5f));
        var image = go.AddComponent<Image>();
        image.Color = color;
        // Keeps the radius within half the height, which matters for buttons lower than 56.
        image.CornerRadius = MathF.Min(28f, size.Y / 2);
        if (held) go.AddComponent<Qx_ButtonEvents>();
        else go.AddComponent<Qx_ButtonNoEvents>();
        var sounds = go.AddComponent<Qx_ButtonSound>();
        var button = go.AddComponent<Button>();
        // Listeners are added sound first, then the action.
        button.OnClick.Add(() => sound(sounds));
        button.OnClick.Add(onClick);
        // Text shrinks with low buttons: a height of 92 gives the cap of 38, a height of 60 gives
        // 27.
        Label(go.Transform, caption, MathF.Min(38f, size.Y * 0.45f), new Vector2(0.5f), size, Vector2.Zero, Color.White, bold: true, TextAlign.Center).Shadow = true;
        return go;
    }

    /// <summary>
    /// The anchor is a fraction of the parent, (0, 0) being its top left and (1, 0) its top right,
    /// so a panel hung from the right takes a negative x offset.
    /// </summary>
    private static GameObject Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float radius = 30f)
    {
        var go = UiObject(name, parent);
        go.GetComponent<RectTransform>()!.Place(anchor, size, offset);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return go;
    }

    private static Text Label(Transform parent, string content, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color color,
        bool bold, TextAlign align, bool wrap = false, bool top = false)
    {
        var go = UiObject("Label", parent);
        go.GetComponent<RectTransform>()!.Place(anchor, size, offset);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Align = align;
        text.Wrap = wrap;
        // Top alignment suits page bodies, whose text should begin under the title however few
        // lines it fills.
        text.VAlign = top ? TextVAlign.Top : TextVAlign.Middle;
        text.Color = color;
        return text;
    }

    /// <summary>A rounded rectangle of one colour with soft edges, <paramref name="radius"/> pixels at the corners.</summary>
    private static Sprite RoundedSprite(string name, int width, int height, float radius, Color color)
    {
        var sprite = new Sprite(name, width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Finds the point nearest to the pixel's centre in the rectangle inset by the radius.
            // The radius must not exceed half of either side, or Math.Clamp gets a minimum above
            // its maximum and throws.
            float cx = Math.Clamp(x + 0.5f, radius, width - radius), cy = Math.Clamp(y + 0.5f, radius, height - radius);
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            // Fades over one pixel at the rim. With radius 24, a pixel in the middle of the left
            // edge has d = 23.5 and is fully covered, while the corner pixel has d of about 33.2
            // and is clear.
            float coverage = MathX.Clamp01(radius - d + 0.5f);
            // Coverage multiplies the colour's own alpha, so a see-through colour stays
            // see-through inside the shape.
            sprite.SetPixel(x, y, color.WithAlpha(color.A * coverage));
        }
        return sprite;
    }

    /// <summary>
    /// Each object gets its RectTransform here, which is why callers can use GetComponent with a
    /// "!" and place it at once.
    /// </summary>
    private static GameObject UiObject(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }
}
