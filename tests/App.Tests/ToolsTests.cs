/*
 * Runs the app's one-shot commands as separate processes and checks their exit codes, output and
 * files. The export test holds the WAV files against the engine's own clip names and mix levels.
 * The dump tests cover a folder without data and one that a headless run has just filled. Each
 * test has its own TempDir, so none sees another's data.
 */
using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>The one-shot commands: exporting the generated sounds, and dumping the recorded events.</summary>
public class ToolsTests
{
    [Fact]
    public void Export_sounds_writes_every_clip_as_a_wav_file_at_the_game_s_levels()
    {
        using var dir = new TempDir();
        // Neither of the two folders is made here, so the export has to create the whole path.
        var target = Path.Combine(dir.Path, "wav", "out");
        var r = AppProcess.Run(["--export-sounds", target], timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.ToString());
        var written = Directory.GetFiles(target, "*.wav").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        // Both sides are sorted, so a missing clip and an extra file both fail, whatever order
        // they were written in.
        Assert.Equal(Ovrin.Audio.Synth.GameSounds.Names.Order().ToArray(), written);
        foreach (var f in Directory.GetFiles(target))
        {
            var bytes = File.ReadAllBytes(f);
            Assert.True(bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{f} is not a WAV file");
            // What the files hold is the mix: each clip at its level, measured from the 16-bit samples written.
            var name = Path.GetFileNameWithoutExtension(f);
            // Takes a 44-byte header and two bytes a sample: a file of 88,244 bytes gives 44,100
            // samples.
            var samples = new float[(bytes.Length - 44) / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)) / 32767f;
            var level = Ovrin.Audio.Synth.MixLevels.Target(name);
            double lufs = Torvane.Engine.Loudness.Integrated(samples, 44100);
            // The band is uneven: a clip set for -20 LUFS passes from -21.5 to -19.9.
            Assert.True(lufs <= level.Lufs + 0.1 && lufs >= level.Lufs - 1.5, $"{name}: {lufs:F1} LUFS, set for {level.Lufs:F1}");
            Assert.True(Torvane.Engine.Loudness.TruePeakDb(samples) <= level.CeilingDb + 0.05, $"{name}: peaks over {level.CeilingDb:F1} dBTP");
        }
    }

    [Fact]
    public void Analytics_dump_of_a_folder_with_no_saved_data_is_one_clear_line()
    {
        using var dir = new TempDir();
        var r = AppProcess.Run(["--analytics-dump", "--data-dir", dir.File("nothing-here")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no saved data", r.Stderr);
        // Exactly one non-empty line may appear, so a stack trace after the message would fail.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Analytics_dump_of_a_fresh_run_prints_one_json_object_a_line()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // This run must end well first: it records the events that the dump then reads from the
        // same folder.
        var run = AppProcess.Run(["--headless", "--scene", "ads-demo", "--ads", "always", "--frames", "120", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var dump = AppProcess.Run(["--analytics-dump", "--data-dir", data]);
        Assert.True(dump.ExitCode == 0, dump.ToString());
        var lines = dump.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Without this an empty dump would pass, as the loop would check nothing.
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            // Parse throws unless the line is one complete JSON value, so an object spread over
            // several lines fails here.
            using var json = System.Text.Json.JsonDocument.Parse(line);
            var sdk = json.RootElement.GetProperty("sdk").GetString();
            Assert.True(sdk is "analytics" or "attribution", line);
            Assert.Equal(System.Text.Json.JsonValueKind.Object, json.RootElement.GetProperty("params").ValueKind);
        }
    }
}
