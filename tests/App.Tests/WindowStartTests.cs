using Torvane.App.Tests.Support;
using Torvane.Engine.Raylib;
using Xunit.Abstractions;

namespace Torvane.App.Tests;

/// <summary>
/// The window's start as a process: a window whose OpenGL cannot be made ends in one line and exit code 1, never a
/// SIGSEGV. How raylib's lines are read is tested with the backend.
/// </summary>
public class WindowStartTests(ITestOutputHelper output)
{
    [Fact]
    public void A_window_whose_OpenGL_cannot_be_made_exits_1_with_one_line()
    {
        if (!VirtualDisplay.Available)
        {
            output.WriteLine("skipped: Xvfb is not installed (apt-get install xvfb xauth)");
            return;
        }
        using var dir = new TempDir();
        // Mesa then offers no context of the version the window asks for (3.3), so GLFW cannot make one; without
        // the check raylib goes on and dies of SIGSEGV at its first GL call.
        var r = AppProcess.RunOnVirtualDisplay(["--scene", "MenuScene", "--frames", "5", "--data-dir", dir.Path], "1280x720x24",
            env: new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.True(r.ExitCode == 1, r.ToString());
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith($"torvane: {GraphicsUnavailableException.Lead} (GLFW: Error: ", lines[0]);
    }
}
