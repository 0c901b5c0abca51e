using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Torvane.Packages.Analytics;

/// <summary>The kind of value a recorded parameter holds.</summary>
public enum SdkParameterKind { Text, Double, Integer }

/// <summary>One named parameter of a recorded event, with its value as its kind holds it.</summary>
public readonly record struct SdkParameter(string Name, SdkParameterKind Kind, string? Text, double Double, long Integer)
{
    public static SdkParameter Of(string name, string value) => new(name, SdkParameterKind.Text, value, 0, 0);
    public static SdkParameter Of(string name, double value) => new(name, SdkParameterKind.Double, null, value, 0);
    public static SdkParameter Of(string name, long value) => new(name, SdkParameterKind.Integer, null, 0, value);

    /// <summary>The value boxed as its kind: a string, a double or a long.</summary>
    public object Value => Kind switch { SdkParameterKind.Text => Text ?? "", SdkParameterKind.Double => Double, _ => Integer };

    public override string ToString() => $"{Name}={Convert.ToString(Value, CultureInfo.InvariantCulture)}";
}

/// <summary>An event as it was recorded: when (local wall-clock time), by which SDK, its name and its parameters in order.</summary>
public sealed record SdkEvent(long Id, string Time, string Sdk, string Name, IReadOnlyList<SdkParameter> Parameters)
{
    /// <summary>The first parameter of that name, or null.</summary>
    public SdkParameter? Parameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    public override string ToString() => Parameters.Count == 0 ? $"{Sdk} {Name}" : $"{Sdk} {Name} {{{string.Join(", ", Parameters)}}}";
}

/// <summary>
/// Everything the simulated analytics and attribution SDKs were told, in the table "sdk_events" of the game's local
/// database: one committed row per event, so nothing reported is lost when the game quits. Times are the local wall
/// clock (<see cref="WallClock.Now"/>) to the millisecond; parameters keep their order and their kinds. The table keeps
/// the newest <see cref="MaxRows"/> rows: older ones are pruned every <see cref="PruneEvery"/> events.
/// </summary>
public static class SdkEventLog
{
    /// <summary>The SDK names the rows carry.</summary>
    public const string AnalyticsSdk = "analytics", AttributionSdk = "attribution";

    /// <summary>Most rows the table keeps; the oldest beyond it are pruned.</summary>
    public static int MaxRows { get => S.Value.MaxRows; set => S.Value.MaxRows = value; }

    /// <summary>Default of <see cref="MaxRows"/>: about eight hours of play.</summary>
    public const int DefaultMaxRows = 10_000;

    /// <summary>Events recorded between two prunes (and one at the first event of a run).</summary>
    public const int PruneEvery = 100;

    /// <summary>One world's open table, its prune counter and its listeners; the table's statement goes with the world.</summary>
    private sealed class State : IDisposable
    {
        public RecordTable? Table;
        public LocalDatabase? TableDb;
        public int SincePrune;
        public bool FailureLogged;
        public int MaxRows = DefaultMaxRows;
        public Action<SdkEvent>? Recorded;

        public void Dispose()
        {
            Table?.Dispose();
            Table = null;
            TableDb = null;
        }
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Raised on the main thread after each event is recorded.</summary>
    public static event Action<SdkEvent>? Recorded
    {
        add => S.Value.Recorded += value;
        remove => S.Value.Recorded -= value;
    }

    /// <summary>
    /// The table "sdk_events" (id, time, sdk, name, params) in the game's database, opened again after the store
    /// changed. A table of that name in another shape is renamed aside by the engine, said once in the log, and a new
    /// one started, so the events from now on are kept.
    /// </summary>
    private static RecordTable Table(State s)
    {
        var db = PlayerPrefs.Store.Database;
        if (s.Table != null && ReferenceEquals(db, s.TableDb)) return s.Table;
        s.Table?.Dispose();
        s.Table = new RecordTable(db, "sdk_events",
            TableColumn.Text("time"), TableColumn.Text("sdk"), TableColumn.Text("name"), TableColumn.Text("params"));
        s.TableDb = db;
        s.SincePrune = PruneEvery; // prune at the first event: a table from before the limit may be over it
        return s.Table;
    }

    /// <summary>
    /// Writes one event (committed when this returns) and returns it as recorded. When the database refuses the
    /// write (full disk, read-only file) the event is dropped, said once in the log until a write works again, and
    /// returned with id 0.
    /// </summary>
    public static SdkEvent Record(string sdk, string name, IReadOnlyList<SdkParameter> parameters)
    {
        var time = WallClock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);
        long id = 0;
        var s = S.Value;
        try
        {
            var table = Table(s);
            id = table.Append(time, sdk, name, EncodeParameters(parameters));
            s.FailureLogged = false;
            if (++s.SincePrune >= PruneEvery)
            {
                s.SincePrune = 0;
                table.KeepNewest(s.MaxRows);
            }
        }
        catch (StorageException e)
        {
            if (!s.FailureLogged) Log.Error($"analytics events cannot be recorded: {e.Message}; they are dropped until it works again");
            s.FailureLogged = true;
        }
        var recorded = new SdkEvent(id, time, sdk, name, parameters.ToArray());
        var handlers = s.Recorded;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<SdkEvent>)d)(recorded); }
                catch (Exception ex) { Log.Exception(ex, "sdk event log listener"); }
            }
        return recorded;
    }

    /// <summary>
    /// Every recorded event in the order it was recorded; with <paramref name="sdk"/>, only that SDK's. A row whose
    /// parameters cannot be read is left out and passed to <paramref name="malformed"/> (id and reason), or logged.
    /// </summary>
    public static List<SdkEvent> ReadAll(string? sdk = null, Action<long, string>? malformed = null)
    {
        var table = Table(S.Value);
        var rows = sdk == null ? table.Query() : table.Query(whereColumn: "sdk", equals: sdk);
        var list = new List<SdkEvent>();
        foreach (var r in rows)
        {
            try
            {
                list.Add(new SdkEvent(r.Id, r.Text("time"), r.Text("sdk"), r.Text("name"), DecodeParameters(r.Text("params"))));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException
                                          or IndexOutOfRangeException or KeyNotFoundException or ArgumentException)
            {
                var reason = $"{e.GetType().Name}: {e.Message}";
                if (malformed != null) malformed(r.Id, reason);
                else Log.Warning($"sdk_events row {r.Id} cannot be read ({reason}); it is left out");
            }
        }
        return list;
    }

    /// <summary>Recorded events of one name, in order.</summary>
    public static List<SdkEvent> Named(string name, string? sdk = null) => ReadAll(sdk).FindAll(e => e.Name == name);

    /// <summary>
    /// Prints every recorded event as one JSON object a line:
    /// <c>{"time":"2025-01-31T12:00:00.000","sdk":"analytics","name":"WatchAds","params":{"AdsSuccess":1}}</c>.
    /// Texts are JSON strings, doubles and integers JSON numbers, in the order they were given. A row that cannot be
    /// read is skipped with one line naming its id on <paramref name="error"/>; returns how many were skipped.
    /// </summary>
    public static int DumpJsonLines(TextWriter output, TextWriter? error = null)
    {
        var buffer = new MemoryStream();
        int skipped = 0;
        var events = ReadAll(malformed: (id, reason) =>
        {
            skipped++;
            error?.WriteLine($"torvane: sdk_events row {id} skipped: its parameters cannot be read ({reason})");
        });
        foreach (var e in events)
        {
            buffer.SetLength(0);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", e.Time);
                w.WriteString("sdk", e.Sdk);
                w.WriteString("name", e.Name);
                w.WriteStartObject("params");
                foreach (var p in e.Parameters) WriteValue(w, p.Name, p);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            output.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        output.Flush();
        return skipped;
    }

    private static void WriteValue(Utf8JsonWriter w, string name, SdkParameter p)
    {
        switch (p.Kind)
        {
            case SdkParameterKind.Text: w.WriteString(name, p.Text); break;
            case SdkParameterKind.Double:
                if (double.IsFinite(p.Double)) w.WriteNumber(name, p.Double);
                else w.WriteString(name, p.Double.ToString(CultureInfo.InvariantCulture)); // JSON has no NaN or infinity
                break;
            default: w.WriteNumber(name, p.Integer); break;
        }
    }

    // Stored form of the parameters: a JSON array of [name, kind, value] triples, kind "s", "d" or "i", so order and kind survive.
    private static string EncodeParameters(IReadOnlyList<SdkParameter> ps)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var p in ps)
            {
                w.WriteStartArray();
                w.WriteStringValue(p.Name);
                switch (p.Kind)
                {
                    case SdkParameterKind.Text: w.WriteStringValue("s"); w.WriteStringValue(p.Text); break;
                    case SdkParameterKind.Double:
                        w.WriteStringValue("d");
                        // Written as text with every digit, so the stored value reads back bit for bit (NaN and infinity too).
                        w.WriteStringValue(p.Double.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteStringValue("i"); w.WriteNumberValue(p.Integer); break;
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static SdkParameter[] DecodeParameters(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<SdkParameter>();
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.GetArrayLength() != 3) throw new FormatException($"a parameter has {item.GetArrayLength()} parts, not 3");
            var name = item[0].GetString() ?? "";
            switch (item[1].GetString())
            {
                case "s": list.Add(SdkParameter.Of(name, item[2].GetString() ?? "")); break;
                case "d": list.Add(SdkParameter.Of(name, double.Parse(item[2].GetString()!, CultureInfo.InvariantCulture))); break;
                case "i": list.Add(SdkParameter.Of(name, item[2].GetInt64())); break;
                default: throw new FormatException($"parameter '{name}' has the unknown kind {item[1]}");
            }
        }
        return list.ToArray();
    }
}
