/// <summary>
/// The player's progress, saved whole inside <see cref="KivConfig"/>. Public fields, in this order, are the stored
/// members; a member missing from the stored text keeps the default 0.
/// </summary>
public sealed class GameData
{
    /// <summary>Best (lowest) finished-run time in whole seconds of the run timer; 0 while no run has been finished.</summary>
    public int BestTime;
    /// <summary>Highest part of the game finished (the finish line of part N raises it to N).</summary>
    public int Day;
    /// <summary>Id of the checkpoint touched last; 0 for none.</summary>
    public int CheckPointId;
    /// <summary>Energy pickups collected over all runs and launches; never reset.</summary>
    public int Energy;
}
