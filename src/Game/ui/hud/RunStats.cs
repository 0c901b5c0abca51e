using System.Globalization;

/// <summary>
/// The player's climbing record across runs, each under a store key of its own: falls, returns to a checkpoint (free
/// and paid by a rewarded video, apart), the best height reached, the run timer's seconds climbed and the runs
/// finished; the falls of each section of the course are rows of a table of the local database.
/// </summary>
public static class RunStats
{
    /// <summary>Store keys of the counts.</summary>
    public const string FallsKey = "stats_falls", FreeReturnsKey = "stats_returns_free", RewardedReturnsKey = "stats_returns_rewarded",
        FinishedKey = "stats_runs_finished", ClimbSecondsKey = "stats_climb_seconds";
    /// <summary>Store key of the best height ever reached by a run no recording tool helped, whole metres above the start.</summary>
    public const string BestHeightKey = "best_height";
    /// <summary>The table of falls by section (key the section's number, value the count).</summary>
    public const string SectionFallsTable = "stats_section_falls";

    /// <summary>This world's open table of falls by section; the world closes it when it ends.</summary>
    private sealed class State : IDisposable
    {
        public KeyValueStore? TableOf;
        public RowTable? Sections;

        public void Dispose()
        {
            Sections?.Dispose();
            Sections = null;
            TableOf = null;
        }
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    private static RowTable Sections
    {
        get
        {
            var s = S.Value;
            var store = PlayerPrefs.Store;
            if (s.Sections == null || !ReferenceEquals(store, s.TableOf))
            {
                s.Sections?.Dispose();
                s.Sections = new RowTable(store, SectionFallsTable);
                s.TableOf = store;
            }
            return s.Sections;
        }
    }

    public static int Falls => Read(FallsKey);
    public static int FreeReturns => Read(FreeReturnsKey);
    public static int RewardedReturns => Read(RewardedReturnsKey);
    public static int RunsFinished => Read(FinishedKey);
    /// <summary>Whole seconds of run time climbed over every run.</summary>
    public static int ClimbSeconds => Read(ClimbSecondsKey) + (ClimbTracker.Active?.UnsavedSeconds ?? 0);
    /// <summary>Best height, whole metres above the start (0 when none).</summary>
    public static int BestHeight => Read(BestHeightKey);

    /// <summary>A fall back to the start from section <paramref name="section"/> of the course.</summary>
    public static void CountFall(int section)
    {
        Add(FallsKey, 1);
        section = Math.Max(0, section);
        var key = section.ToString(CultureInfo.InvariantCulture);
        int before = Sections.Get(key) is { } row && int.TryParse(row.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        Sections.Put(key, section, (before + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A return to a checkpoint: free (the continue at the start of a launch) or paid by a rewarded video.</summary>
    public static void CountReturn(bool rewarded) => Add(rewarded ? RewardedReturnsKey : FreeReturnsKey, 1);

    /// <summary>A run reached the finish.</summary>
    public static void CountFinish() => Add(FinishedKey, 1);

    /// <summary>Adds whole seconds of run time climbed.</summary>
    public static void AddClimbSeconds(int seconds)
    {
        if (seconds > 0) Add(ClimbSecondsKey, seconds);
    }

    /// <summary>Raises the best height to <paramref name="metres"/> when above it; true when it was raised.</summary>
    public static bool RaiseBestHeight(int metres)
    {
        if (metres <= BestHeight) return false;
        PlayerPrefs.SetInt(BestHeightKey, metres);
        return true;
    }

    /// <summary>Falls of each section that has had one, by section.</summary>
    public static IReadOnlyList<(int Section, int Falls)> FallsBySection()
    {
        var list = new List<(int, int)>();
        foreach (var row in Sections.Rows())
            if (int.TryParse(row.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
                && int.TryParse(row.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
                list.Add((s, n));
        return list;
    }

    /// <summary>The section with the most falls (the lowest of a tie), or null before any fall.</summary>
    public static int? WorstSection()
    {
        (int Section, int Falls)? worst = null;
        foreach (var entry in FallsBySection())
            if (worst == null || entry.Falls > worst.Value.Falls) worst = entry;
        return worst?.Section;
    }

    private static int Read(string key) => Math.Max(0, PlayerPrefs.GetInt(key, 0));

    private static void Add(string key, int amount)
    {
        long next = (long)Read(key) + amount;
        PlayerPrefs.SetInt(key, (int)Math.Min(int.MaxValue, next));
    }
}
