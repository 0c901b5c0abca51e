using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Torvane.Engine.Raylib;

namespace Torvane.Bench;

/// <summary>
/// Process start to first frame and exit, in seconds of wall time, for the game against a minimal Raylib-cs program
/// (bench/MinimalWindow: opens a window, draws one frame, exits; it shares none of our code), all in the same run
/// on the same display. The game runs with "--frames 1" (it draws one frame and exits) as a first launch (an empty
/// data folder: the sounds are synthesised) and as a later launch (a folder whose sound cache and store exist).
/// Both programs are published the way a release is (self-contained, ReadyToRun as one composite image) and framework-dependent (started
/// with "dotnet x.dll", the JIT build "dotnet run" starts), so the ReadyToRun gain is measured too. The launches
/// alternate round by round so a busy machine weighs on all alike; each figure is the median of the rounds.
/// The ratios compare like with like: the minimal program asks for the window the game asks for (1280x720,
/// resizable, 4x multisampling, which a software renderer pays about 0.1 s for at window creation), and both are
/// built and launched the same way; the plain window's figure is printed beside them.
/// Then, for the published game in its window, the time from launch to the menu's music track being made (the
/// tracks are synthesised at every launch, the effects come from the cache or are made beside them), as the game's
/// own "sounds: …" log line tells it, for a first and a later launch, and the size of the sound cache.
/// Needs a display (run under xvfb-run); builds into a temporary folder and leaves the repository's builds alone.
/// </summary>
public static class StartupBench
{
    private const int Rounds = 7;

    /// <summary>Seconds any one launch may take before the bench gives up on it.</summary>
    private const int LaunchTimeoutSeconds = 120;

    public static void Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("startup bench skipped: it drives Linux processes and signals");
            return;
        }
        if (!DisplayGuard.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"startup bench skipped: {reason} (run it under xvfb-run)");
            return;
        }
        var repo = FindRepository();
        var work = Directory.CreateTempSubdirectory("torvane-startup-bench-").FullName;
        try { Measure(repo, work); }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException e) { Console.Error.WriteLine($"startup bench: could not remove its folder '{work}': {e.Message}"); }
        }
    }

    private static void Measure(string repo, string work)
    {
        string rid = RuntimeInformation.RuntimeIdentifier;
        var game = Publish(repo, work, "src/App/App.csproj", "game", rid);
        var gameJit = Publish(repo, work, "src/App/App.csproj", "game-jit", null);
        var minimal = Publish(repo, work, "bench/MinimalWindow/MinimalWindow.csproj", "minimal", rid);
        var minimalJit = Publish(repo, work, "bench/MinimalWindow/MinimalWindow.csproj", "minimal-jit", null);

        var launches = new Dictionary<string, Func<int, Launch>>(StringComparer.Ordinal)
        {
            ["minimal"] = _ => new(Path.Combine(minimal, "minimal-window"), []),
            ["minimal_same_window_flags"] = _ => new(Path.Combine(minimal, "minimal-window"), ["--game-window-flags"]),
            ["minimal_jit"] = _ => new("dotnet", [Path.Combine(minimalJit, "minimal-window.dll"), "--game-window-flags"]),
            ["game_first"] = round => new(Path.Combine(game, "torvane"), ["--frames", "1", "--data-dir", FreshFolder(work, "first", round)]),
            ["game_later"] = _ => new(Path.Combine(game, "torvane"), ["--frames", "1", "--data-dir", Path.Combine(work, "later")]),
            ["game_later_no_antialias"] = _ => new(Path.Combine(game, "torvane"), ["--frames", "1", "--no-antialias", "--data-dir", Path.Combine(work, "later")]),
            ["game_first_jit"] = round => new("dotnet", [Path.Combine(gameJit, "torvane.dll"), "--frames", "1", "--data-dir", FreshFolder(work, "first-jit", round)]),
            ["game_later_jit"] = _ => new("dotnet", [Path.Combine(gameJit, "torvane.dll"), "--frames", "1", "--data-dir", Path.Combine(work, "later-jit")]),
        };

        // The later launches' folders: one launch that stays until its sounds are made and cached, then one window
        // launch, so the timed ones find what a player's second start finds.
        foreach (var (folder, exe, args) in new[]
                 {
                     (Path.Combine(work, "later"), Path.Combine(game, "torvane"), Array.Empty<string>()),
                     (Path.Combine(work, "later-jit"), "dotnet", [Path.Combine(gameJit, "torvane.dll")]),
                 })
        {
            Settle(exe, [.. args, "--headless", "--frames", "100000000", "--data-dir", folder]);
            Time(new Launch(exe, [.. args, "--frames", "1", "--data-dir", folder]));
        }

        var seconds = launches.Keys.ToDictionary(k => k, _ => new List<double>(), StringComparer.Ordinal);
        var order = launches.Keys.ToArray();
        for (int round = 0; round < Rounds; round++)
        {
            Console.Error.WriteLine($"startup bench: round {round + 1} of {Rounds}");
            // A different order each round: no launch always follows the same one.
            foreach (var name in order.Skip(round % order.Length).Concat(order.Take(round % order.Length)))
                seconds[name].Add(Time(launches[name](round)));
        }

        var m = seconds.ToDictionary(e => e.Key, e => Median(e.Value), StringComparer.Ordinal);
        Print("startup_minimal_s", m["minimal_same_window_flags"], "s");
        Print("startup_game_later_s", m["game_later"], "s");
        Print("startup_game_first_s", m["game_first"], "s");
        Print("start_to_first_frame_ratio", m["game_later"] / m["minimal_same_window_flags"], "x");
        Print("start_to_first_frame_ratio_first_launch", m["game_first"] / m["minimal_same_window_flags"], "x");
        // The minimal program in a plain window (no multisampling): what the multisampled window costs it.
        Print("startup_minimal_plain_window_s", m["minimal"], "s");
        Print("start_to_first_frame_ratio_plain_window", m["game_later"] / m["minimal"], "x");
        // Both without multisampling: the game with --no-antialias against the plain window.
        Print("startup_game_later_no_antialias_s", m["game_later_no_antialias"], "s");
        Print("start_to_first_frame_ratio_no_antialias", m["game_later_no_antialias"] / m["minimal"], "x");
        Print("startup_minimal_jit_s", m["minimal_jit"], "s");
        Print("startup_game_later_jit_s", m["game_later_jit"], "s");
        Print("startup_game_first_jit_s", m["game_first_jit"], "s");
        Print("start_to_first_frame_ratio_jit", m["game_later_jit"] / m["minimal_jit"], "x");
        Print("readytorun_later_launch_gain", m["game_later_jit"] / m["game_later"], "x");
        Print("sound_cache_bytes", new FileInfo(Path.Combine(work, "later", SoundLibrary.CacheFileName)).Length, "B");

        // Launches that stay until the sounds are made: one line tells when the menu's track was ready. Headless, as the
        // settling launches: the sounds are made on their workers the same way, and no window stands in the way. The
        // later launch gets a new folder holding only the cache: with a store of earlier runs an ad opens at once and
        // the line waits until someone closes it, which nobody does here.
        var menuFirst = new List<double>();
        var menuLater = new List<double>();
        var allMusic = new List<double>();
        var exeGame = Path.Combine(game, "torvane");
        for (int round = 0; round < Rounds; round++)
        {
            var first = Settle(exeGame, ["--headless", "--frames", "100000000", "--data-dir", FreshFolder(work, "music-first", round)]);
            menuFirst.Add(first.MenuMusicSeconds);
            var laterFolder = FreshFolder(work, "music-later", round);
            Directory.CreateDirectory(laterFolder);
            File.Copy(Path.Combine(work, "later", SoundLibrary.CacheFileName), Path.Combine(laterFolder, SoundLibrary.CacheFileName));
            var later = Settle(exeGame, ["--headless", "--frames", "100000000", "--data-dir", laterFolder]);
            menuLater.Add(later.MenuMusicSeconds);
            allMusic.Add(later.AllMusicSeconds);
        }
        Print("menu_music_ready_after_launch_first_s", Median(menuFirst), "s");
        Print("menu_music_ready_after_launch_later_s", Median(menuLater), "s");
        Print("all_music_made_after_warm_up_s", Median(allMusic), "s");
    }

    private readonly record struct Launch(string Exe, string[] Args);

    private static string FreshFolder(string work, string name, int round)
    {
        var folder = Path.Combine(work, $"{name}-{round}");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        return folder;
    }

    /// <summary>Runs the launch to its end and returns its wall time in seconds; a launch that fails ends the bench.</summary>
    private static double Time(Launch launch)
    {
        var psi = Start(launch.Exe, launch.Args);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {launch.Exe}");
        // Read both streams as they come, so a chatty program never blocks on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(LaunchTimeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{launch.Exe} {string.Join(' ', launch.Args)} did not end within {LaunchTimeoutSeconds} s");
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{launch.Exe} {string.Join(' ', launch.Args)} exited with {p.ExitCode}: {stderr.Result}{stdout.Result}");
        return elapsed;
    }

    /// <summary>
    /// Runs the game until its log says the sounds are made (by then their cache is written), then stops it
    /// politely (SIGTERM: it ends after the frame in progress, closing its store) and waits for its end. Gives the
    /// seconds from launch to the menu's track being made and from the warm-up's start to every track being made,
    /// as the line says (NaN when it does not).
    /// </summary>
    private static (double MenuMusicSeconds, double AllMusicSeconds) Settle(string exe, string[] args)
    {
        using var p = Process.Start(Start(exe, args)) ?? throw new InvalidOperationException($"could not start {exe}");
        var stderr = p.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        bool ready = false;
        double menu = double.NaN, all = double.NaN;
        var last = new Queue<string>();
        string end = "";
        while (!ready)
        {
            var next = p.StandardOutput.ReadLineAsync();
            var left = TimeSpan.FromSeconds(LaunchTimeoutSeconds) - deadline.Elapsed;
            if (left <= TimeSpan.Zero || !next.Wait(left)) { end = "timed out"; break; }
            if (next.Result == null) { end = "its output ended"; break; }
            last.Enqueue(next.Result);
            if (last.Count > 4) last.Dequeue();
            ready = SoundsMade.IsMatch(next.Result);
            if (!ready) continue;
            var figures = MusicFigures.Match(next.Result);
            if (figures.Success)
            {
                menu = double.Parse(figures.Groups["launch"].Value, CultureInfo.InvariantCulture);
                all = double.Parse(figures.Groups["all"].Value, CultureInfo.InvariantCulture) / 1000;
            }
        }
        if (!ready)
        {
            string state = p.HasExited ? $"it exited with {p.ExitCode}" : "it still ran";
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the game never reported its sounds ({end}, {state}; its last lines: {string.Join(" | ", last)}): {stderr.Result}");
        }
        if (kill(p.Id, SigTerm) != 0) throw new InvalidOperationException("could not signal the game to stop");
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(LaunchTimeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); throw new InvalidOperationException("the game did not stop"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"the settling launch exited with {p.ExitCode}: {stderr.Result}");
        return (menu, all);
    }

    /// <summary>The log line of the sounds' hand-over: "sounds: synthesis in 612 ms (cache …)" or "sounds: cache in 31 ms …".</summary>
    private static readonly System.Text.RegularExpressions.Regex SoundsMade = new(@"sounds: (synthesis|cache) in \d+ ms");

    /// <summary>The music's part of that line: "menu music ready in 790 ms (0.95 s after launch), all music in 1300 ms".</summary>
    private static readonly System.Text.RegularExpressions.Regex MusicFigures =
        new(@"menu music ready in \d+ ms \((?<launch>[0-9.]+) s after launch\), all music in (?<all>\d+) ms");

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static ProcessStartInfo Start(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe, args)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        return psi;
    }

    /// <summary>Publishes <paramref name="project"/> into a folder of <paramref name="work"/>: self-contained and ReadyToRun for a runtime, else framework-dependent.</summary>
    private static string Publish(string repo, string work, string project, string name, string? rid)
    {
        var output = Path.Combine(work, name);
        var args = new List<string> { "publish", Path.Combine(repo, project), "-c", "Release", "-o", output,
            "--artifacts-path", Path.Combine(work, "artifacts-" + name), "--verbosity", "quiet", "-nologo" };
        if (rid != null) args.AddRange(["-r", rid, "--self-contained", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-p:PublishTrimmed=false"]);
        Console.Error.WriteLine($"startup bench: publishing {name}");
        using var p = Process.Start(Start("dotnet", args)) ?? throw new InvalidOperationException("could not start dotnet publish");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publishing {project} failed: {stdout.Result}{stderr.Result}");
        return output;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Torvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the bench runs from inside the repository (no Torvane.slnx above it)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
