/*
 * Drives the analytics and attribution SDKs in a headless host and checks what ends up in the
 * sdk_events table, through SdkEventLog's readers or its JSON lines dump. Logging goes to the host
 * that is current, so each test creates its host before the first event. Some tests then reach
 * past the SDKs to the database itself, to plant bad rows, block writes or put a foreign table in
 * the way. The wall clock is shared beyond a single test, so Dispose puts it back.
 */
using System.Text.Json;
using Torvane.Packages.Analytics;
using Torvane.Packages.Attribution;

namespace Torvane.Packages.Tests.Services;

/// <summary>The record of what analytics and attribution were told: durable, ordered, typed, and dumped as JSON lines.</summary>
public sealed class SdkEventLogTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance, so that two hosts in one test can share stored data
    /// without meeting another test's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Undoes any ManualWallClock a test installed; without this, later tests would see its
        // fixed time.
        WallClock.Set(null);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Brings attribution to the state in which it accepts events: initialised with a key, then
    /// started. Starting also records a "launch" event of its own, which tests that count rows must
    /// allow for.
    /// </summary>
    private static void StartAttribution()
    {
        AdRevenueModule.Start();
        AttributionSdk.InitSdk("k-0123456789", "", null);
        AttributionSdk.StartSdk();
    }

    [Fact]
    public void Events_survive_the_game_quitting_and_read_back_in_order_with_their_kinds()
    {
        // This host must be disposed before the next one opens the same folder; only then do the
        // events read below come from storage and not from the running game.
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = _dir }))
        {
            _ = new ManualWallClock(new DateTime(2025, 6, 1, 9, 30, 15, 250));
            AnalyticsSdk.LogEvent("first");
            // Quotes, a semicolon and SQL words must come back as plain text, and each number must
            // keep its kind: 0.0012 as a double, 3 as an integer. NaN is included because JSON has
            // no number for it.
            AnalyticsSdk.LogEvent("second", new AnalyticsParameter("text", "it's \"quoted\"; DROP TABLE sdk_events;"),
                new AnalyticsParameter("tiny", 0.0012), new AnalyticsParameter("count", 3L), new AnalyticsParameter("nan", double.NaN));
        }
        using (new HeadlessHost(new HostOptions { DataDirectory = _dir }))
        {
            var all = SdkEventLog.ReadAll();
            Assert.Equal(new[] { "first", "second" }, all.Select(e => e.Name));
            Assert.Equal("2025-06-01T09:30:15.250", all[0].Time);
            var ps = all[1].Parameters;
            Assert.Equal(new[] { "text", "tiny", "count", "nan" }, ps.Select(p => p.Name));
            Assert.Equal("it's \"quoted\"; DROP TABLE sdk_events;", ps[0].Text);
            Assert.Equal((SdkParameterKind.Double, 0.0012), (ps[1].Kind, ps[1].Double));
            Assert.Equal((SdkParameterKind.Integer, 3L), (ps[2].Kind, ps[2].Integer));
            Assert.True(double.IsNaN(ps[3].Double));
        }
    }

    [Fact]
    public void The_dump_prints_one_json_object_a_line_with_time_sdk_name_and_params_in_order()
    {
        using var host = new HeadlessHost();
        _ = new ManualWallClock(new DateTime(2025, 6, 1, 9, 30, 0));
        AnalyticsSdk.LogEvent("WatchAds", "AdsSuccess", 1);
        StartAttribution();
        AttributionSdk.SendEvent("af_rewarded_ad_eligible", new Dictionary<string, string> { ["af_currency"] = "USD" });
        AnalyticsSdk.LogEvent("ad_impression", new AnalyticsParameter("b", "x"), new AnalyticsParameter("a", 0.5));

        var text = new StringWriter();
        SdkEventLog.DumpJsonLines(text);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three events are logged here and one by StartAttribution, so "launch" takes the second
        // line.
        Assert.Equal(4, lines.Length);
        // Compared as exact text, which fixes the key order, the milliseconds and the unquoted
        // integer. TrimEnd removes the carriage return left where the writer ends lines with CRLF,
        // since the split is on the line feed alone.
        Assert.Equal("{\"time\":\"2025-06-01T09:30:00.000\",\"sdk\":\"analytics\",\"name\":\"WatchAds\",\"params\":{\"AdsSuccess\":1}}", lines[0].TrimEnd('\r'));
        Assert.Equal("launch", Json(lines[1]).GetProperty("name").GetString());
        var attribution = Json(lines[2]);
        Assert.Equal("attribution", attribution.GetProperty("sdk").GetString());
        Assert.Equal("USD", attribution.GetProperty("params").GetProperty("af_currency").GetString());
        var impression = Json(lines[3]).GetProperty("params");
        // EnumerateObject follows the order in the text, so "b" before "a" shows that parameters
        // are not sorted by name.
        Assert.Equal(new[] { "b", "a" }, impression.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0.5, impression.GetProperty("a").GetDouble());
    }

    private static JsonElement Json(string line) => JsonDocument.Parse(line).RootElement;

    [Fact]
    public void With_collection_off_events_are_dropped_and_bad_names_are_refused()
    {
        using var host = new HeadlessHost();
        AnalyticsSdk.SetAnalyticsCollectionEnabled(false);
        AnalyticsSdk.LogEvent("dropped");
        // Switched on again before reading, so the empty log shows the event was dropped and not
        // merely held back.
        AnalyticsSdk.SetAnalyticsCollectionEnabled(true);
        Assert.Empty(SdkEventLog.ReadAll());
        Assert.Throws<AnalyticsException>(() => AnalyticsSdk.LogEvent("1starts_with_a_digit"));
        // 41 letters is refused for its length alone, as the letter itself is allowed.
        Assert.Throws<AnalyticsException>(() => AnalyticsSdk.LogEvent(new string('a', 41)));
        Assert.Throws<AnalyticsException>(() => AnalyticsSdk.LogEvent("ok", "bad name", 1));
        // A refused call must leave no row behind, even when the event name was valid and only the
        // parameter name was bad.
        Assert.Empty(SdkEventLog.ReadAll());
    }

    [Fact]
    public void Attribution_refuses_events_and_revenue_before_it_was_started()
    {
        using var host = new HeadlessHost();
        Assert.Throws<AttributionException>(() => AttributionSdk.SendEvent("af_x", null));
        // Starting the revenue module alone is not enough: revenue is still refused until the
        // attribution SDK has started. StartAttribution below then starts the module a second
        // time, which must do no harm.
        AdRevenueModule.Start();
        Assert.Throws<AttributionException>(() => AdRevenueModule.LogAdRevenue(new AdRevenueData("n", MediationNetwork.HouseMediation, "USD", 1), null));
        StartAttribution();
        AdRevenueModule.LogAdRevenue(new AdRevenueData("n", MediationNetwork.HouseMediation, "USD", 1), new Dictionary<string, string> { ["extra"] = "1" });
        // A single row also proves that the refused call above recorded nothing.
        var revenue = Assert.Single(SdkEventLog.Named("ad_revenue"));
        Assert.Equal("HouseMediation", revenue.Parameter("mediation_network")!.Value.Text);
        Assert.Equal("1", revenue.Parameter("extra")!.Value.Text);
    }

    [Fact]
    public void The_table_keeps_the_newest_rows_and_prunes_the_oldest()
    {
        using var host = new HeadlessHost();
        SdkEventLog.MaxRows = 250;
        for (int i = 0; i < 1000; i++) AnalyticsSdk.LogEvent("tick", "n", i);

        var all = SdkEventLog.ReadAll();
        // Pruning does not run on every insert, so the table may exceed MaxRows by up to
        // PruneEvery rows.
        Assert.InRange(all.Count, 250, 250 + SdkEventLog.PruneEvery);
        var kept = all.Select(e => e.Parameter("n")!.Value.Integer).ToArray();
        // With 260 rows left, for example, the expected values are 740 to 999.
        Assert.Equal(Enumerable.Range(1000 - all.Count, all.Count).Select(i => (long)i), kept); // the newest, in order, none missing
    }

    [Fact]
    public void The_dump_skips_a_malformed_row_naming_its_id_and_prints_the_rest()
    {
        using var host = new HeadlessHost();
        AnalyticsSdk.LogEvent("good_first", "n", 1);
        var db = PlayerPrefs.Store.Database;
        // Each text breaks the params format differently: no JSON at all, an object in place of
        // the list, an unknown kind "q", a null value, and an entry without a value.
        foreach (var bad in new[] { "not json", "{\"a\":1}", "[[\"a\",\"q\",1]]", "[[\"a\",\"d\",null]]", "[[\"a\",\"i\"]]" })
        {
            // Written straight to the table because the SDK would not produce such rows. Doubling
            // single quotes keeps the text a valid SQL literal.
            db.Execute($"INSERT INTO sdk_events (time, sdk, name, params) VALUES ('2025-01-01T00:00:00.000', 'analytics', 'broken', '{bad.Replace("'", "''")}');");
        }
        AnalyticsSdk.LogEvent("good_last", "n", 2);

        var output = new StringWriter();
        var error = new StringWriter();
        int skipped = SdkEventLog.DumpJsonLines(output, error);

        Assert.Equal(5, skipped);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "good_first", "good_last" }, lines.Select(l => Json(l).GetProperty("name").GetString()));
        var errors = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, errors.Length);
        // good_first has id 1, so the five bad rows are ids 2 to 6 and the error for id 2 is at
        // index 0.
        for (int id = 2; id <= 6; id++) Assert.Contains($"sdk_events row {id} skipped", errors[id - 2]);
    }

    [Fact]
    public void An_event_the_database_refuses_is_dropped_and_said_once()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        AnalyticsSdk.LogEvent("before");
        // Makes SQLite reject writes on this connection while reads still work, which stands for a
        // database that refuses events.
        PlayerPrefs.Store.Database.Execute("PRAGMA query_only=ON;");
        for (int i = 0; i < 5; i++) AnalyticsSdk.LogEvent("refused", "n", i);
        // Five events fail but only one error is logged, so a lasting failure does not flood the
        // log.
        Assert.Single(log.Errors, e => e.Contains("analytics events cannot be recorded", StringComparison.Ordinal));
        PlayerPrefs.Store.Database.Execute("PRAGMA query_only=OFF;");
        AnalyticsSdk.LogEvent("after");
        // The refused events are gone for good: they are not kept and written once the database
        // accepts writes again.
        Assert.Equal(new[] { "before", "after" }, SdkEventLog.ReadAll().Select(e => e.Name));
    }

    [Fact]
    public void A_table_of_another_shape_is_renamed_aside_once_and_events_are_kept_again()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Created before the first event, so the log meets a table that has its name but not its
        // columns.
        PlayerPrefs.Store.Database.Execute("CREATE TABLE sdk_events (id INTEGER PRIMARY KEY, what TEXT); INSERT INTO sdk_events (what) VALUES ('old');");
        AnalyticsSdk.LogEvent("first");
        AnalyticsSdk.LogEvent("second");
        Assert.Equal(new[] { "first", "second" }, SdkEventLog.ReadAll().Select(e => e.Name));
        // Two events but one error: the first moves the old table aside and the second finds a
        // usable one.
        var error = Assert.Single(log.Errors);
        Assert.Contains("the table 'sdk_events'", error);
        var db = PlayerPrefs.Store.Database;
        // The end of the new name is not fixed, so it is looked up in SQLite's own catalogue. The
        // old row must still be there, since the table is renamed and not dropped.
        var aside = (string)db.QueryScalar("SELECT name FROM sqlite_master WHERE name LIKE 'sdk_events_unreadable_%';")!;
        Assert.Equal("old", db.QueryScalar($"SELECT what FROM {aside};"));
    }
}
