using Ovrin;

/// <summary>
/// An energy pickup. The player's entry asks for an interstitial, counts one more energy (saved and shown by the HUD),
/// plays the energy burst from the effects pool at the pickup's world position for 2 s, switches the pickup off until
/// the next scene load, and plays the pickup's sparkle (its own sound, not the checkpoint's).
/// </summary>
public class Energy : MonoBase
{
    /// <summary>Seconds the pickup burst stays out before it goes back to its pool.</summary>
    public const float EffectSeconds = 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        TriggerSteps.Run(this, "interstitial request", () => AdsManager.Instance.ShowInter());
        TriggerSteps.Run(this, "energy count", () => UI_Energy.Instance.UpdateEnergy());
        TriggerSteps.Run(this, "pickup effect", SpawnEffect);
        SetActive(false);
        SoundUtils.Pickup();
    }

    private void SpawnEffect()
    {
        var effect = PoolUtils.Spawn(GamePools.EnergyTemplate, trans.Position, Quaternion.Identity);
        PoolUtils.Despawn(effect, EffectSeconds);
    }
}
