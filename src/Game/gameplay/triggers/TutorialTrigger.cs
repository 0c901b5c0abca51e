using Ovrin;

public class TutorialTrigger : MonoBase
{
    public GameEnum.TutorialTriggerType Type;
}
