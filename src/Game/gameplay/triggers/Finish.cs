using Ovrin;

/// <summary>
/// The finish line of a part of the course. Every entry of the player (it never switches off) raises the saved
/// highest finished part to <see cref="Day"/>, opens the finish popup, reports the finish to analytics and raises
/// <see cref="Reached"/>. An entry counts once: a second player collider entering while one is already inside is
/// the same crossing, not another finish.
/// </summary>
public class Finish : MonoBase
{
    /// <summary>The number of the part this line ends, 1 for the first; saved only when above the stored one.</summary>
    public int Day;

    /// <summary>Raised once per crossing of any finish line, with the line and the player's object (celebrations, confetti).</summary>
    public static event Action<Finish, GameObject>? Reached { add => S.Value.Reached += value; remove => S.Value.Reached -= value; }

    /// <summary>This world's listeners; a new world starts with none.</summary>
    private sealed class State
    {
        public Action<Finish, GameObject>? Reached;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Crossings of this line so far.</summary>
    public int Finishes { get; private set; }

    private int _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerSteps.IsPlayer(other)) return;
        if (_inside++ > 0) return;
        Finishes++;
        GameModels.SetDay(Day);
        TriggerSteps.Run(this, "finish popup", () => PopupFinish.Instance.Show());
        GameAnalytic.Finish();
        TriggerSteps.Run(this, "finish celebration", () => S.Value.Reached?.Invoke(this, other.GameObject));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (TriggerSteps.IsPlayer(other) && _inside > 0) _inside--;
    }

    protected override void OnDisable() => _inside = 0;
}
