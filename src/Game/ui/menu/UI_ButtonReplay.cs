using Ovrin;

public class UI_ButtonReplay : MonoBase
{
    public void OnClick() => throw new NotImplementedException();
}
