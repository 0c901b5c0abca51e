using Torvane.Packages.CharacterController;

/// <summary>
/// Dust at the climber's feet: a small puff as it takes off and one on landing that grows with the drop (none for a
/// step down of less than <see cref="MinLandingDrop"/> metres, none when it is put somewhere by a respawn or a return).
/// Reads the body through the same watcher as its figure and sounds; it never changes the controller.
/// </summary>
public sealed class DustPuffs : Behaviour
{
    /// <summary>Drop in metres below which a landing raises no dust (a kerb, a walked-off step).</summary>
    public const float MinLandingDrop = 0.35f;
    /// <summary>Puffs in a take-off burst.</summary>
    public const int TakeOffCount = 4;

    /// <summary>The controller watched; the one on the same object when left unset.</summary>
    public ThirdPersonController? Controller;

    private AirTimeWatch _air;

    /// <summary>Take-off bursts and landing bursts raised so far.</summary>
    public int TakeOffs { get; private set; }
    public int Landings { get; private set; }

    /// <summary>Puffs in a landing burst after a drop of <paramref name="drop"/> metres (0 below <see cref="MinLandingDrop"/>).</summary>
    public static int LandingCount(float drop) => !(drop >= MinLandingDrop) ? 0 : Math.Clamp(3 + (int)(drop * 1.2f), 3, 10);

    protected override void Start()
    {
        Controller ??= GetComponent<ThirdPersonController>();
        if (Controller != null) _air.Resync(Controller);
    }

    protected override void Update()
    {
        var c = Controller;
        if (c == null || !c || !c.IsActiveAndEnabled) return;
        var change = _air.Update(c);
        var feet = c.Transform.Position;
        switch (change)
        {
            case AirTimeWatch.Change.Jumped:
                // A buffered jump taken on the landing frame raises the landing's dust as well.
                if (float.IsFinite(_air.LandingDrop)) Landed(feet, _air.LandingDrop);
                TakeOffs++;
                FeedbackEffects.Current.DustPuff(feet, TakeOffCount, 0.6f);
                break;
            case AirTimeWatch.Change.Landed:
                Landed(feet, _air.LandingDrop);
                break;
        }
    }

    private void Landed(Vector3 feet, float drop)
    {
        int count = LandingCount(drop);
        if (count == 0) return;
        Landings++;
        FeedbackEffects.Current.DustPuff(feet, count, 0.5f + drop * 0.12f);
    }
}
