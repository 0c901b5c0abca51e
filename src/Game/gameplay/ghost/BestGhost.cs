/// <summary>
/// The stored path of the best run, one row of a table of the local database (the path's text under key "path",
/// ordered by its sample count). It is replaced at the same place and by the same rule as the best run's splits, so
/// the ghost and the splits always belong to one run. A stored path that cannot be read counts as none; it is
/// reported once per launch.
/// </summary>
public static class BestGhost
{
    /// <summary>The table holding the best run's path.</summary>
    public const string TableName = "best_ghost";
    /// <summary>The row key of the path.</summary>
    public const string RowKey = "path";

    /// <summary>This world's open table and the unreadable path already reported; the world closes the table when it ends.</summary>
    private sealed class State : IDisposable
    {
        public KeyValueStore? TableOf;
        public RowTable? Table;
        public string? ReportedBad;

        public void Dispose()
        {
            Table?.Dispose();
            Table = null;
            TableOf = null;
            ReportedBad = null;
        }
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>The table (opened on the store in use).</summary>
    public static RowTable Table
    {
        get
        {
            var s = S.Value;
            var store = PlayerPrefs.Store;
            if (!ReferenceEquals(store, s.TableOf) || s.Table == null)
            {
                s.Dispose();
                s.Table = new RowTable(store, TableName);
                s.TableOf = store;
            }
            return s.Table;
        }
    }

    /// <summary>The best run's path, or null when none is stored or the stored one cannot be read.</summary>
    public static GhostPath? Load()
    {
        if (Table.Get(RowKey) is not { } row) return null;
        var path = GhostPath.Decode(row.Value, out var error);
        var s = S.Value;
        if (path == null && !string.Equals(s.ReportedBad, row.Value, StringComparison.Ordinal))
        {
            s.ReportedBad = row.Value;
            Log.Warning($"the stored ghost of the best run cannot be read ({error}); no ghost is shown until a new best is set");
        }
        return path;
    }

    /// <summary>Stores <paramref name="path"/> as the best run's.</summary>
    public static void Store(GhostPath path) => Table.ReplaceAll([new TableRow(RowKey, path.Count, path.Encode())]);

    /// <summary>Drops the stored path.</summary>
    public static void Clear() => Table.DeleteAll();

    /// <summary>
    /// The run has finished (called where the best run's splits are replaced). When it is the new best run, its path
    /// becomes the ghost if it was recorded from run time 0 in this scene and no recording tool helped it; otherwise
    /// (a continued run, whose earlier part was climbed in another launch, or a recording that broke off) the old
    /// ghost is dropped, since it is no longer the best run's.
    /// </summary>
    public static void Finish(bool newBest)
    {
        if (!newBest) return;
        var recorder = GhostRunner.Active;
        if (recorder != null && recorder.TakeCompleteRecording() is { } path) Store(path);
        else Clear();
    }
}
