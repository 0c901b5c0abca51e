using Ovrin;

public class InterAdsTrigger : MonoBase
{
}
