using Ovrin;

/// <summary>Shows a tutorial hint on the player's first entry, then switches itself off until the next scene load.</summary>
public class TutorialTrigger : MonoBase
{
    /// <summary>Which hint to show: <see cref="GameEnum.TutorialTriggerType.Jump"/> or <see cref="GameEnum.TutorialTriggerType.TouchSide"/>; any other value shows none, and the trigger still switches off.</summary>
    public GameEnum.TutorialTriggerType Type;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        switch (Type)
        {
            case GameEnum.TutorialTriggerType.Jump: ShowHint(UI_Tutorial.Instance.TutorialJump, nameof(UI_Tutorial.TutorialJump)); break;
            case GameEnum.TutorialTriggerType.TouchSide: ShowHint(UI_Tutorial.Instance.TutorialSide, nameof(UI_Tutorial.TutorialSide)); break;
        }
        SetActive(false);
    }

    private void ShowHint(GameObject? hint, string field)
    {
        if (hint is null || !hint)
        {
            Log.Error($"{Name}/TutorialTrigger: the tutorial panel has no {field} object set; no hint is shown");
            return;
        }
        hint.SetActive(true);
    }
}
