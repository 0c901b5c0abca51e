/*
 * Runs the app through AppProcess.Run and judges it only by exit code and output text, so
 * rewording a message or renaming an option can break these tests. The runs meant to fail pass a
 * temporary folder as --data-dir, removed when the test ends. No state is shared between tests, so
 * their order does not matter.
 */
using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>The built app, run with command lines it cannot run: one line naming the problem, exit code 2.</summary>
public class AppErrorTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment that stderr must contain, not the whole message.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--bogus"], "unknown option '--bogus'" },
        { ["--size", "12x"], "--size: '12x'" },
        { ["--frames"], "--frames needs a value" },
        { ["--headless", "--frames", "3", "--screenshot", "shot.png"], "--screenshot needs a window" },
        { ["--controller", "joystick"], "--controller: 'joystick' is not one of keyboard, mobile, emulator" },
        { ["--headless", "--frames", "3", "--scene", "nowhere"], "unknown scene 'nowhere'; known scenes: " },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_line_and_exit_code_2(string[] args, string message)
    {
        using var dir = new TempDir();
        // The data folder goes last, so the lone "--frames" row really runs as "--frames
        // --data-dir <path>": the parser must report a missing value rather than take the next
        // option as one.
        var r = AppProcess.Run(args.Concat(["--data-dir", dir.Path]));
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr);
        // Dropping empty entries ignores the final newline, while a second message or a stack
        // trace would fail here.
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void An_unknown_scene_lists_the_known_ones()
    {
        using var dir = new TempDir();
        var r = AppProcess.Run(["--headless", "--frames", "3", "--scene", "nowhere", "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("showcase", r.Stderr);
    }

    [Fact]
    public void A_malformed_input_script_line_is_named_by_its_line()
    {
        using var dir = new TempDir();
        var script = dir.File("input.txt");
        File.WriteAllText(script, "# a comment\n0.5 mouse_move 10 20\n1.0 mouse_move 10\n1.5 mouse_down left\n");
        var r = AppProcess.Run(["--headless", "--input-script", script, "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"{script}:3:", r.Stderr);
        Assert.Contains("'mouse_move' takes 2 arguments", r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_missing_input_script_is_named()
    {
        using var dir = new TempDir();
        var missing = dir.File("no-such-script.txt");
        var r = AppProcess.Run(["--headless", "--input-script", missing, "--data-dir", dir.Path]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(missing, r.Stderr);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var r = AppProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--input-script FILE", r.Stdout);
        // Help was asked for, so it belongs on stdout and stderr must stay empty.
        Assert.Equal("", r.Stderr);
    }
}
