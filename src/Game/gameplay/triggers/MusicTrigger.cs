using Ovrin;

public class MusicTrigger : MonoBase
{
}
