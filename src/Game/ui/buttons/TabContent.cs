using Ovrin;

/// <summary>A tab page that refreshes itself each time its object becomes active (each time its tab is selected).</summary>
public abstract class TabContent : MonoBase
{
    protected override void OnEnable()
    {
        base.OnEnable();
        ShowContent();
    }

    /// <summary>Fills the page; runs every time the page is shown.</summary>
    public abstract void ShowContent();
}
