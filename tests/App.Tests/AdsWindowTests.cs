using System.Text.Json;
using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>
/// The ads demo in a real window: key 2 asks for a rewarded video, which covers the window; watched to the end
/// and closed with Escape, it is recorded as a successful watch. Skipped where Xvfb is missing (failed instead where it is required).
/// </summary>
public class AdsWindowTests
{
    [SkippableFact]
    public void Key_two_covers_the_window_with_the_rewarded_overlay()
    {
        DisplayTools.RequireXvfb();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), "1.0 key_down TWO\n1.1 key_up TWO\n");
        var shot = dir.File("rewarded.png");
        var report = dir.File("report.json");
        var r = AppProcess.RunOnVirtualDisplay(["--scene", "ads-demo", "--ads", "always", "--frames", "150", "--size", "1280x720",
            "--input-script", dir.File("script.txt"), "--screenshot", shot, "--report", report, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, r.ToString());

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var ads = json.RootElement.GetProperty("ads");
        Assert.True(ads.GetProperty("fullscreen").GetBoolean(), json.RootElement.ToString());
        Assert.Equal("REWARDED", ads.GetProperty("format").GetString(), ignoreCase: true);
        Assert.False(ads.GetProperty("reward_earned").GetBoolean());

        // The overlay covers everything: no sky blue of the demo's backdrop is left along the top.
        Assert.Equal((1280, 720), Png.ReadSize(shot));
        var png = Png.Load(shot);
        for (int x = 0; x < 1280; x += 64)
        {
            var p = png[x, 4];
            Assert.False(p.B > 200 && p.G > 150 && p.R < 200, $"backdrop sky still showing at ({x}, 4): {p}");
        }
    }

    [SkippableFact]
    public void A_rewarded_video_watched_to_the_end_and_closed_is_recorded_as_a_success()
    {
        DisplayTools.RequireXvfb();
        using var dir = new TempDir();
        // The reward needs 10 s of the ad on screen; Escape closes it once the close control shows.
        File.WriteAllText(dir.File("script.txt"), "1.0 key_down TWO\n1.1 key_up TWO\n12.5 key_down ESCAPE\n12.6 key_up ESCAPE\n");
        var report = dir.File("report.json");
        var data = dir.File("data");
        var r = AppProcess.RunOnVirtualDisplay(["--scene", "ads-demo", "--ads", "always", "--frames", "840", "--size", "1280x720",
            "--input-script", dir.File("script.txt"), "--report", report, "--data-dir", data], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.ToString());
        using (var json = JsonDocument.Parse(File.ReadAllText(report)))
            Assert.False(json.RootElement.GetProperty("ads").GetProperty("fullscreen").GetBoolean(), "the overlay is still up");

        var dump = AppProcess.Run(["--analytics-dump", "--data-dir", data]);
        Assert.True(dump.ExitCode == 0, dump.ToString());
        var watch = dump.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "WatchAds")
            .ToList();
        Assert.True(watch.Count > 0, dump.Stdout);
        Assert.Contains(watch, e => e.GetProperty("params").TryGetProperty("AdsSuccess", out var v) && v.GetInt32() == 1);
    }
}
