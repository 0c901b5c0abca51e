#pragma warning disable CS0169 // stub: the behaviour is written next
using Ovrin;

/// <summary>The return offer: free at the start of a saved game, against a rewarded video during play.</summary>
public class PopupCheckPoint : SingletonGame<PopupCheckPoint>
{
    public PopupBase PopupBase = null!;
    public GameObject ButtonReturnVideo = null!;
    public GameObject ButtonReturnOpenGame = null!;
    public List<GameObject> HideList = new();
    private CheckPoint? _checkPoint;

    public void ShowOpenGame() => throw new NotImplementedException();
    public void Show() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void OnClickWatchAds() => throw new NotImplementedException();
    public void OnClickReturn() => throw new NotImplementedException();
    public void OnClickNoThanks() => throw new NotImplementedException();
}
