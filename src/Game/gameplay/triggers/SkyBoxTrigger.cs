using Ovrin;

public class SkyBoxTrigger : MonoBase
{
    public GameEnum.SkyType Type;
}
