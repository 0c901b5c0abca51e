using Ovrin;

/// <summary>The best-time label, set once when it starts.</summary>
public class UI_PanelBestTime : SingletonGame<UI_PanelBestTime>
{
    public Text TxtBestTime = null!;
}
