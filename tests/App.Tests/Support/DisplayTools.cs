namespace Torvane.App.Tests.Support;

/// <summary>
/// The programs a window test needs (Xvfb, xdotool). Where one is missing the test is reported as skipped, not
/// passed; where <see cref="RequireVariable"/> is "1" (CI, which installs them) it fails with the reason instead.
/// </summary>
public static class DisplayTools
{
    /// <summary>Set to 1 where the tools must be present, so that a missing one fails the run instead of skipping.</summary>
    public const string RequireVariable = "TORVANE_REQUIRE_DISPLAY_TOOLS";

    /// <summary>Skips (or, where required, fails) the calling test unless every program is on the PATH.</summary>
    public static void Require(params string[] programs)
    {
        var missing = programs.Where(p => !AppProcess.HasTool(p)).ToList();
        if (missing.Count == 0) return;
        var why = $"{string.Join(" and ", missing)} {(missing.Count == 1 ? "is" : "are")} not installed (scripts/setup.sh installs {(missing.Count == 1 ? "it" : "them")})";
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail($"this window test cannot run: {why}, and {RequireVariable}=1 says it must");
        Skip.If(true, why);
    }

    /// <summary>Skips (or fails) unless Xvfb is there.</summary>
    public static void RequireXvfb() => Require("Xvfb");
}
