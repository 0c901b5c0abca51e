using Ovrin;

public class Finish : MonoBase
{
    public int Day;
}
