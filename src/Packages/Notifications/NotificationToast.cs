namespace Torvane.Packages.Notifications;

/// <summary>
/// The in-game toast of delivered reminders and of short service messages (the sign-in banner): a box at the top of
/// the screen on its own canvas in the persistent scene, drawn above the game's UI. It also drives delivery, checking
/// once a frame for due reminders; each toast stays <see cref="ShowSeconds"/> seconds of unscaled time, so a paused
/// game still shows and hides it.
/// </summary>
public sealed class NotificationToast : Behaviour
{
    /// <summary>Drawn above every canvas of the game.</summary>
    public const int SortOrder = 30000;

    /// <summary>At most this many toasts wait behind the one on screen; older waiting ones give way to newer ones.</summary>
    public const int MaxWaiting = 4;

    /// <summary>Seconds (unscaled) a toast stays on screen.</summary>
    public float ShowSeconds = 4f;

    private GameObject _box = null!;
    private Text _title = null!, _body = null!;
    private readonly Queue<Message> _queue = new();
    private bool _deliveryFailed;

    private readonly record struct Message(string Title, string Text, LocalNotification? Notification);

    /// <summary>The reminder on screen now, or null (nothing shown, or a service message).</summary>
    public LocalNotification? Showing { get; private set; }

    /// <summary>The title on screen now ("" when hidden).</summary>
    public string TitleText => _title.Content;

    /// <summary>The body text on screen now ("" when hidden).</summary>
    public string BodyText => _body.Content;

    /// <summary>True while a toast is on screen.</summary>
    public bool IsVisible => _box.ActiveSelf;

    /// <summary>Toasts waiting behind the one on screen.</summary>
    public int Waiting => _queue.Count;

    internal static NotificationToast Create()
    {
        var root = new GameObject("(notifications) toast", SceneManager.PersistentScene);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.AddComponent<RectTransform>().Stretch();

        // Canvas units: 1920x1080 reference pixels, y down; the box hangs 24 px below the top edge.
        var box = new GameObject("Box", root.Scene);
        box.Transform.SetParent(root.Transform, false);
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
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(860, size + 20), offset, new Vector2(0.5f, 0f));
        var t = go.AddComponent<Text>();
        t.FontSize = size;
        t.Bold = bold;
        t.Wrap = true;
        t.Color = Color.White;
        return t;
    }

    /// <summary>Queues a delivered reminder; it shows at once when nothing else is on screen.</summary>
    public void Show(LocalNotification n) => Enqueue(new Message(n.Title, n.Text, n));

    /// <summary>Queues a short message with a title and a line of text (a service's banner); shown like a reminder.</summary>
    public void ShowMessage(string title, string text) => Enqueue(new Message(title ?? "", text ?? "", null));

    private void Enqueue(Message m)
    {
        _queue.Enqueue(m);
        while (_queue.Count > MaxWaiting + (IsVisible ? 0 : 1)) _queue.Dequeue();
        if (!IsVisible) Next();
    }

    private void Next()
    {
        if (!_queue.TryDequeue(out var m))
        {
            Showing = null;
            _title.Content = "";
            _body.Content = "";
            _box.SetActive(false);
            return;
        }
        Showing = m.Notification;
        _title.Content = m.Title;
        _body.Content = m.Text;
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
        if (!LocalNotifications.IsInitialized || _deliveryFailed) return;
        try { LocalNotifications.DeliverDue(); }
        catch (Exception e)
        {
            // A database that cannot be read stays so for the run: say it once, not every frame.
            _deliveryFailed = true;
            Log.Error($"local notifications: pending reminders cannot be read, none will be delivered this run ({e.Message})");
        }
    }
}
