using Ovrin;

/// <summary>Arms the interstitial countdown overlay on the player's first entry, then switches itself off until the next scene load.</summary>
public class InterAdsTrigger : MonoBase
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        TriggerSteps.Run(this, "arming the ads overlay", () => UI_LoadingAds.Instance.ActiveAds());
        SetActive(false);
    }
}
