using System.Diagnostics;
using System.Text;

namespace Torvane.App.Tests.Support;

/// <summary>What a run of the app printed and how it ended.</summary>
public sealed record AppResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs the built app (the same configuration as these tests) as a child process.</summary>
public static class AppProcess
{
    /// <summary>The folder holding Torvane.slnx, found by walking up from the test assembly.</summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string AppDll
    {
        get
        {
            // tests/App.Tests/bin/<Configuration>/<tfm>/ → the app's own output of the same configuration.
            var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = dir.Name, configuration = dir.Parent!.Name;
            return Path.Combine(RepoRoot, "src", "App", "bin", configuration, tfm, "torvane.dll");
        }
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Torvane.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Torvane.slnx above the test assembly");
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(p => p.Length > 0 && File.Exists(Path.Combine(p, name)));

    /// <summary>Runs <c>dotnet torvane.dll args</c>.</summary>
    public static AppResult Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120) =>
        Start("dotnet", new[] { AppDll }.Concat(args), env, timeoutSeconds);

    /// <summary>Runs the app on a fresh virtual X display of the given size.</summary>
    public static AppResult RunOnVirtualDisplay(IEnumerable<string> args, string screen = "1920x1080x24", int timeoutSeconds = 180)
    {
        var list = args.ToList();
        return RetryingAnEarlyCrash(() =>
        {
            using var x = VirtualDisplay.Start(screen);
            return Run(list, new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, timeoutSeconds);
        });
    }

    /// <summary>Runs a shell script on a fresh virtual X display; the script finds the app in $APP.</summary>
    public static AppResult ShellOnVirtualDisplay(string script, string screen = "1280x720x24", int timeoutSeconds = 180) =>
        RetryingAnEarlyCrash(() =>
        {
            using var x = VirtualDisplay.Start(screen);
            return Start("sh", ["-c", script], new Dictionary<string, string?> { ["APP"] = AppDll, ["DISPLAY"] = x.Display }, timeoutSeconds);
        });

    /// <summary>The exit code of a process killed by SIGSEGV.</summary>
    private const int SegmentationFault = 139;

    /// <summary>
    /// Under Xvfb the native window set-up (GLFW with software GL) now and then dies of SIGSEGV before the app has
    /// written a line. That is the virtual display, not the run under test: such a run is made once more on a fresh
    /// display, and the first attempt is kept in the result so a test that still fails shows both.
    /// </summary>
    public static AppResult RetryingAnEarlyCrash(Func<AppResult> run)
    {
        var first = run();
        if (first.ExitCode != SegmentationFault || first.Stdout.Length != 0) return first;
        var second = run();
        return second with { Stderr = $"(a first attempt died in the native window set-up: {first})\n{second.Stderr}" };
    }

    public static AppResult Start(string program, IEnumerable<string> args, IDictionary<string, string?>? env, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}

/// <summary>A folder under the system's temp folder, removed with its contents at the end of a test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("torvane-app-tests-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
