/*
 * Checks headless runs from the outside: most tests start the app through AppProcess.Run with a
 * temporary folder of their own, then read the exit code, the captured output, the JSON report or
 * the log file. The test of a failing scene calls GameApp.Run in-process instead, because it has
 * to register a builder that throws and listen to the log. Scripted clicks get their position from
 * ButtonInWindow, whose size arguments must match the window size the run uses.
 */
using System.Text.Json;
using Torvane.App.Tests.Support;
using Torvane.Engine;

namespace Torvane.App.Tests;

/// <summary>Runs without a window: the report, scripted input, the data folder's log, and a scene that fails to build.</summary>
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_writes_the_report_of_its_frames()
    {
        using var dir = new TempDir();
        // The test never creates the "reports" folder, so the run has to make it before writing.
        var report = Path.Combine(dir.Path, "reports", "run.json");
        var r = AppProcess.Run(["--headless", "--scene", "showcase", "--frames", "30", "--report", report, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal("showcase", root.GetProperty("scene").GetString());
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        // Thirty frames of the manual clock at 60 per second.
        Assert.Equal(0.5, root.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        // No temporary file may be left beside the finished report.
        Assert.False(File.Exists(report + ".tmp"));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_refused_in_one_line_with_exit_code_2_before_the_run()
    {
        using var dir = new TempDir();
        // A plain file takes the folder's name, so creating a folder at that path must fail.
        File.WriteAllText(dir.File("taken"), "a file, not a folder");
        var report = Path.Combine(dir.File("taken"), "run.json");
        var r = AppProcess.Run(["--headless", "--frames", "3", "--report", report, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"--report: the folder of '{report}' cannot be made", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The missing data folder shows that the refusal came before the run touched the disk
        // there.
        Assert.False(Directory.Exists(dir.File("data")));
    }

    [Fact]
    public void A_scripted_click_on_the_button_is_logged_to_the_console_and_the_log_file()
    {
        using var dir = new TempDir();
        var script = dir.File("click.txt");
        var p = ButtonInWindow(1280, 720);
        // Two full clicks at the same spot, so the button's count must reach 2; the pointer is
        // moved there once, before the first press.
        File.WriteAllText(script, $"0.2 mouse_move {p.X:F0} {p.Y:F0}\n0.5 mouse_down left\n0.55 mouse_up left\n0.8 mouse_down left\n0.85 mouse_up left\n");
        var data = dir.File("data");
        var r = AppProcess.Run(["--headless", "--scene", "showcase", "--input-script", script, "--data-dir", data, "--report", dir.File("r.json")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("showcase: button clicked (1)", r.Stdout);
        Assert.Contains("showcase: button clicked (2)", r.Stdout);
        Assert.Contains("showcase: button clicked (2)", File.ReadAllText(Path.Combine(data, "torvane.log")));
        // Without --frames the run ends one second after the script's last event.
        using var json = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        // The last event is at 0.85 s, so the run ends at 1.85 s, and 1.85 × 60 = 111 frames.
        Assert.Equal(111, json.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_click_beside_the_button_does_nothing()
    {
        using var dir = new TempDir();
        var script = dir.File("miss.txt");
        var p = ButtonInWindow(1280, 720);
        // The press lands 80 window pixels below the centre, which is 120 reference pixels at this
        // size's scale of 2/3.
        File.WriteAllText(script, $"0.2 mouse_move {p.X:F0} {p.Y + 80:F0}\n0.5 mouse_down left\n0.55 mouse_up left\n");
        var r = AppProcess.Run(["--headless", "--scene", "showcase", "--input-script", script, "--data-dir", dir.File("data")]);
        // Checked first because a run that failed to start would also print no click.
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("button clicked", r.Stdout);
    }

    [Fact]
    public void A_scene_whose_builder_throws_is_logged_and_ends_with_exit_code_2()
    {
        using var dir = new TempDir();
        var log = new CaptureLogSink();
        // The sink is added to the process-wide log, so the finally block must remove it or it
        // would go on collecting from later tests.
        Log.AddSink(log);
        var error = new StringWriter();
        try
        {
            var options = CommandLine.Parse(["--headless", "--frames", "5", "--scene", "broken-for-test", "--data-dir", dir.Path]);
            int code = GameApp.Run(options, error, () => SceneManager.Register("broken-for-test", _ => throw new InvalidOperationException("the course file is missing")));
            Assert.Equal(2, code);
        }
        finally { Log.RemoveSink(log); }
        // The cause belongs in the log, while the error writer gets a single short line naming the
        // scene.
        Assert.Contains(log.Errors, e => e.Contains("scene 'broken-for-test' could not be built") && e.Contains("the course file is missing"));
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("scene 'broken-for-test' could not be loaded", lines[0]);
        // The text " at " would be the mark of a stack trace leaking into that line.
        Assert.DoesNotContain(" at ", lines[0]);
    }

    /// <summary>The showcase button's centre in window pixels: reference pixels scaled to fit the window.</summary>
    internal static System.Numerics.Vector2 ButtonInWindow(int width, int height)
    {
        // The smaller ratio keeps the whole canvas in view: 1280×720 gives 2/3 both ways, while
        // 1280×1080 would give min(2/3, 1) = 2/3.
        float scale = MathF.Min(width / 1920f, height / 1080f);
        return ShowcaseScene.ButtonCentre * scale;
    }
}
