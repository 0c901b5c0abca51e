#pragma warning disable CS0169 // stub: the behaviour is written next
using Ovrin;

/// <summary>A yes/no confirmation before leaving the run for the menu or restarting it.</summary>
public class PopupWarning : SingletonGame<PopupWarning>
{
    public PopupBase PopupBase = null!;
    public List<GameObject> HideList = new();
    private GameEnum.ButtonType _type;

    public void Show(GameEnum.ButtonType type) => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void OnClickNo() => throw new NotImplementedException();
    public void OnClickYes() => throw new NotImplementedException();
}
