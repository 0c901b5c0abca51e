using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>The one-shot commands: exporting the generated sounds, and dumping the recorded events.</summary>
public class ToolsTests
{
    [Fact]
    public void Export_sounds_writes_every_clip_as_a_wav_file()
    {
        using var dir = new TempDir();
        var target = Path.Combine(dir.Path, "wav", "out");
        var r = AppProcess.Run(["--export-sounds", target], timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.ToString());
        string[] expected = ["mfx_music_0", "mfx_music_1", "mfx_music_2", "sfx_checkpoint", "sfx_button_low",
            "sfx_button_high", "sfx_purchase", "sfx_open", "sfx_close", "sfx_jump", "sfx_land", "sfx_step", "sfx_step_2",
            "sfx_step_3", "sfx_refused", "sfx_fall", "sfx_pickup", "sfx_finish"];
        var written = Directory.GetFiles(target, "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        Assert.Equal(expected.Order().ToArray(), written);
        foreach (var f in Directory.GetFiles(target))
        {
            var head = File.ReadAllBytes(f).AsSpan(0, 12);
            Assert.True(head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8), $"{f} is not a WAV file");
        }
    }

    [Fact]
    public void Analytics_dump_of_a_folder_with_no_saved_data_is_one_clear_line()
    {
        using var dir = new TempDir();
        var r = AppProcess.Run(["--analytics-dump", "--data-dir", dir.File("nothing-here")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no saved data", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Analytics_dump_of_a_fresh_run_prints_one_json_object_a_line()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var run = AppProcess.Run(["--headless", "--scene", "ads-demo", "--ads", "always", "--frames", "120", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var dump = AppProcess.Run(["--analytics-dump", "--data-dir", data]);
        Assert.True(dump.ExitCode == 0, dump.ToString());
        var lines = dump.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            using var json = System.Text.Json.JsonDocument.Parse(line);
            var sdk = json.RootElement.GetProperty("sdk").GetString();
            Assert.True(sdk is "analytics" or "attribution", line);
            Assert.Equal(System.Text.Json.JsonValueKind.Object, json.RootElement.GetProperty("params").ValueKind);
        }
    }
}
