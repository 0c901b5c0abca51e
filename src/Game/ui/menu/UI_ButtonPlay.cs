using Ovrin;

public class UI_ButtonPlay : MonoBase
{
    public void OnClick() => throw new NotImplementedException();
}
