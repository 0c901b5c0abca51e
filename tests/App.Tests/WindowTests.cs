using System.Globalization;
using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>
/// The app in a real window on a virtual X display: screenshots, scripted and real clicks, the missing
/// display, the font fallback, the silent sound device. A test whose tool (Xvfb, xdotool) is missing is skipped,
/// or fails where <see cref="DisplayTools.RequireVariable"/> says the tools must be there.
/// </summary>
public class WindowTests
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_screenshot_is_the_window_size_and_shows_sky_ground_and_panel(int width, int height)
    {
        DisplayTools.RequireXvfb();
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
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_window_opens()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("taken"), "a file, not a folder");
        var shot = Path.Combine(dir.File("taken"), "shot.png");
        // No display is needed: the destination is checked before the window is asked for.
        var r = AppProcess.Run(["--frames", "5", "--screenshot", shot, "--data-dir", dir.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.StartsWith($"torvane: --screenshot: the folder of '{shot}' cannot be made: ", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [SkippableFact]
    public void A_scripted_click_in_the_window_reaches_the_button()
    {
        DisplayTools.RequireXvfb();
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

    [SkippableFact]
    public void A_real_mouse_click_sent_to_the_window_reaches_the_button_once()
    {
        DisplayTools.Require("Xvfb", "xdotool");
        using var dir = new TempDir();
        var p = HeadlessRunTests.ButtonInWindow(1280, 720);
        var data = dir.File("data");
        // Every step waits for the app to log that it saw the last one, never for a fixed time: the press is held
        // until the app has seen it, the release waits for the click, and a second press (held, never released)
        // shows that frames went on after the click without a second one. Then a polite stop ends the run; the
        // frame count is only a bound for a run that goes wrong.
        var script = string.Create(CultureInfo.InvariantCulture, $$"""
            log="{{data}}/torvane.log"
            dotnet "$APP" --scene showcase --frames 36000 --data-dir "{{data}}" & pid=$!
            seen() {
              n=0
              until grep -qF "$1" "$log" 2>/dev/null; do
                kill -0 $pid 2>/dev/null || { echo "the app ended before logging '$1'" >&2; exit 3; }
                n=$((n + 1)); [ $n -le 2400 ] || { echo "'$1' not logged within 120 s" >&2; kill $pid; exit 3; }
                sleep 0.05
              done
            }
            wid=$(xdotool search --sync --onlyvisible --name '^Torvane$' | head -n 1)
            xdotool windowfocus --sync "$wid" 2>/dev/null
            xdotool mousemove --window "$wid" {{p.X:F0}} {{p.Y:F0}}
            xdotool mousedown 1
            seen "showcase: button pressed (1)"
            xdotool mouseup 1
            seen "showcase: button clicked (1)"
            xdotool mousedown 1
            seen "showcase: button pressed (2)"
            kill -TERM $pid
            wait $pid
            """);
        var r = AppProcess.ShellOnVirtualDisplay(script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("showcase: button clicked (1)", r.Stdout);
        Assert.DoesNotContain("button clicked (2)", r.Stdout);
    }

    [SkippableFact]
    public void Without_a_sound_device_the_window_runs_silent_and_says_so_once()
    {
        DisplayTools.RequireXvfb();
        using var dir = new TempDir();
        var data = dir.File("data");
        // Every way to a sound device is closed for the app: an empty ALSA configuration, no PulseAudio or JACK server.
        File.WriteAllText(dir.File("asound.conf"), "");
        var script = $"""
            ALSA_CONFIG_PATH="{dir.File("asound.conf")}" PULSE_SERVER="unix:{dir.File("no-pulse")}" PULSE_RUNTIME_PATH="{dir.File("no-pulse-dir")}"               JACK_NO_START_SERVER=1 JACK_DEFAULT_SERVER=none-{Guid.NewGuid():N}               dotnet "$APP" --scene showcase --frames 120 --data-dir "{data}" --report "{dir.File("report.json")}"
            """;
        var r = AppProcess.ShellOnVirtualDisplay(script);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllLines(Path.Combine(data, "torvane.log"));
        var audio = log.Where(l => l.Contains(" audio: ", StringComparison.Ordinal)).ToList();
        Assert.True(audio.Count == 1, string.Join("\n", log));
        Assert.Contains("the game runs silent", audio[0]);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("report.json")));
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt32());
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

    [SkippableFact]
    public void Without_fontconfig_the_built_in_font_draws_the_text_and_the_log_says_so()
    {
        DisplayTools.RequireXvfb();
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
