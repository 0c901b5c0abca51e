using Ovrin;

/// <summary>The banner that announces a checkpoint for 3 seconds.</summary>
public class UI_CheckPoint : SingletonGame<UI_CheckPoint>
{
    public GameObject Panel = null!;

    public void Show(int id) => throw new NotImplementedException();
}
