using Ovrin;

/// <summary>A sky zone: every entry of the player (it never switches off) changes the scene's sky to <see cref="Type"/>.</summary>
public class SkyBoxTrigger : MonoBase
{
    /// <summary>The sky to switch to; a value outside the enumeration leaves the sky as it is.</summary>
    public GameEnum.SkyType Type;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        SkyManager.Instance.ChangeSky(Type);
    }
}
