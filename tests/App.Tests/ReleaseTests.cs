/*
 * Builds the Linux x64 archive with the release script, unpacks it and checks it from outside: its
 * file list, its runs under a bare environment and its desktop entry. xUnit creates one
 * LinuxRelease for ReleaseTests and hands it to each test, so the slow build happens once and the
 * tests share the unpacked folder. Tests that use that archive call RequireBuilt first, which
 * turns the fixture's stored outcome into a skip or a failure. ReleasePartsTests needs no archive,
 * but lends ExecPath to the desktop entry test and takes the expected version from
 * ReleaseTests.VersionInBuildProps.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Torvane.App.Tests.Support;

namespace Torvane.App.Tests;

/// <summary>
/// The Linux release archive, built once by scripts/release.sh and unpacked into a folder whose name holds a
/// space, a dollar and a percent sign (as a player's folder may), run the way a player runs it: no dotnet on the
/// PATH, an empty home, nothing from the developer's environment.
/// </summary>
public sealed class LinuxRelease : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Read from the build properties rather than from the archive, so an archive named or stamped
    /// with another version fails the tests.
    /// </summary>
    public string Version { get; } = ReleaseTests.VersionInBuildProps();
    public string ArchiveName => $"torvane-{Version}-linux-x64.tar.gz";
    public string Archive { get; }
    /// <summary>The unpacked game's folder.</summary>
    public string Game { get; }
    /// <summary>The archive's file list, as tar gives it.</summary>
    public IReadOnlyList<string> Listing { get; }
    /// <summary>A folder holding every program of /usr/bin but dotnet, for PATH.</summary>
    public string BinWithoutDotnet { get; }
    /// <summary>
    /// Null only when the archive was built and unpacked. The constructor stores the failure here
    /// instead of throwing, because an exception from a fixture would fail every test of the class,
    /// even those that should be skipped.
    /// </summary>
    public string? BuildFailure { get; }

    public LinuxRelease()
    {
        // On other machines the script is not started at all; the paths stay empty and
        // RequireBuilt skips before a test can use them.
        if (!Runnable)
        {
            Archive = Game = BinWithoutDotnet = "";
            Listing = [];
            BuildFailure = "the Linux archive is built and run on a Linux x64 machine only";
            return;
        }
        // TORVANE_DIST sends the script's output into the temporary folder, away from the
        // repository's own output.
        var dist = _dir.File("dist");
        var r = AppProcess.Start("bash", [Path.Combine(AppProcess.RepoRoot, "scripts", "release.sh"), "linux-x64"],
            new Dictionary<string, string?> { ["TORVANE_DIST"] = dist }, timeoutSeconds: 900);
        Archive = Path.Combine(dist, ArchiveName);
        // Placeholders, set before the early returns below so that no property is left null when
        // the build or the unpacking fails.
        Game = "";
        Listing = [];
        BinWithoutDotnet = "";
        // An exit code of 0 is not enough: the archive must also exist under the name made from
        // Version, since the steps below open exactly that path.
        if (r.ExitCode != 0 || !File.Exists(Archive)) { BuildFailure = r.ToString(); return; }

        // Each odd character tries one rule of the desktop entry's Exec value: the space needs
        // quotes, the dollar a backslash, and the percent sign must be doubled.
        var unpacked = _dir.File("a player's games $HOME 100%");
        Directory.CreateDirectory(unpacked);
        var untar = AppProcess.Start("tar", ["-xzf", Archive, "-C", unpacked], null, 120);
        if (untar.ExitCode != 0) { BuildFailure = untar.ToString(); return; }
        Game = Path.Combine(unpacked, $"torvane-{Version}-linux-x64");
        // Listed from the archive, not from the unpacked folder, so entry names keep the leading
        // folder that the tests check and strip.
        Listing = AppProcess.Start("tar", ["-tzf", Archive], null, 120).Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        BinWithoutDotnet = _dir.File("bin");
        Directory.CreateDirectory(BinWithoutDotnet);
        // Links, not copies, to each entry of /usr/bin, such as bin/sh pointing at /usr/bin/sh.
        // The whole folder cannot go on PATH because a dotnet installed there would hide a missing
        // runtime in the archive.
        foreach (var program in Directory.GetFileSystemEntries("/usr/bin"))
            if (Path.GetFileName(program) != "dotnet")
                File.CreateSymbolicLink(Path.Combine(BinWithoutDotnet, Path.GetFileName(program)), program);
    }

    /// <summary>Whether this machine can run the Linux x64 build.</summary>
    public static bool Runnable => OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;

    /// <summary>
    /// Made outside the fixture's own folder, so Dispose does not cover it: the caller deletes it,
    /// as the tests do in a finally block. A new home per test keeps logs and installed entries
    /// from leaking between tests.
    /// </summary>
    public string NewHome() => Directory.CreateTempSubdirectory("torvane-player-home-").FullName;

    /// <summary>Runs the unpacked game as a player would: env -i with PATH (no dotnet), HOME and the extra variables.</summary>
    public AppResult Run(string home, IEnumerable<string> args, IEnumerable<string>? env = null, int timeoutSeconds = 180) =>
        AppProcess.Start("env", new[] { "-i", $"PATH={BinWithoutDotnet}", $"HOME={home}" }.Concat(env ?? []).Append(Path.Combine(Game, "torvane")).Concat(args), null, timeoutSeconds);

    public void Dispose() => _dir.Dispose();
}

public class ReleaseTests(LinuxRelease release) : IClassFixture<LinuxRelease>
{
    /// <summary>The version Directory.Build.props sets: the one place it is written.</summary>
    public static string VersionInBuildProps()
    {
        // Single throws when the file has no Version element or more than one, so a second
        // definition breaks the tests instead of being ignored.
        var props = XDocument.Load(Path.Combine(AppProcess.RepoRoot, "Directory.Build.props"));
        return props.Descendants("Version").Single().Value.Trim();
    }

    /// <summary>
    /// The skip has to come before the assertion: on an unsuitable machine BuildFailure is set as
    /// well, and the other order would report a failure there.
    /// </summary>
    private void RequireBuilt()
    {
        Skip.IfNot(LinuxRelease.Runnable, "the Linux x64 archive can only run on a Linux x64 machine");
        Assert.True(release.BuildFailure == null, $"the release did not build:\n{release.BuildFailure}");
    }

    [SkippableFact]
    public void The_archive_holds_the_game_its_natives_readme_licences_and_desktop_files_and_nothing_intermediate()
    {
        RequireBuilt();
        var top = $"torvane-{release.Version}-linux-x64/";
        // Everything must sit under one top folder. This also makes the slicing on the next line
        // valid, as each entry is then at least as long as the prefix.
        Assert.All(release.Listing, entry => Assert.StartsWith(top, entry));
        // Names become relative to the game's folder; an entry for the top folder itself turns
        // into an empty string, which matches none of the checks below.
        var files = release.Listing.Select(e => e[top.Length..]).ToHashSet();
        string[] expected =
        [
            "torvane", "torvane.dll", "libraylib.so", "libe_sqlite3.so", "libcoreclr.so", "assets/course/course.json",
            "README.md", "torvane.desktop", "icons/torvane-16.png", "icons/torvane-256.png",
            "licenses/raylib-LICENSE.txt", "licenses/Jitter2-LICENSE.txt", "licenses/Microsoft.Data.Sqlite-LICENSE.txt",
            "licenses/SQLitePCLRaw-LICENSE.txt", "licenses/SQLite-LICENSE.txt", "licenses/dotnet-LICENSE.txt",
            "licenses/StbImageSharp-LICENSE.txt",
        ];
        var missing = expected.Where(e => !files.Contains(e)).ToList();
        Assert.True(missing.Count == 0, $"the archive lacks {string.Join(", ", missing)}");
        // The pattern wants a whole folder name at any depth: "obj/a" and "x/ref/b" match, while
        // "binary/a" does not.
        Assert.DoesNotContain(files, f => Regex.IsMatch(f, @"(^|/)(obj|ref|refint|bin)/") || f.EndsWith(".cache", StringComparison.Ordinal));
        // The Windows and macOS natives belong to their own archives.
        Assert.DoesNotContain(files, f => f.EndsWith(".dll", StringComparison.Ordinal) && f.Contains("raylib.dll", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal));
        var readme = File.ReadAllText(Path.Combine(release.Game, "README.md"));
        foreach (var part in new[] { "crash.txt", "torvane.log", "~/.local/share/torvane", "%APPDATA%", "Application Support", "Space" })
            Assert.Contains(part, readme);
    }

    [SkippableFact]
    public void The_unpacked_game_runs_with_no_dotnet_in_reach_and_its_log_starts_with_the_version()
    {
        RequireBuilt();
        var home = release.NewHome();
        try
        {
            // The PATH holds no dotnet, and the runtime that loads is the one in the game's folder (the loader says which).
            var version = release.Run(home, ["--version"], ["LD_DEBUG=libs"]);
            Assert.True(version.ExitCode == 0, version.ToString());
            Assert.StartsWith($"torvane {release.Version}", version.Stdout.Trim());
            // File names of the shared libraries shipped beside the game, used below to tell its
            // own libraries from the system's.
            var bundled = Directory.GetFiles(release.Game, "*.so").Select(Path.GetFileName).ToHashSet();
            // With LD_DEBUG=libs the loader writes a "calling init: path" line to stderr for a
            // library it initialises; the group captures that path.
            var loaded = Regex.Matches(version.Stderr, @"calling init: (.+?)\r?$", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
            Assert.Contains(loaded, l => l == Path.Combine(release.Game, "libcoreclr.so"));
            // Only libraries that share a name with a shipped one count, so libc from the system
            // is fine but a libcoreclr.so from elsewhere is reported. The added slash keeps a
            // sibling folder whose name merely begins the same from passing as the game's.
            var foreign = loaded.Where(l => bundled.Contains(Path.GetFileName(l)) && !l.StartsWith(release.Game + "/", StringComparison.Ordinal)).ToList();
            Assert.True(foreign.Count == 0, $"runtime libraries loaded from outside the game's folder: {string.Join(", ", foreign)}");
            // Checks the premise of this test: under the same PATH a shell finds no dotnet. The
            // "echo none" gives a definite answer to compare instead of empty output.
            var which = AppProcess.Start("env", ["-i", $"PATH={release.BinWithoutDotnet}", "sh", "-c", "command -v dotnet || echo none"], null, 30);
            Assert.Equal("none", which.Stdout.Trim());

            var run = release.Run(home, ["--headless", "--frames", "60", "--scene", "GameScene"]);
            Assert.True(run.ExitCode == 0, run.ToString());
            // Run clears the environment and no XDG_DATA_HOME is passed, so the log is expected
            // under the home's .local/share.
            var log = File.ReadAllLines(Path.Combine(home, ".local", "share", "torvane", "torvane.log"));
            // The version is escaped so its dots match only dots, and the ".*" after it leaves
            // room for a build suffix.
            Assert.Matches($@"\[info\] torvane {Regex.Escape(release.Version)}.* on .+ \(linux-x64\), \.NET 10\.", log[0]);
            Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    [SkippableFact]
    public void The_unpacked_game_draws_a_frame_in_a_window()
    {
        RequireBuilt();
        DisplayTools.RequireXvfb();
        var home = release.NewHome();
        try
        {
            var shot = Path.Combine(home, "shot.png");
            // Declared outside the using block so the display is closed as soon as the game exits,
            // while the result stays available to the assertions. DISPLAY is passed by hand
            // because env -i drops it.
            AppResult r;
            using (var x = VirtualDisplay.Start("1280x720x24"))
                r = release.Run(home, ["--scene", "GameScene", "--frames", "90", "--screenshot", shot], [$"DISPLAY={x.Display}"]);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Equal((1280, 720), Png.ReadSize(shot));
            var png = Png.Load(shot);
            // An exit code and a right-sized picture would also come from a blank frame; the
            // colour count is what shows that a scene was drawn.
            Assert.True(png.CountColours() > 500, $"only {png.CountColours()} colours: the frame is not the course");
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    [SkippableFact]
    public void The_desktop_entry_installs_into_the_menu_starts_this_folder_and_uninstalls()
    {
        RequireBuilt();
        var home = release.NewHome();
        try
        {
            var dataHome = Path.Combine(home, "xdg data");
            // The same variable goes to the install and to both uninstalls, or they would look in
            // different folders.
            var env = new[] { $"XDG_DATA_HOME={dataHome}" };
            var install = release.Run(home, ["--install-desktop-entry"], env);
            Assert.True(install.ExitCode == 0, install.ToString());

            var entry = Path.Combine(dataHome, "applications", "torvane.desktop");
            var lines = File.ReadAllLines(entry);
            // The Exec value is decoded before comparing, so the test holds the path and not one
            // spelling of its escapes. Single also demands exactly one Exec line.
            Assert.Equal(Path.Combine(release.Game, "torvane"), ReleasePartsTests.ExecPath(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]));
            Assert.Contains("Icon=torvane", lines);
            foreach (var size in GameIcon.Sizes)
                Assert.Equal((size, size), Png.ReadSize(Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", "torvane.png")));
            // The entry starts the game: its Exec, as a desktop would run it, prints the version.
            var started = AppProcess.Start("env", ["-i", $"PATH={release.BinWithoutDotnet}", $"HOME={home}", ReleasePartsTests.ExecPath(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]), "--version"], null, 60);
            Assert.StartsWith($"torvane {release.Version}", started.Stdout);

            var uninstall = release.Run(home, ["--uninstall-desktop-entry"], env);
            Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
            // Only files are looked for, so empty folders may stay behind, and dataHome itself
            // must still exist or GetFiles throws.
            Assert.Empty(Directory.GetFiles(dataHome, "*", SearchOption.AllDirectories));
            // Uninstalling twice is not an error: the second run exits with 0 and says there was
            // nothing to remove.
            var again = release.Run(home, ["--uninstall-desktop-entry"], env);
            Assert.True(again.ExitCode == 0 && again.Stdout.Contains("nothing to remove", StringComparison.Ordinal), again.ToString());
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    [SkippableFact]
    public void The_shipped_and_the_installed_desktop_entries_pass_desktop_file_validate()
    {
        RequireBuilt();
        DisplayTools.Require("desktop-file-validate");
        var home = release.NewHome();
        try
        {
            var dataHome = Path.Combine(home, "data");
            var install = release.Run(home, ["--install-desktop-entry"], [$"XDG_DATA_HOME={dataHome}"]);
            Assert.True(install.ExitCode == 0, install.ToString());
            // The installed one names a folder with a space, a dollar and a percent sign.
            foreach (var file in new[] { Path.Combine(release.Game, "torvane.desktop"), Path.Combine(dataHome, "applications", "torvane.desktop") })
            {
                var check = AppProcess.Start("desktop-file-validate", [file], null, 60);
                // Any output counts as a failure, so a warning that leaves the exit code at 0 is
                // caught too.
                Assert.True(check.ExitCode == 0 && check.Stdout.Trim().Length == 0 && check.Stderr.Trim().Length == 0, $"{file}: {check}");
            }
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    /// <summary>Set to 1 to build and check the Windows and macOS archives too (about a minute more).</summary>
    public const string AllSystemsVariable = "TORVANE_RELEASE_ALL";

    /// <summary>
    /// Independent of the fixture's archive: it runs the script again for three other systems into
    /// its own folder, and only looks inside the results, since they cannot run here.
    /// </summary>
    [SkippableFact]
    public void The_windows_and_macos_archives_hold_their_natives()
    {
        Skip.If(Environment.GetEnvironmentVariable(AllSystemsVariable) != "1", $"set {AllSystemsVariable}=1 to build the Windows and macOS archives (three more publishes)");
        using var dir = new TempDir();
        var r = AppProcess.Start("bash", [Path.Combine(AppProcess.RepoRoot, "scripts", "release.sh"), "win-x64", "osx-arm64", "osx-x64"],
            new Dictionary<string, string?> { ["TORVANE_DIST"] = dir.Path }, timeoutSeconds: 1800);
        Assert.True(r.ExitCode == 0, r.ToString());
        var version = VersionInBuildProps();
        var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(dir.Path, $"torvane-{version}-win-x64.zip"));
        // The names are copied into a set, so the zip can be closed before the checks.
        var win = zip.Entries.Select(e => e.FullName).ToHashSet();
        zip.Dispose();
        foreach (var f in new[] { "torvane.exe", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "assets/course/course.json", "licenses/raylib-LICENSE.txt" })
            Assert.Contains($"torvane-{version}-win-x64/{f}", win);
        foreach (var rid in new[] { "osx-arm64", "osx-x64" })
        {
            var list = AppProcess.Start("tar", ["-tzf", Path.Combine(dir.Path, $"torvane-{version}-{rid}.tar.gz")], null, 120).Stdout.Split('\n');
            foreach (var f in new[] { "torvane", "libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib", "assets/course/course.json" })
                Assert.Contains($"torvane-{version}-{rid}/{f}", list);
            Assert.DoesNotContain(list, l => l.Contains("/obj/", StringComparison.Ordinal));
        }
    }
}

/// <summary>The parts of a release that need no archive: the version option, the desktop entry's quoting, the icon's PNG and the crash file.</summary>
public class ReleasePartsTests
{
    [Fact]
    public void The_version_option_prints_the_version_the_build_set()
    {
        var r = AppProcess.Run(["--version"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The build suffix is optional: both "torvane 1.2.3" and "torvane 1.2.3 (build 0a1b)"
        // would match for a version of 1.2.3.
        Assert.Matches($@"^torvane {Regex.Escape(ReleaseTests.VersionInBuildProps())}( \(build [0-9a-f]+\))?$", r.Stdout.Trim());
        Assert.Equal("", r.Stderr);
    }

    /// <summary>Reads an Exec key's one quoted argument back: string escapes, then the quoting's, then %%.</summary>
    internal static string ExecPath(string exec)
    {
        // Doubled backslashes are parked as U+0001 while \t is decoded. Without that, the text \\t
        // would shrink to \t and then wrongly become a tab, instead of a backslash and a t.
        var value = exec.Replace("\\\\", "\u0001", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal).Replace("\u0001", "\\", StringComparison.Ordinal);
        Assert.True(value.Length >= 2 && value[0] == '"' && value[^1] == '"', $"Exec value {exec} is not one quoted argument");
        // Removes the quoting's own backslashes in one left-to-right pass, so an escaped backslash
        // is used up as a pair and cannot escape the character after it.
        var path = Regex.Replace(value[1..^1], @"\\([""`$\\])", "$1");
        return path.Replace("%%", "%", StringComparison.Ordinal);
    }

    /// <summary>
    /// Two layers of escaping add up: a dollar gets one backslash from the quoting, which the
    /// string escape doubles to two, and a single backslash in the path goes to two and then four.
    /// </summary>
    [Theory]
    [InlineData("/opt/torvane/torvane", "\"/opt/torvane/torvane\"")]
    [InlineData("/home/p/my games/torvane", "\"/home/p/my games/torvane\"")]
    [InlineData("/home/p/$HOME `x` \"q\"/torvane", "\"/home/p/\\\\$HOME \\\\`x\\\\` \\\\\"q\\\\\"/torvane\"")]
    [InlineData("/home/p/100% done/torvane", "\"/home/p/100%% done/torvane\"")]
    [InlineData("/home/p/back\\slash/torvane", "\"/home/p/back\\\\\\\\slash/torvane\"")]
    public void A_launcher_path_becomes_one_quoted_exec_argument_that_reads_back_the_same(string path, string exec)
    {
        // Checked both ways: the exact text guards the format, and reading it back shows that
        // ExecPath undoes it.
        Assert.Equal(exec, DesktopEntry.ExecArgument(path));
        Assert.Equal(path, ExecPath(exec));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_is_a_png_of_its_size_that_decodes_to_the_drawn_pixels(int size)
    {
        using var dir = new TempDir();
        var path = dir.File("icon.png");
        var bytes = GameIcon.Png(size);
        File.WriteAllBytes(path, bytes);
        // IEND's checksum is a known constant: the CRC-32 of "IEND".
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, bytes[^12..]);
        var png = Png.Load(path);
        Assert.Equal((size, size), (png.Width, png.Height));
        var drawn = GameIcon.Draw(size);
        // Samples a grid instead of each pixel. The step is 2, 6 or 36 for the three sizes, giving
        // 8 by 8 points each time; Max keeps the step above zero for sizes under 7, where the loop
        // would not advance.
        for (int y = 0; y < size; y += Math.Max(1, size / 7))
            for (int x = 0; x < size; x += Math.Max(1, size / 7))
            {
                // Pixels are stored row by row, four bytes each, with alpha last: at size 16 the
                // centre (8, 8) starts at byte 544 and its alpha is byte 547.
                int o = (y * size + x) * 4;
                Assert.Equal((drawn[o], drawn[o + 1], drawn[o + 2]), png[x, y]);
            }
        // Transparent corners (the rounded square), an opaque centre, and more than a flat fill.
        Assert.Equal(0, drawn[3]);
        Assert.Equal(255, drawn[((size / 2) * size + size / 2) * 4 + 3]);
        Assert.True(png.CountColours() > 4, $"{png.CountColours()} colours");
    }

    public enum DataFolder { Writable, TakenByAFile }

    [Theory]
    [InlineData(DataFolder.Writable)]
    [InlineData(DataFolder.TakenByAFile)]
    public void A_fault_nothing_caught_writes_the_crash_file_and_names_it_in_one_line(DataFolder kind)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // A file at this path means no folder can be created there, which forces the report to the
        // temporary folder checked below.
        if (kind == DataFolder.TakenByAFile) File.WriteAllText(data, "a file where the data folder belongs");
        // The recent log lines are shared by the whole process, so lines left by other tests are
        // cleared before this one adds its own.
        Torvane.Engine.Log.ClearRecentLines();
        Torvane.Engine.Log.Info("loading the tower before the fault");
        var error = new StringWriter();
        Exception fault;
        // Thrown and caught rather than just constructed, because an exception gets its stack
        // trace only when thrown, and the crash file is checked for this method's name.
        try { throw new InvalidOperationException("a fault outside the frames"); }
        catch (InvalidOperationException e) { fault = e; }

        int code = CrashReport.ReportUnhandled(data, fault, error);

        Assert.Equal(GameApp.ExitFailed, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Captures the crash file's path from the message, so the file read below is the one the
        // player is told about.
        var match = Regex.Match(line, @"^torvane: the game stopped: InvalidOperationException: a fault outside the frames \(details: (.+crash\.txt);");
        Assert.True(match.Success, line);
        var path = match.Groups[1].Value;
        if (kind == DataFolder.Writable) Assert.Equal(Path.Combine(data, "crash.txt"), path);
        else Assert.StartsWith(Path.GetTempPath(), path);
        var story = File.ReadAllText(path);
        // The fallback file lies outside the test's own folder, so it is deleted here, before the
        // content checks, and a failing check does not leave it behind.
        if (kind == DataFolder.TakenByAFile) File.Delete(path);
        Assert.Contains($"version: torvane {ReleaseTests.VersionInBuildProps()}", story);
        Assert.Contains($"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()}", story);
        Assert.Contains("at Torvane.App.Tests.ReleasePartsTests.A_fault_nothing_caught", story);
        Assert.Contains("[info] loading the tower before the fault", story);
        Assert.Contains("[error] torvane: stopped by a fault: InvalidOperationException", story);
    }
}
