using Ovrin;

/// <summary>A short-lived message panel.</summary>
public class UI_Tooltip : SingletonGame<UI_Tooltip>
{
    public GameObject Panel = null!;
    public Text TxtMessage = null!;

    public void Show(string text, float time) => throw new NotImplementedException();
}
