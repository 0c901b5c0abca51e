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

    private static KeyValueStore? _tableOf;
    private static RowTable? _table;
    private static string? _reportedBad;

    static BestGhost() => EngineState.ResetHooks += Close;

    private static void Close()
    {
        _table?.Dispose();
        _table = null;
        _tableOf = null;
        _reportedBad = null;
    }

    /// <summary>The table (opened on the store in use).</summary>
    public static RowTable Table
    {
        get
        {
            var store = PlayerPrefs.Store;
            if (!ReferenceEquals(store, _tableOf) || _table == null)
            {
                Close();
                _table = new RowTable(store, TableName);
                _tableOf = store;
            }
            return _table;
        }
    }

    /// <summary>The best run's path, or null when none is stored or the stored one cannot be read.</summary>
    public static GhostPath? Load()
    {
        if (Table.Get(RowKey) is not { } row) return null;
        var path = GhostPath.Decode(row.Value, out var error);
        if (path == null && !string.Equals(_reportedBad, row.Value, StringComparison.Ordinal))
        {
            _reportedBad = row.Value;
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
