using System.Text.Json;
using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>
/// The physics demo in a real window, in each control mode: a script walks the character forward and jumps,
/// and the run's report shows it standing on the first stair (0.8 m up, from 4.5 m ahead) or higher.
/// Skipped where Xvfb is missing (failed instead where it is required).
/// </summary>
public class PhysicsDemoWindowTests
{
    // Keyboard and emulator move with W and jump with Space. The jump is pressed three times: the script runs on
    // the wall clock, so on a loaded machine (long frames, clamped game time) the character may not have reached
    // the first stair at the first press; a later press climbs it all the same.
    private const string KeyboardScript =
        "0.5 key_down W\n1.15 key_down SPACE\n1.3 key_up SPACE\n1.6 key_down SPACE\n1.75 key_up SPACE\n2.05 key_down SPACE\n2.2 key_up SPACE\n2.6 key_up W\n";

    // Touch: a finger on the stick's centre (lower left) pushed up, and taps on the jump button (lower right),
    // in window pixels of a 1280x720 window.
    private const string TouchScript =
        "0.5 touch_down 0 227 507\n0.55 touch_move 0 227 400\n1.15 touch_down 1 1120 573\n1.3 touch_up 1\n" +
        "1.6 touch_down 1 1120 573\n1.75 touch_up 1\n2.05 touch_down 1 1120 573\n2.2 touch_up 1\n2.6 touch_up 0\n";

    [SkippableTheory]
    [InlineData("keyboard", KeyboardScript)]
    [InlineData("emulator", KeyboardScript)]
    [InlineData("mobile", TouchScript)]
    public void Walking_forward_and_jumping_lands_the_character_on_the_stairs(string controller, string script)
    {
        DisplayTools.RequireXvfb();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("script.txt"), script);
        var report = dir.File("report.json");
        var r = AppProcess.RunOnVirtualDisplay(["--scene", "physics-demo", "--controller", controller, "--frames", "240", "--size", "1280x720",
            "--input-script", dir.File("script.txt"), "--report", report, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, r.ToString());

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var player = json.RootElement.GetProperty("player");
        var p = player.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.True(p[1] > 0.7 && p[2] > 4.5 && Math.Abs(p[0]) < 1.5, $"player at ({p[0]}, {p[1]}, {p[2]}) is not on the stairs\n{r}");
        Assert.True(player.GetProperty("grounded").GetBoolean(), json.RootElement.ToString());
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt32());
    }
}
