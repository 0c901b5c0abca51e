using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Core;

/// <summary>The log file: rotated by size with the previous file kept, and runs of one line folded into a count.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    /// <summary>The text of a log line after its time stamp.</summary>
    private static string Body(string line) => line[(line.IndexOf(' ') + 1)..];

    [Fact]
    public void The_file_rotates_when_full_and_keeps_the_previous_one_beside_it()
    {
        var path = _dir.File("torvane.log");
        const long limit = 4096;
        using (var sink = new FileLogSink(path, limit))
            for (int i = 0; i < 200; i++) sink.Write(LogLevel.Info, $"line {i:000} " + new string('x', 40));

        Assert.True(new FileInfo(path).Length <= limit, $"{new FileInfo(path).Length} bytes");
        Assert.True(new FileInfo(path + ".1").Length <= limit);
        Assert.False(File.Exists(path + ".2")); // one previous file, not a growing pile

        // Nothing lost across the cut: the previous file ends just before the current one begins.
        var previous = Lines(path + ".1").Select(Body).ToList();
        var current = Lines(path).Select(Body).ToList();
        Assert.StartsWith("[info] line 199 ", current[^1]);
        int first = int.Parse(current[0].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        int lastBefore = int.Parse(previous[^1].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(first - 1, lastBefore);
    }

    [Fact]
    public void A_log_already_full_from_an_earlier_run_rotates_at_its_first_line()
    {
        var path = _dir.File("torvane.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");
        using (var sink = new FileLogSink(path, 4096)) sink.Write(LogLevel.Warning, "fresh start");
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
        Assert.Equal("[warning] fresh start", Body(Assert.Single(Lines(path))));
    }

    [Fact]
    public void A_run_of_one_line_is_written_once_with_its_count()
    {
        var path = _dir.File("torvane.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "start");
            for (int i = 0; i < 3; i++) sink.Write(LogLevel.Error, "lost the connection");
            sink.Write(LogLevel.Warning, "lost the connection"); // another level is another line
            sink.Write(LogLevel.Info, "last");
            sink.Write(LogLevel.Info, "last");
        }
        Assert.Equal(new[]
        {
            "[info] start",
            "[error] lost the connection",
            "[error] (repeated 2 more times: lost the connection)",
            "[warning] lost the connection",
            "[info] last",
            "[info] (repeated 1 more time: last)", // written at close
        }, Lines(path).Select(Body));
    }

    [Fact]
    public void A_pair_of_lines_logged_over_and_over_shows_once_with_counts()
    {
        // An ad that is asked for every few seconds and never ready logs its state, then its refusal.
        var path = _dir.File("torvane.log");
        using (var sink = new FileLogSink(path))
            for (int i = 0; i < 2500; i++)
            {
                sink.Write(LogLevel.Info, "False||False||||False||False");
                sink.Write(LogLevel.Error, "App open ad is not ready yet.");
                if (i == 1200) sink.Write(LogLevel.Info, "checkpoint 2 reached");
            }
        var lines = Lines(path).Select(Body).ToList();
        Assert.True(lines.Count < 20, string.Join("\n", lines));
        // Every copy is accounted for, and the new line in the middle is in its place.
        int Total(string text) => lines.Where(l => l.EndsWith(text, StringComparison.Ordinal)).Sum(l =>
            l.StartsWith("[error] (repeated ", StringComparison.Ordinal) || l.StartsWith("[info] (repeated ", StringComparison.Ordinal)
                ? int.Parse(l.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) : 1);
        Assert.Equal(2500, Total("App open ad is not ready yet.)") + 1);
        Assert.Equal(2500, Total("False||False||||False||False)") + 1);
        int mark = lines.IndexOf("[info] checkpoint 2 reached");
        Assert.True(mark > 0);
        // The counts so far come just before it (1200 repeats: 1000 written as they went, then the last 200).
        Assert.Equal("[info] (repeated 200 more times: False||False||||False||False)", lines[mark - 2]);
        Assert.Equal("[error] (repeated 200 more times: App open ad is not ready yet.)", lines[mark - 1]);
    }

    [Fact]
    public void A_line_repeated_for_ever_has_its_count_written_as_it_goes()
    {
        var path = _dir.File("torvane.log");
        var sink = new FileLogSink(path);
        for (int i = 0; i < 2 * FileLogSink.RepeatReportEvery + 1; i++) sink.Write(LogLevel.Error, "disk full");
        // Not closed: a killed game still leaves the counts so far.
        var lines = Lines(path).Select(Body).ToList();
        Assert.Equal(new[]
        {
            "[error] disk full",
            $"[error] (repeated {FileLogSink.RepeatReportEvery} more times: disk full)",
            $"[error] (repeated {FileLogSink.RepeatReportEvery} more times: disk full)",
        }, lines);
        sink.Dispose();
    }

    [Fact]
    public void Lines_that_differ_are_all_written()
    {
        var path = _dir.File("torvane.log");
        using (var sink = new FileLogSink(path))
            for (int i = 0; i < 50; i++) sink.Write(LogLevel.Info, $"button clicked ({i})");
        Assert.Equal(50, Lines(path).Length);
    }

    [Fact]
    public void Every_repeat_still_counts_as_an_error_of_the_run()
    {
        var path = _dir.File("torvane.log");
        using var sink = new FileLogSink(path);
        Log.AddSink(sink);
        Log.ResetCounters();
        try
        {
            for (int i = 0; i < 3; i++) Log.Error("same fault");
            Assert.Equal(3, Log.ErrorCount);
        }
        finally { Log.RemoveSink(sink); Log.ResetCounters(); }
    }
}
