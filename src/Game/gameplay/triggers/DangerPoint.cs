using Ovrin;

/// <summary>A danger spot of the course: the player's first entry reports its number to analytics, then the volume switches itself off.</summary>
public class DangerPoint : MonoBase
{
    /// <summary>The danger spot's number, sent with the analytics event ("Danger_" and the number).</summary>
    public int p;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        GameAnalytic.DangerPoint(p);
        SetActive(false);
    }
}
