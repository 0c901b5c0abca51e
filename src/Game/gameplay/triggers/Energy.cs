using Ovrin;

public class Energy : MonoBase
{
}
