using Ovrin;

/// <summary>
/// The strip near the bottom of the screen that says "Progress cannot be saved: the disk is full" while the store
/// refuses writes, and goes when they work again. It lives in the persistent scene, so the menu, the loading screen
/// and the course all show it; while saving fails it also asks the store to retry its pending writes (the store
/// itself keeps those attempts a couple of seconds apart).
/// </summary>
public class UI_SaveNotice : MonoBase
{
    /// <summary>What the notice says before the reason.</summary>
    public const string Prefix = "Progress cannot be saved: ";

    /// <summary>Draw order of its canvas: above the HUD and the banners, below full-screen ads.</summary>
    public const int SortOrder = 25000;

    /// <summary>The strip, shown while saving fails.</summary>
    public GameObject Panel = null!;
    /// <summary>The line inside <see cref="Panel"/>.</summary>
    public Text TxtMessage = null!;

    private string? _shown;

    /// <summary>True while the notice is on screen.</summary>
    public bool IsShown => Panel != null && Panel.ActiveSelf;

    protected override void Update()
    {
        var store = PlayerPrefs.Store;
        var failure = store.SaveFailure;
        if (failure != null)
        {
            store.RetryPendingWrites(force: false);
            failure = store.SaveFailure;
        }
        if (failure == _shown) return;
        _shown = failure;
        if (TxtMessage != null) TxtMessage.Content = failure == null ? "" : Prefix + failure;
        if (Panel != null) Panel.SetActive(failure != null);
    }

    /// <summary>Makes the notice on a canvas of its own in the persistent scene, hidden until saving fails.</summary>
    public static UI_SaveNotice Create()
    {
        var root = new GameObject("(store) save notice", SceneManager.PersistentScene);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<RectTransform>().Stretch();

        // Canvas units: 1920x1080 reference pixels, y down; the strip sits 140 px above the bottom edge: clear of the
        // banner ad below it and of the HUD's top rows and the menu's title.
        var panel = new GameObject("Panel", root.Scene);
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(1100, 76), new Vector2(0, -140), new Vector2(0.5f, 1f));
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.55f, 0.1f, 0.12f, 0.92f);
        bg.CornerRadius = 20;
        bg.RaycastTarget = false;

        var line = new GameObject("Text", root.Scene);
        line.Transform.SetParent(panel.Transform, false);
        line.AddComponent<RectTransform>().Stretch();
        var text = line.AddComponent<Text>();
        text.FontSize = 32;
        text.Bold = true;
        text.Color = Color.White;
        text.Align = TextAlign.Center;

        var notice = root.AddComponent<UI_SaveNotice>();
        notice.Panel = panel;
        notice.TxtMessage = text;
        panel.SetActive(false);
        return notice;
    }
}
