using System.Globalization;

/// <summary>How a split compares with the best run's at the same checkpoint.</summary>
public enum SplitStanding { NoBest, Ahead, Behind, Even }

/// <summary>A split's difference to the best run's, rounded to tenths of a second (negative when ahead).</summary>
/// <param name="Standing">Ahead, behind, even (within a twentieth of a second), or no best split to compare with.</param>
/// <param name="Seconds">This split minus the best one, rounded to tenths; 0 without a best.</param>
public readonly record struct SplitDelta(SplitStanding Standing, double Seconds)
{
    /// <summary>Red, the colour of a split behind the best.</summary>
    public static readonly Color BehindColor = new(1f, 0.36f, 0.33f);
    /// <summary>Green, the colour of a split ahead of the best.</summary>
    public static readonly Color AheadColor = new(0.42f, 0.92f, 0.52f);

    /// <summary>"+1.3" behind, "-0.8" ahead, "0.0" even, "" with no best.</summary>
    public string Text => Standing switch
    {
        SplitStanding.NoBest => "",
        SplitStanding.Even => "0.0",
        _ => Seconds.ToString("+0.0;-0.0", CultureInfo.InvariantCulture),
    };

    /// <summary>The colour the difference is shown in: red behind, green ahead, white otherwise.</summary>
    public Color Color => Standing switch
    {
        SplitStanding.Behind => BehindColor,
        SplitStanding.Ahead => AheadColor,
        _ => Color.White,
    };

    /// <summary>The difference of a split of <paramref name="run"/> seconds to a best split of <paramref name="best"/> seconds (null when there is none).</summary>
    public static SplitDelta Of(double run, double? best)
    {
        if (best is not { } b || !double.IsFinite(b) || !double.IsFinite(run)) return new(SplitStanding.NoBest, 0);
        double d = Math.Round(run - b, 1, MidpointRounding.AwayFromZero);
        if (Math.Abs(d) < 0.05) return new(SplitStanding.Even, 0);
        return new(d < 0 ? SplitStanding.Ahead : SplitStanding.Behind, d);
    }
}

/// <summary>
/// The run time at each checkpoint: this run's splits and the best run's, each in a table of the local database
/// (keyed by the checkpoint's id, ordered by it, the value the run time in seconds). This run's table lives across
/// launches, so a continued run keeps the splits of its earlier part. The best run's splits are replaced only by a
/// finish that is a new best time, which a run helped by a recording tool never is.
/// </summary>
public static class RunSplits
{
    /// <summary>The table of this run's splits.</summary>
    public const string RunTableName = "run_splits";
    /// <summary>The table of the best run's splits.</summary>
    public const string BestTableName = "best_splits";

    /// <summary>This world's two open tables; the world closes them when it ends.</summary>
    private sealed class State : IDisposable
    {
        public KeyValueStore? TablesOf;
        public RowTable? Run, Best;

        public void Dispose()
        {
            Run?.Dispose();
            Best?.Dispose();
            Run = Best = null;
            TablesOf = null;
        }

        public State Open()
        {
            var store = PlayerPrefs.Store;
            if (ReferenceEquals(store, TablesOf) && Run != null && Best != null) return this;
            Dispose();
            Run = new RowTable(store, RunTableName);
            Best = new RowTable(store, BestTableName);
            TablesOf = store;
            return this;
        }
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>This run's table (opened on the store in use).</summary>
    public static RowTable RunTable => S.Value.Open().Run!;
    /// <summary>The best run's table (opened on the store in use).</summary>
    public static RowTable BestTable => S.Value.Open().Best!;

    /// <summary>A run starts from the ground: the splits of an earlier run are dropped.</summary>
    public static void BeginFromGround() => RunTable.DeleteAll();

    /// <summary>
    /// Records reaching checkpoint <paramref name="id"/> at <paramref name="seconds"/> of run time. Splits of this
    /// checkpoint and later ones left by an earlier climb are dropped first: they belong to a run that came before.
    /// </summary>
    public static void Record(int id, double seconds)
    {
        var table = RunTable;
        foreach (var row in table.Rows())
            if (row.Order >= id) table.Delete(row.Key);
        table.Put(Key(id), id, Format(seconds));
    }

    /// <summary>This run's split at checkpoint <paramref name="id"/>, seconds, or null.</summary>
    public static double? RunSplit(int id) => Read(RunTable, id);
    /// <summary>The best run's split at checkpoint <paramref name="id"/>, seconds, or null.</summary>
    public static double? BestSplit(int id) => Read(BestTable, id);

    /// <summary>This run's split at <paramref name="id"/> against the best run's.</summary>
    public static SplitDelta DeltaAt(int id) => RunSplit(id) is { } run ? SplitDelta.Of(run, BestSplit(id)) : new(SplitStanding.NoBest, 0);

    /// <summary>This run's splits, by checkpoint id.</summary>
    public static IReadOnlyList<(int Id, double Seconds)> Current() => All(RunTable);
    /// <summary>The best run's splits, by checkpoint id.</summary>
    public static IReadOnlyList<(int Id, double Seconds)> Best() => All(BestTable);

    /// <summary>The run has finished; when its time is a new best, its splits become the best run's.</summary>
    public static void Finish(bool newBest)
    {
        if (newBest) BestTable.ReplaceAll(RunTable.Rows());
    }

    /// <summary>A split as "m:ss.t" (or "h:mm:ss.t" past an hour), rounded down to tenths.</summary>
    public static string FormatSplit(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        long tenths = (long)Math.Floor(seconds * 10 + 1e-6);
        long s = tenths / 10, t = tenths % 10;
        return s >= 3600
            ? $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}.{t}"
            : $"{s / 60}:{s % 60:00}.{t}";
    }

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
    private static string Format(double seconds) => (double.IsFinite(seconds) ? Math.Max(0, seconds) : 0).ToString("R", CultureInfo.InvariantCulture);

    private static double? Read(RowTable table, int id) =>
        table.Get(Key(id)) is { } row && double.TryParse(row.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;

    private static IReadOnlyList<(int Id, double Seconds)> All(RowTable table)
    {
        var list = new List<(int, double)>();
        foreach (var row in table.Rows())
            if (int.TryParse(row.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && double.TryParse(row.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
                list.Add((id, v));
        return list;
    }
}
