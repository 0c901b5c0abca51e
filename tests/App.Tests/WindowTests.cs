using System.Globalization;
using Torvane.App.Tests.Support;
using Xunit.Abstractions;

namespace Torvane.App.Tests;

/// <summary>
/// The app in a real window on a virtual X display: screenshots, scripted and real clicks, the missing
/// display, the font fallback. Each test returns early, with a note, where Xvfb (or xdotool) is missing.
/// </summary>
public class WindowTests(ITestOutputHelper output)
{
    private bool NoXvfb()
    {
        if (VirtualDisplay.Available) return false;
        output.WriteLine("skipped: Xvfb is not installed (apt-get install xvfb xauth)");
        return true;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_screenshot_is_the_window_size_and_shows_sky_ground_and_panel(int width, int height)
    {
        if (NoXvfb()) return;
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shots", "showcase.png");
        var r = AppProcess.RunOnVirtualDisplay(["--scene", "showcase", "--frames", "120", "--size", $"{width}x{height}", "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((width, height), Png.ReadSize(shot));

        var png = Png.Load(shot);
        Assert.True(png.CountColours() > 500, $"only {png.CountColours()} colours");
        // Upright: blue sky along the top edge, the green island along the bottom edge.
        var sky = png[width / 2, 2];
        Assert.True(sky.B > sky.R + 30, $"top centre {sky} is not sky blue");
        var ground = png[width / 2, height - 3];
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"bottom centre {ground} is not green");
        // The engine's camera and the window agree: the coral step is drawn where the engine projects it.
        var step = ProjectShowcasePoint("Step 1", new System.Numerics.Vector3(0, 0.3f, 0), width, height);
        var coral = png[(int)step.X, (int)step.Y];
        Assert.True(coral.R > coral.G + 50 && coral.R > coral.B + 50, $"the coral step's top at {step} shows {coral}");
        // The button's orange, beside its label.
        var button = HeadlessRunTests.ButtonInWindow(width, height);
        float scale = MathF.Min(width / 1920f, height / 1080f);
        var orange = png[(int)(button.X - 140 * scale), (int)button.Y];
        Assert.True(orange.R > 230 && orange.G is > 130 and < 190 && orange.B < 110, $"button {orange} is not orange");
    }

    /// <summary>Where the showcase's main camera puts a point of a named object (its position plus an offset, metres) in a window of that size.</summary>
    private static System.Numerics.Vector2 ProjectShowcasePoint(string name, System.Numerics.Vector3 offset, int width, int height)
    {
        using var host = new Torvane.Engine.HeadlessHost();
        Torvane.Engine.SceneRegistry.RegisterFromAssembly(typeof(LaunchOptions).Assembly);
        Assert.True(host.LoadFirstScene("showcase"));
        var target = Torvane.Engine.GameObject.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the showcase");
        var p = Torvane.Engine.Camera.Main!.WorldToScreenPoint(target.Transform.Position + offset, new(width, height));
        Assert.InRange(p.X, 0, width - 1);
        Assert.InRange(p.Y, 0, height - 1);
        return new(p.X, p.Y);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_one_line_and_exit_code_1()
    {
        if (NoXvfb()) return;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taken"), "a file, not a folder");
        var shot = Path.Combine(dir.File("taken"), "shot.png");
        var r = AppProcess.RunOnVirtualDisplay(["--frames", "5", "--screenshot", shot, "--data-dir", dir.File("data")], "1280x720x24");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"cannot write the screenshot '{shot}'", r.Stderr);
    }

    [Fact]
    public void A_scripted_click_in_the_window_reaches_the_button()
    {
        if (NoXvfb()) return;
        using var dir = new TempDir();
        var script = dir.File("click.txt");
        var p = HeadlessRunTests.ButtonInWindow(1280, 720);
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture,
            $"0.3 mouse_move {p.X:F0} {p.Y:F0}\n0.6 mouse_down left\n0.7 mouse_up left\n"));
        var r = AppProcess.RunOnVirtualDisplay(["--scene", "showcase", "--frames", "90", "--input-script", script, "--data-dir", dir.File("data")], "1280x720x24");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("showcase: button clicked (1)", r.Stdout);
        Assert.DoesNotContain("button clicked (2)", r.Stdout);
    }

    [Fact]
    public void A_real_mouse_click_sent_to_the_window_reaches_the_button_once()
    {
        if (NoXvfb()) return;
        if (!AppProcess.HasTool("xdotool")) { output.WriteLine("skipped: xdotool is not installed"); return; }
        using var dir = new TempDir();
        var p = HeadlessRunTests.ButtonInWindow(1280, 720);
        // Held for a tenth of a second, so the press spans frames.
        var script = string.Create(CultureInfo.InvariantCulture, $"""
            dotnet "$APP" --scene showcase --frames 420 --data-dir "{dir.File("data")}" & pid=$!
            wid=$(xdotool search --sync --name '^Torvane$' | head -n 1)
            xdotool windowfocus --sync "$wid" 2>/dev/null
            sleep 0.5
            xdotool mousemove --window "$wid" {p.X:F0} {p.Y:F0}
            sleep 0.2
            xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            wait $pid
            """);
        var r = AppProcess.ShellOnVirtualDisplay(script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("showcase: button clicked (1)", r.Stdout);
        Assert.DoesNotContain("button clicked (2)", r.Stdout);
    }

    public static TheoryData<string?> UnusableDisplays => new()
    {
        null,   // no DISPLAY at all
        ":8765", // a display nobody serves
    };

    [Theory]
    [MemberData(nameof(UnusableDisplays))]
    public void Without_a_usable_display_the_app_says_so_and_exits_2(string? display)
    {
        using var dir = new TempDir();
        var r = AppProcess.Run(["--frames", "3", "--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal("no display: run under a desktop session or xvfb-run, or use --headless", r.Stderr.Trim());
    }

    [Fact]
    public void Without_fontconfig_the_built_in_font_draws_the_text_and_the_log_says_so()
    {
        if (NoXvfb()) return;
        using var dir = new TempDir();
        var shot = dir.File("fallback.png");
        // The app alone gets a PATH with no fc-match on it.
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var script = $"""PATH="{dir.Path}" "{ResolveOnPath(dotnet)}" "$APP" --frames 20 --screenshot "{shot}" --data-dir "{dir.File("data")}" """;
        var r = AppProcess.ShellOnVirtualDisplay(script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("using raylib's built-in font", r.Stdout);
        Assert.Equal((1280, 720), Png.ReadSize(shot));
    }

    private static string ResolveOnPath(string program)
    {
        if (Path.IsPathRooted(program)) return program;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return Path.Combine(dir, program);
        return program;
    }
}
