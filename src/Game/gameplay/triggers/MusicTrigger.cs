using Ovrin;

/// <summary>Points the hand at the music button on the player's first entry (unless the music was changed before), then switches itself off.</summary>
public class MusicTrigger : MonoBase
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        TriggerSteps.Run(this, "music button hand", () => UI_ButtonMusic.Instance.ShowHand());
        SetActive(false);
    }
}
