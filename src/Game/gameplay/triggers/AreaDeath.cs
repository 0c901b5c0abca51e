using Ovrin;

public class AreaDeath : MonoBase
{
    public bool IsShowAds;
}
