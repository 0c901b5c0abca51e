namespace Torvane.Packages.Notifications;

/// <summary>
/// The in-game toast of delivered reminders: a box at the top of the screen on its own persistent canvas drawn above
/// the game's UI. It also drives delivery, checking once a frame for due reminders; each toast stays
/// <see cref="ShowSeconds"/> seconds of unscaled time, so a paused game still shows and hides it.
/// </summary>
public sealed class NotificationToast : Behaviour
{
    /// <summary>Drawn above every canvas of the game.</summary>
    public const int SortOrder = 30000;

    /// <summary>Seconds (unscaled) a toast stays on screen.</summary>
    public float ShowSeconds = 4f;

    private GameObject _box = null!;
    private Text _title = null!, _body = null!;
    private readonly Queue<LocalNotification> _queue = new();

    /// <summary>The reminder on screen now, or null.</summary>
    public LocalNotification? Showing { get; private set; }

    /// <summary>Title and text on screen now ("" when hidden).</summary>
    public string TitleText => _title.Content;
    public string BodyText => _body.Content;

    /// <summary>True while a toast is on screen.</summary>
    public bool IsVisible => _box.ActiveSelf;

    internal static NotificationToast Create()
    {
        var root = new GameObject("(notifications) toast");
        Object.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.AddComponent<RectTransform>().Stretch();

        // Canvas units: 1920x1080 reference pixels, y down; the box hangs 24 px below the top edge.
        var box = new GameObject("Box");
        box.Transform.SetParent(root.Transform);
        box.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(900, 150), new Vector2(0, 24), new Vector2(0.5f, 0f));
        var bg = box.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.1f, 0.16f, 0.92f);
        bg.CornerRadius = 18;
        bg.RaycastTarget = false;

        var toast = root.AddComponent<NotificationToast>();
        toast._box = box;
        toast._title = Label(box, "Title", new Vector2(0, 18), 40, bold: true);
        toast._body = Label(box, "Text", new Vector2(0, 68), 30, bold: false);
        box.SetActive(false);
        return toast;
    }

    private static Text Label(GameObject parent, string name, Vector2 offset, float size, bool bold)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(860, size + 20), offset, new Vector2(0.5f, 0f));
        var t = go.AddComponent<Text>();
        t.FontSize = size;
        t.Bold = bold;
        t.Wrap = true;
        t.Color = Color.White;
        return t;
    }

    /// <summary>Queues <paramref name="n"/> to show; it shows at once when nothing else is on screen.</summary>
    public void Show(LocalNotification n)
    {
        _queue.Enqueue(n);
        if (Showing == null) Next();
    }

    private void Next()
    {
        if (!_queue.TryDequeue(out var n))
        {
            Showing = null;
            _title.Content = "";
            _body.Content = "";
            _box.SetActive(false);
            return;
        }
        Showing = n;
        _title.Content = n.Title;
        _body.Content = n.Text;
        _box.SetActive(true);
        StartRoutine("HideToastRoutine", HideLater());
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(ShowSeconds);
        Next();
    }

    protected override void Update()
    {
        if (LocalNotifications.IsInitialized) LocalNotifications.DeliverDue();
    }
}
