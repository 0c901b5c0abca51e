using System.Collections;
using Ovrin;

/// <summary>The one-time intro: three captions over two intro cameras, 12 seconds unless skipped.</summary>
public class UI_Intro : SingletonGame<UI_Intro>
{
    public GameObject Panel = null!;
    public Transform Camera1 = null!;
    public Transform Camera2 = null!;
    public Camera CameraPlayer = null!;
    public Transform PanelText = null!;
    public Text TxtIntro = null!;
    public List<string> MessageList = new();
    public List<GameObject> HideList = new();

    public void Intro1() => throw new NotImplementedException();
    public void Intro2() => throw new NotImplementedException();
    public void Intro3() => throw new NotImplementedException();
    public void StartGame() => throw new NotImplementedException();
    public void OnClickSkip() => throw new NotImplementedException();
}
