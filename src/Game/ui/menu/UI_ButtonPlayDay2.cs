using Ovrin;

/// <summary>The part-2 button: it only reports whether part 2 is unlocked.</summary>
public class UI_ButtonPlayDay2 : SingletonGame<UI_ButtonPlayDay2>
{
    public GameObject Lock = null!;
    public Color ColorUnLock;
    public Image Img = null!;

    public void OnClick() => throw new NotImplementedException();
}
