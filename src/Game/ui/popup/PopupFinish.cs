using Ovrin;

/// <summary>The end-of-course popup with the run's time, the best time and a replay button.</summary>
public class PopupFinish : SingletonGame<PopupFinish>
{
    public PopupBase PopupBase = null!;
    public Text TxtBestTime = null!;
    public Text TxtCurrentTime = null!;
    public List<GameObject> HideList = new();

    public void Show() => throw new NotImplementedException();
    public void OnClickReplay() => throw new NotImplementedException();
}
