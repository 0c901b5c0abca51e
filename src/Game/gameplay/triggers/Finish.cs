using Ovrin;

/// <summary>
/// The finish line of a part of the course. Every entry of the player (it never switches off) raises the saved
/// highest finished part to <see cref="Day"/>, opens the finish popup and reports the finish to analytics.
/// </summary>
public class Finish : MonoBase
{
    /// <summary>The number of the part this line ends, 1 for the first; saved only when above the stored one.</summary>
    public int Day;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        GameModels.SetDay(Day);
        TriggerSteps.Run(this, "finish popup", () => PopupFinish.Instance.Show());
        GameAnalytic.Finish();
    }
}
