using Torvane.Engine;
using Torvane.Engine.Raylib;
using Rl = Raylib_cs;

namespace Torvane.Backend.Tests;

/// <summary>
/// Raylib's log lines as the window's start reads them: they reach the log file (not the console), a failed OpenGL
/// load is noticed from raylib's own lines, and an OpenGL too old for the shaders is refused.
/// </summary>
public class RaylibLogTests
{
    public static TheoryData<Rl.TraceLogLevel, string, bool, string> Lines => new()
    {
        // The loader's failure, whenever it comes.
        { Rl.TraceLogLevel.Warning, "GLAD: Cannot load OpenGL extensions", false, "GlLoadFailed" },
        { Rl.TraceLogLevel.Warning, "GLAD: Cannot load OpenGL extensions", true, "GlLoadFailed" },
        { Rl.TraceLogLevel.Info, "GLAD: OpenGL extensions loaded successfully", true, "Ignore" },
        // GLFW could not make the window's context: fatal while the window is made, a plain warning later.
        { Rl.TraceLogLevel.Warning, "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true, "GlLoadFailed" },
        { Rl.TraceLogLevel.Warning, "GLFW: Error: 65542 Description: GLX: No GLXFBConfigs returned", true, "GlLoadFailed" },
        { Rl.TraceLogLevel.Warning, "GLFW: Failed to initialize Window", true, "GlLoadFailed" },
        { Rl.TraceLogLevel.Warning, "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", false, "Warning" },
        // A GLFW error that leaves the window working (a platform complaint) is only a warning.
        { Rl.TraceLogLevel.Warning, "GLFW: Error: 65544 Description: X11: Failed to set the cursor", true, "Warning" },
        // The driver's version line is read, the rest of raylib's info lines are dropped.
        { Rl.TraceLogLevel.Info, "    > Version:  4.5 (Core Profile) Mesa 22.3.6", true, "GlVersion" },
        { Rl.TraceLogLevel.Info, "TEXTURE: [ID 4] Texture loaded successfully (2048x1024 | GRAY_ALPHA | 1 mipmaps)", false, "Ignore" },
        { Rl.TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", false, "Warning" },
        { Rl.TraceLogLevel.Error, "SHADER: [ID 7] Failed to link shader program", false, "Error" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Raylib_lines_are_read_for_what_they_mean(Rl.TraceLogLevel level, string text, bool inWindowStart, string expected)
    {
        var kind = RaylibLog.Classify(level, text, inWindowStart, out var version);
        Assert.Equal(expected, kind.ToString());
        if (kind == RaylibLog.LineKind.GlVersion) Assert.Equal("4.5 (Core Profile) Mesa 22.3.6", version);
    }

    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", null)]
    [InlineData("3.3 (Core Profile) Mesa 20.0.8", null)]
    [InlineData("3.2 Mesa 10.0", "too old")]
    [InlineData("2.1 Mesa 22.3.6", "too old")]
    [InlineData("(null)", "no OpenGL version")]
    [InlineData("", "no OpenGL version")]
    [InlineData("garbage", "cannot be read")]
    public void The_reported_OpenGL_version_must_run_GLSL_330(string version, string? problem)
    {
        var found = RaylibLog.CheckVersion(version);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void The_loader_failure_ends_the_start_at_once_with_raylibs_line()
    {
        var previous = RaylibLog.OnFatal;
        var calls = new List<string>();
        RaylibLog.OnFatal = calls.Add;
        try
        {
            RaylibLog.Handle(Rl.TraceLogLevel.Warning, "GLAD: Cannot load OpenGL extensions");
            Assert.Equal(["GLAD: Cannot load OpenGL extensions"], calls);
            Assert.Contains("no working OpenGL", new GraphicsUnavailableException(calls[0]).Message);
        }
        finally { RaylibLog.OnFatal = previous; }
    }

    private sealed class ConsoleLike : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message) => Lines.Add(message);
        public bool TakesQuietLines => false;
    }

    [Fact]
    public void Raylib_warnings_from_before_the_log_was_ready_reach_the_log_file_but_not_the_console()
    {
        var file = new CaptureLogSink();
        var console = new ConsoleLike();
        Log.AddSink(file);
        Log.AddSink(console);
        try
        {
            RaylibLog.StartHolding();
            RaylibLog.Handle(Rl.TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
            RaylibLog.Handle(Rl.TraceLogLevel.Info, "TEXTURE: [ID 1] Texture loaded successfully (1x1 | R8G8B8A8 | 1 mipmaps)");
            Assert.Empty(file.Lines);
            RaylibLog.Flush();
            Assert.Contains(file.Lines, l => l.Level == LogLevel.Warning && l.Message == "raylib: AUDIO: Failed to initialize playback device");
            Assert.DoesNotContain(file.Lines, l => l.Message.Contains("TEXTURE"));
            // After the flush, lines go straight through.
            RaylibLog.Handle(Rl.TraceLogLevel.Error, "SHADER: [ID 7] Failed to link shader program");
            Assert.True(file.Contains("raylib: SHADER: [ID 7] Failed to link shader program"));
            Assert.Empty(console.Lines);
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }
}
