using System.Text.Json;
using Torvane.App.Tests.Support;
using Torvane.Engine;

namespace Torvane.App.Tests;

/// <summary>
/// What the app refuses before a run starts (output files it could not write, an input script too large or too
/// long), and what it leaves when the frame loop itself fails: one line, exit code 1, the story in crash.txt.
/// </summary>
public class RunLimitsTests
{
    public enum Destination { Folder, ParentIsAFile, ReadOnlyFolder }

    /// <summary>A destination of the given kind under <paramref name="dir"/>; null where this machine cannot make one.</summary>
    private static string? BadDestination(TempDir dir, Destination kind, string name)
    {
        switch (kind)
        {
            case Destination.Folder:
                Directory.CreateDirectory(dir.File(name));
                return dir.File(name);
            case Destination.ParentIsAFile:
                File.WriteAllText(dir.File("taken"), "a file, not a folder");
                return Path.Combine(dir.File("taken"), "sub", name);
            default:
                if (OperatingSystem.IsWindows()) return null;
                var locked = dir.File("locked");
                Directory.CreateDirectory(locked);
                File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                try { File.WriteAllText(Path.Combine(locked, "probe"), ""); File.Delete(Path.Combine(locked, "probe")); }
                catch (UnauthorizedAccessException) { return Path.Combine(locked, name); }
                // Root writes in any folder of its own; /proc takes no new file from anyone.
                return OperatingSystem.IsLinux() ? Path.Combine("/proc", $"torvane-{Guid.NewGuid():N}-{name}") : null;
        }
    }

    public static TheoryData<string, Destination> BadDestinations => new()
    {
        { "--report", Destination.Folder },
        { "--report", Destination.ParentIsAFile },
        { "--report", Destination.ReadOnlyFolder },
        { "--screenshot", Destination.Folder },
        { "--screenshot", Destination.ParentIsAFile },
        { "--screenshot", Destination.ReadOnlyFolder },
    };

    [SkippableTheory]
    [MemberData(nameof(BadDestinations))]
    public void An_output_file_that_cannot_be_written_is_refused_before_the_run(string option, Destination kind)
    {
        using var dir = new TempDir();
        var target = BadDestination(dir, kind, option == "--report" ? "run.json" : "shot.png");
        Skip.If(target == null, "no folder this user cannot write in can be staged on this system");
        var data = dir.File("data");
        var error = new StringWriter();
        // In process and headless: the check comes before the window (which a screenshot would need) and before the data folder.
        var options = new AppOptions { DataDirectory = data, Headless = true, Frames = 100_000 };
        if (option == "--report") options.ReportPath = target; else options.ScreenshotPath = target;
        int code = GameApp.Run(options, error);

        Assert.Equal(GameApp.ExitUsage, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"torvane: {option}: ", line);
        Assert.Contains(target!, line);
        Assert.False(Directory.Exists(data), "the run started before the destination was checked");
        if (target!.StartsWith("/proc/", StringComparison.Ordinal)) Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(dir.Path, "*.probe", SearchOption.AllDirectories)));
    }

    [Fact]
    public void A_report_in_a_folder_still_to_be_made_is_written_with_nothing_left_beside_it()
    {
        using var dir = new TempDir();
        var report = Path.Combine(dir.Path, "new", "deeper", "run.json");
        var error = new StringWriter();
        int code = GameApp.Run(new AppOptions { DataDirectory = dir.File("data"), Headless = true, Frames = 3, Scene = "showcase", ReportPath = report }, error);
        Assert.True(code == 0, error.ToString());
        using (var json = JsonDocument.Parse(File.ReadAllText(report))) Assert.Equal(3, json.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(["run.json"], Directory.GetFiles(Path.GetDirectoryName(report)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("0.5 key_down W\n1e300 key_up W\n", ":2: the time must be at most 86400 seconds")]
    [InlineData("0.5 key_down \u001b]0;pwned\u0007\n", @"'\x1b]0;pwned\x07' is not a key name")]
    public void A_script_the_app_cannot_run_is_one_clean_line_and_exit_code_2(string script, string message)
    {
        using var dir = new TempDir();
        var path = dir.File("script.txt");
        File.WriteAllText(path, script);
        var r = AppProcess.Run(["--headless", "--input-script", path, "--data-dir", dir.File("data")], timeoutSeconds: 60);
        Assert.True(r.ExitCode == 2, r.ToString());
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.DoesNotContain(line.TrimEnd('\r'), char.IsControl);
    }

    [Fact]
    public void A_script_over_the_size_limit_is_refused_at_once()
    {
        using var dir = new TempDir();
        var path = dir.File("huge.txt");
        using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(100L * 1024 * 1024); // sparse, 100 MB
        var r = AppProcess.Run(["--headless", "--input-script", path, "--data-dir", dir.File("data")], timeoutSeconds: 60);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"input script '{path}': larger than 4 MiB", r.Stderr);
    }

    /// <summary>Breaks the frame loop itself at frame 10: it takes a renderer's material away, which the host's render list reads every frame.</summary>
    private sealed class BreakTheRenderList : Behaviour
    {
        public MeshRenderer? Target;
        protected override void Update()
        {
            if (Time.FrameCount == 10) Target!.Material = null!;
        }
    }

    [Fact]
    public void A_frame_loop_that_throws_ends_in_one_line_exit_code_1_a_crash_file_and_the_report()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var report = dir.File("report.json");
        var error = new StringWriter();
        // A line from before this run: the crash file quotes the run's own lines only.
        Log.Info("a line from an earlier run in this process");
        var options = new AppOptions { DataDirectory = data, Headless = true, Frames = 60, Scene = "broken-loop-for-test", ReportPath = report };
        int code = GameApp.Run(options, error, () => SceneManager.Register("broken-loop-for-test", _ =>
        {
            var box = new GameObject("Box").AddComponent<MeshRenderer>();
            new GameObject("Saboteur").AddComponent<BreakTheRenderList>().Target = box;
        }));

        Assert.Equal(GameApp.ExitFailed, code);
        var crash = Path.Combine(data, "crash.txt");
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"torvane: the run stopped at frame 10: NullReferenceException: Object reference not set to an instance of an object. (details: {crash})", line.TrimEnd());

        var story = File.ReadAllText(crash);
        Assert.Contains("frame 10", story.Split('\n')[0]);
        Assert.Contains("RenderFrameBuilder.Build", story); // the whole stack, where it failed
        // Enough to report it alone: the version the build set, the system, and the log's last lines up to the fault.
        Assert.Contains($"version: torvane {ReleaseTests.VersionInBuildProps()}", story);
        Assert.Contains($"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()}", story);
        var logPart = story[story.IndexOf("lines of the log", StringComparison.Ordinal)..];
        Assert.Contains("[info] torvane: headless 1280x720, scene 'broken-loop-for-test'", logPart);
        Assert.Contains("[error] torvane: the run stopped at frame 10", logPart);
        Assert.DoesNotContain("a line from an earlier run", logPart);
        Assert.StartsWith($"[info] torvane {ReleaseTests.VersionInBuildProps()}", File.ReadLines(Path.Combine(data, "torvane.log")).First()[25..]);
        Assert.Contains("the run stopped at frame 10", File.ReadAllText(Path.Combine(data, "torvane.log")));
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(10, json.RootElement.GetProperty("frames").GetInt32());
        Assert.True(json.RootElement.GetProperty("errors").GetInt32() >= 1);
    }
}
