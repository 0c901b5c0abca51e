/*
 * Builds a bar of three tabs, each paired with a page, and checks which page is active and which
 * sprite each tab shows after clicks and manager calls. The constructor assembles everything under
 * an inactive bar, then activates it and steps one frame, so every test begins with the manager
 * already started. AssertActive checks the whole bar at once, while CountingPage records refreshes
 * that the active state alone would not reveal.
 */
namespace Torvane.Game.Tests.Buttons;

/// <summary>A tab bar of three tabs and pages: one page shown at a time, with the active tab's sprite.</summary>
public sealed class TabTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly TabManager _manager;
    private readonly List<TabButton> _tabs = new();
    private readonly List<CountingPage> _pages = new();
    private readonly Sprite _on = new("on", 2, 2), _off = new("off", 2, 2);

    /// <summary>A page that counts how often it was shown.</summary>
    private sealed class CountingPage : TabContent
    {
        public int Shown;
        public override void ShowContent() => Shown++;
    }

    public TabTests()
    {
        var bar = new GameObject("Tab Bar");
        bar.SetActive(false); // built whole, then started as a scene would be
        _manager = bar.AddComponent<TabManager>();
        var row = new GameObject("Row");
        row.Transform.SetParent(bar.Transform, false);
        for (int i = 0; i < 3; i++)
        {
            var page = new GameObject("Page " + i);
            page.Transform.SetParent(bar.Transform, false);
            _pages.Add(page.AddComponent<CountingPage>());
            // Pages and tabs are added to the manager's lists in the same order, so index i means
            // the same pair in both, and in ActiveTab.
            _manager.ContentList.Add(page);

            var tabGo = new GameObject("Tab " + i);
            tabGo.Transform.SetParent(row.Transform, false); // the bar is found above the tab's parent
            var tab = tabGo.AddComponent<TabButton>();
            tab.TabImage = tabGo.AddComponent<Image>();
            tab.TabActiveSprite = _on;
            tab.TabDeActiveSprite = _off;
            tab.TabContent = page;
            _tabs.Add(tab);
            _manager.TabButtonList.Add(tab);
        }
        bar.SetActive(true);
        _host.StepFrame(); // the bar starts: the first tab becomes active
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Exactly the tab at index may be on. An index outside 0 to 2, such as -1, matches none and so
    /// asserts that all are off.
    /// </summary>
    private void AssertActive(int index)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == index, _pages[i].GameObject.ActiveSelf);
            Assert.Same(i == index ? _on : _off, _tabs[i].TabImage.Sprite);
        }
    }

    [Fact]
    public void The_first_tab_is_active_when_the_bar_starts()
    {
        AssertActive(0);
    }

    [Fact]
    public void Clicking_a_tab_shows_only_its_page_and_refreshes_it()
    {
        _tabs[2].OnPointerClick(new PointerEventData());
        AssertActive(2);
        int shown = _pages[2].Shown;

        // Moves away first, so the next click on tab 2 is a real switch back and not a repeat on
        // the active tab.
        _manager.ActiveTab(1);
        AssertActive(1);
        _tabs[2].OnPointerClick(new PointerEventData());
        AssertActive(2);
        Assert.Equal(shown + 1, _pages[2].Shown);
    }

    [Fact]
    public void Clicking_the_active_tab_again_keeps_it_active_and_its_page_shown_and_refreshed()
    {
        // Starting the bar may already have shown this page, so only the increase is compared.
        int shown = _pages[0].Shown;

        _tabs[0].OnPointerClick(new PointerEventData());

        AssertActive(0);
        Assert.Equal(shown + 1, _pages[0].Shown);
    }

    [Fact]
    public void HideContent_hides_every_page_and_shows_every_tab_inactive()
    {
        _manager.HideContent();
        AssertActive(-1);
    }
}
