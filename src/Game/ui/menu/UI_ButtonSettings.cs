using Ovrin;

public class UI_ButtonSettings : MonoBase
{
    public void OnClick() => throw new NotImplementedException();
}
