using Ovrin;

public class UI_ButtonHome : MonoBase
{
    public void OnClick() => throw new NotImplementedException();
}
