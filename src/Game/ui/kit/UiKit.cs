using Ovrin;

/// <summary>
/// Building blocks of the game's interface: layout nodes, rounded panels, labels, icons, buttons with press
/// feedback and a click sound, pointing hands, and scale popups with a backdrop. Positions and sizes are in
/// reference pixels of the 1920×1080 canvas, y down; an offset is measured from the anchor point of the parent.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// The game's one palette: the interface's bright faces and the deep ink for text on white cards, and the flat
    /// colours of the world's shapes (the scene kit's solids, the course's dressing).
    /// </summary>
    public static class Colors
    {
        public static readonly Color Ink = Color.FromHex("#1E2433");
        public static readonly Color SoftInk = Color.FromHex("#56607A");
        public static readonly Color Card = new(0.98f, 0.98f, 1f);
        public static readonly Color Bar = new(0.07f, 0.09f, 0.16f, 0.62f);
        public static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0f);
        public static readonly Color Play = Color.FromHex("#3DCB6C");
        public static readonly Color Accent = Color.FromHex("#FFB627");
        public static readonly Color Blue = Color.FromHex("#3D8BFF");
        public static readonly Color Coral = Color.FromHex("#FF6B6B");
        public static readonly Color Violet = Color.FromHex("#9B5DE5");
        public static readonly Color Locked = Color.FromHex("#8A93A8");
        public static readonly Color Track = new(1f, 1f, 1f, 0.28f);
        public static readonly Color Tangerine = Color.FromHex("#FF9F45");
        public static readonly Color Sun = Color.FromHex("#FFD93D");
        public static readonly Color Mint = Color.FromHex("#6BCB77");
        public static readonly Color Azure = Color.FromHex("#4D96FF");
        public static readonly Color Grass = Color.FromHex("#7BD389");
        public static readonly Color Stone = Color.FromHex("#C9D6DF");
    }

    /// <summary>Which click cue a button plays.</summary>
    public enum Click { Low, High, Purchase }

    /// <summary>A screen canvas object at the root of the scene being built.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty layout node under <paramref name="parent"/>.</summary>
    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>An empty node placed at <paramref name="anchor"/> (pivot the same unless given).</summary>
    public static GameObject Node(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        var go = Node(parent, name);
        go.GetComponent<RectTransform>()!.Place(anchor, size, offset, pivot);
        return go;
    }

    /// <summary>A node that fills its parent.</summary>
    public static GameObject Fill(Transform parent, string name)
    {
        var go = Node(parent, name);
        go.GetComponent<RectTransform>()!.Stretch();
        return go;
    }

    /// <summary>A solid rounded rectangle; it does not catch the pointer.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float radius = 28f, Vector2? pivot = null)
    {
        var image = Node(parent, name, anchor, size, offset, pivot).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A line of text in a rectangle placed like a panel.</summary>
    public static Text Label(Transform parent, string name, string content, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset, Color color,
        bool bold = false, TextAlign align = TextAlign.Center, bool shadow = false, bool wrap = false, Vector2? pivot = null)
    {
        var text = Node(parent, name, anchor, size, offset, pivot).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Align = align;
        text.Color = color;
        text.Shadow = shadow;
        text.Wrap = wrap;
        return text;
    }

    /// <summary>A sprite drawn in <paramref name="color"/>, keeping its aspect; it does not catch the pointer.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Vector2? pivot = null)
    {
        var image = Node(parent, name, anchor, size, offset, pivot).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A rounded button centred on its anchor point plus <paramref name="offset"/>: it shrinks while held, plays
    /// <paramref name="click"/> and then runs <paramref name="onClick"/> in order. Its face image is the button's first image.
    /// </summary>
    public static GameObject Button(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Click click, params Action[] onClick)
    {
        var go = Node(parent, name, anchor, size, offset, pivot: new Vector2(0.5f));
        var face = go.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = MathF.Min(30f, size.Y / 2);
        go.AddComponent<Qx_ButtonEvents>();
        var sounds = go.AddComponent<Qx_ButtonSound>();
        var button = go.AddComponent<Button>();
        button.OnClick.Add(click switch
        {
            Click.High => sounds.OnSoundClickHigh,
            Click.Purchase => sounds.OnSoundClickPurchase,
            _ => sounds.OnSoundClickLow,
        });
        foreach (var action in onClick) button.OnClick.Add(action);
        return go;
    }

    /// <summary>A <see cref="Button"/> with a bold white caption across it.</summary>
    public static GameObject TextButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Click click, params Action[] onClick)
    {
        var go = Button(parent, name, anchor, size, offset, color, click, onClick);
        Label(go.Transform, "Caption", caption, MathF.Min(46f, size.Y * 0.42f), Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, bold: true, shadow: true)
            .Rect.Stretch();
        return go;
    }

    /// <summary>A round <see cref="Button"/> showing an icon.</summary>
    public static GameObject IconButton(Transform parent, string name, Sprite icon, Vector2 anchor, float size, Vector2 offset, Color color, Click click, params Action[] onClick)
    {
        var go = Button(parent, name, anchor, new Vector2(size), offset, color, click, onClick);
        go.GetComponent<Image>()!.CornerRadius = size / 2;
        Icon(go.Transform, "Icon", icon, new Vector2(0.5f), new Vector2(size * 0.58f), Vector2.Zero, Color.White, pivot: new Vector2(0.5f));
        return go;
    }

    /// <summary>
    /// A pointing hand whose fingertip sits at the anchor point plus <paramref name="offset"/>, pointing along
    /// <paramref name="pointing"/> (screen directions, y down), bobbing towards what it points at.
    /// </summary>
    public static GameObject Hand(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 pointing, float size = 120f)
    {
        var holder = Node(parent, name, anchor, new Vector2(size), offset, pivot: new Vector2(0.5f));
        var dir = Vector2.Normalize(pointing);
        // The sprite points up (−y); its fingertip is near its top centre.
        var image = Icon(holder.Transform, "Hand", UiIcons.Hand, new Vector2(0.5f), new Vector2(size), -dir * size * 0.42f, Color.White, pivot: new Vector2(0.5f));
        float degrees = MathF.Atan2(dir.X, -dir.Y) * MathX.Rad2Deg;
        image.Transform.LocalRotation = MathX.FromEuler(0, 0, -degrees);
        var bob = image.GameObject.AddComponent<UiBob>();
        bob.Direction = dir;
        return holder;
    }

    /// <summary>What a built popup hands back for its owner to wire.</summary>
    public readonly record struct PopupParts(PopupBase Popup, Transform Card, Text Title);

    /// <summary>
    /// A popup holder filling the canvas, with a dimming backdrop and a white card of <paramref name="size"/>
    /// centred on screen; both start hidden and open with a springy scale.
    /// </summary>
    public static PopupParts Popup(Transform root, string name, string title, Vector2 size, Color titleColor)
    {
        var holder = Fill(root, name);
        var popup = holder.AddComponent<PopupBase>();
        // Keyboard and gamepad: while open, the popup's buttons take the focus and going back closes it.
        var scope = holder.AddComponent<UiScope>();
        scope.IsOpen = () => popup.IsShow;
        scope.Back = popup.Hide;
        popup.TweenType = PopupTweenType.Scale;
        popup.Time = 0.3f;
        popup.Stats = new TweenStats { From = Vector3.Zero, To = Vector3.One };
        popup.CurveShow = Ease.OutBack;
        popup.CurveHide = Ease.InBack;
        popup.FadeValue = 0.6f;
        popup.Animator = holder.AddComponent<Animator>();

        var dim = Fill(holder.Transform, "Backdrop");
        // The backdrop catches the pointer, so a click beside the card reaches nothing behind it.
        dim.AddComponent<Image>().Color = Colors.Backdrop;
        dim.SetActive(false);
        popup.Fade = dim.Transform;

        var card = Panel(holder.Transform, "Panel", new Vector2(0.5f), size, Vector2.Zero, Colors.Card, radius: 40f);
        card.RaycastTarget = true;
        var ribbon = Panel(card.Transform, "Ribbon", new Vector2(0.5f, 0f), new Vector2(size.X * 0.7f, 96), new Vector2(0, -36), titleColor, radius: 48f, pivot: new Vector2(0.5f, 0f));
        var heading = Label(ribbon.Transform, "Title", title, 54f, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White, bold: true, shadow: true);
        heading.Rect.Stretch();
        card.GameObject.SetActive(false);
        popup.PanelMain = card.Transform;
        return new PopupParts(popup, card.Transform, heading);
    }

    /// <summary>The yes/no question popup (with a small close control) that menus and parts of the game ask through.</summary>
    public static PopupConfirm Confirm(Transform root)
    {
        var parts = Popup(root, "PopupConfirm", "MESSAGE", new Vector2(820, 480), Colors.Blue);
        var card = parts.Card;
        var confirm = parts.Popup.GameObject.AddComponent<PopupConfirm>();
        confirm.PopupBase = parts.Popup;
        confirm.TxtTitle = parts.Title;
        confirm.TxtMessage = Label(card, "Message", "", 40f, new Vector2(0.5f, 0f), new Vector2(720, 180), new Vector2(0, 110), Colors.Ink, wrap: true, pivot: new Vector2(0.5f, 0f));
        confirm.ButtonNo = TextButton(card, "No", PopupConfirm.DefaultNo, new Vector2(0.5f, 1f), new Vector2(300, 100), new Vector2(-170, -100), Colors.SoftInk, Click.Low, confirm.OnClickNo);
        confirm.ButtonYes = TextButton(card, "Yes", PopupConfirm.DefaultYes, new Vector2(0.5f, 1f), new Vector2(300, 100), new Vector2(170, -100), Colors.Play, Click.High, confirm.OnClickYes);
        confirm.TxtNo = confirm.ButtonNo.GetComponentInChildren<Text>(includeInactive: true)!;
        confirm.TxtYes = confirm.ButtonYes.GetComponentInChildren<Text>(includeInactive: true)!;
        IconButton(card, "Exit", UiIcons.Close, new Vector2(1f, 0f), 76f, new Vector2(-20, 20), Colors.Coral, Click.Low, confirm.OnClickExit);
        OnBack(parts, confirm.OnClickExit);
        return confirm;
    }

    /// <summary>The settings screen (built by <see cref="SettingsScreenBuilder"/>).</summary>
    public static PopupSettings Settings(Transform root) => SettingsScreenBuilder.Build(root);

    /// <summary>
    /// Sets what the back input (Escape, the gamepad's B) does while the popup of <paramref name="parts"/> is the
    /// topmost open layer; <paramref name="back"/> null takes the input and does nothing.
    /// </summary>
    public static void OnBack(PopupParts parts, Action? back)
    {
        var scope = parts.Popup.GetComponent<UiScope>();
        if (scope != null) scope.Back = back;
    }
}

/// <summary>Moves a UI element back and forth along <see cref="Direction"/>: the pointing hand's tap.</summary>
public sealed class UiBob : Behaviour
{
    /// <summary>Screen direction of the motion (y down), unit length.</summary>
    public Vector2 Direction = new(0, -1);
    /// <summary>Reach of the motion in reference pixels.</summary>
    public float Distance = 22f;
    /// <summary>Taps a second.</summary>
    public float Rate = 1.4f;

    private Vector3 _home;
    private float _phase;

    protected override void Awake() => _home = Transform.LocalPosition;

    protected override void OnEnable() => _phase = 0;

    protected override void Update()
    {
        _phase += Time.UnscaledDelta * Rate;
        float t = 0.5f - 0.5f * MathF.Cos(_phase * 2 * MathF.PI);
        Transform.LocalPosition = _home + new Vector3(Direction.X, Direction.Y, 0) * (Distance * t);
    }
}
