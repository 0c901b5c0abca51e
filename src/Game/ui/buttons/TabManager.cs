/// <summary>A tab bar that shows one page at a time; the first tab is active when it starts.</summary>
public sealed class TabManager : Behaviour
{
    /// <summary>All pages.</summary>
    public List<GameObject> ContentList = new();
    /// <summary>The tabs, in tab order.</summary>
    public List<TabButton> TabButtonList = new();

    protected override void Start() => ActiveTab(0);

    /// <summary>Hides every page, then makes the tab at <paramref name="index"/> (0-based) the active one.</summary>
    public void ActiveTab(int index)
    {
        HideContent();
        TabButtonList[index].Set();
    }

    /// <summary>Deactivates every page, then shows every tab as inactive.</summary>
    public void HideContent()
    {
        foreach (var page in ContentList) page.SetActive(false);
        foreach (var tab in TabButtonList) tab.DeActiveTab();
    }
}
