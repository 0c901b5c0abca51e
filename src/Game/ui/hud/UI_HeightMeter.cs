using Ovrin;

/// <summary>
/// The height meter on the HUD's left edge: the feet's height above the start in whole metres, and a vertical bar of
/// the tower from the start (bottom) to the finish (top) with a tick at each checkpoint, a gold marker at the best
/// height ever reached and a dot at the player's height. It reads the climb from a <see cref="ClimbTracker"/>; the ticks
/// are laid once the tower's profile is known. Sits on an object that stays active; the parts it moves are in a
/// HUD group that popups hide.
/// </summary>
public class UI_HeightMeter : MonoBase
{
    /// <summary>Length of the bar, canvas pixels; the start is at its bottom, the finish at its top.</summary>
    public float TrackLength = 440f;

    /// <summary>The climb being shown.</summary>
    public ClimbTracker Tracker = null!;
    /// <summary>Shows the height, "12 m".</summary>
    public Text TxtHeight = null!;
    /// <summary>The bar's fill up to the player's height (anchored at the bar's bottom).</summary>
    public RectTransform Fill = null!;
    /// <summary>The dot at the player's height (anchored at the bar's bottom, centred).</summary>
    public RectTransform Marker = null!;
    /// <summary>The best height's marker (anchored at the bar's bottom, centred); hidden before any best.</summary>
    public RectTransform Best = null!;
    /// <summary>Where the checkpoint ticks go (the bar itself).</summary>
    public Transform Ticks = null!;

    private readonly List<float> _tickShares = new();
    private TowerProfile? _laidFor;
    private int _shownMetres = -1;

    /// <summary>The share of the bar (0 bottom, 1 top) of each checkpoint tick laid, in height order.</summary>
    public IReadOnlyList<float> TickShares => _tickShares;

    /// <summary>The share of the bar the player's dot stands at.</summary>
    public float PlayerShare { get; private set; }

    /// <summary>The share of the bar the best height's marker stands at (0 before any best).</summary>
    public float BestShare { get; private set; }

    protected override void LateUpdate()
    {
        if (Tracker == null || Tracker.Profile is not { } profile) return;
        if (!ReferenceEquals(profile, _laidFor)) LayTicks(profile);
        PlayerShare = profile.Share(Tracker.FeetY);
        int best = RunStats.BestHeight;
        BestShare = best > 0 ? profile.Share(profile.StartY + best) : 0f;
        if (Tracker.Metres != _shownMetres && TxtHeight != null)
        {
            _shownMetres = Tracker.Metres;
            TxtHeight.Content = MetresText(_shownMetres);
        }
        if (Fill != null) Fill.SizeDelta = new Vector2(Fill.SizeDelta.X, PlayerShare * TrackLength);
        if (Marker != null) Marker.AnchoredPosition = new Vector2(0, -PlayerShare * TrackLength);
        if (Best != null)
        {
            Best.AnchoredPosition = new Vector2(0, -BestShare * TrackLength);
            Best.GameObject.SetActive(best > 0);
        }
    }

    // The heights shown so far, so a player jumping up and down on one platform makes no garbage; a climb shows a
    // few hundred at most.
    private readonly Dictionary<int, string> _metresTexts = new();

    private string MetresText(int metres)
    {
        if (_metresTexts.TryGetValue(metres, out var text)) return text;
        text = $"{metres} m";
        if (_metresTexts.Count < 1024) _metresTexts[metres] = text;
        return text;
    }

    private void LayTicks(TowerProfile profile)
    {
        _laidFor = profile;
        _tickShares.Clear();
        if (Ticks == null) return;
        foreach (var child in Ticks.Children.ToList())
            if (child.GameObject.Name.StartsWith("Tick", StringComparison.Ordinal)) Object.Destroy(child.GameObject);
        foreach (var (id, y) in profile.CheckPoints)
        {
            float share = profile.Share(y);
            _tickShares.Add(share);
            UiKit.Panel(Ticks, $"Tick {id}", new Vector2(0.5f, 1f), new Vector2(40, 6), new Vector2(0, -share * TrackLength), Color.White, radius: 3f, pivot: new Vector2(0.5f));
        }
    }
}
