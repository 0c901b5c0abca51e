using Ovrin;

public class DangerPoint : MonoBase
{
    public int p;
}
