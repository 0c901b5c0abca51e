/// <summary>One tab of a <see cref="TabManager"/>: a click shows its page and its active sprite.</summary>
public sealed class TabButton : Behaviour, IPointerClickHandler
{
    /// <summary>The tab's own image.</summary>
    public Image TabImage = null!;
    /// <summary>Shown while this tab is the active one.</summary>
    public Sprite? TabActiveSprite;
    /// <summary>Shown otherwise.</summary>
    public Sprite? TabDeActiveSprite;
    /// <summary>This tab's page.</summary>
    public GameObject TabContent = null!;

    private TabManager _tabManager = null!;

    /// <summary>Finds the nearest tab bar on this object or above it.</summary>
    protected override void Awake() => _tabManager = GetComponentInParent<TabManager>()!;

    public void OnPointerClick(PointerEventData e) => Set();

    /// <summary>Hides every page of the bar, then shows this tab's page and active sprite.</summary>
    public void Set()
    {
        _tabManager.HideContent();
        TabContent.SetActive(true);
        TabImage.Sprite = TabActiveSprite;
    }

    /// <summary>Shows the inactive sprite.</summary>
    public void DeActiveTab() => TabImage.Sprite = TabDeActiveSprite;
}
