using Torvane.Packages.Notifications;

namespace Torvane.Packages.Tests.Services;

/// <summary>Classes that change the process's environment (PATH) run alone, never beside other classes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "process environment";
}

/// <summary>The desktop notification goes through the system program with its arguments as given, never a shell.</summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class DesktopNotifierTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-notify-" + Guid.NewGuid().ToString("N"));
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");
    private HeadlessHost? _host;

    public DesktopNotifierTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        _host?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // PATH is searched once per game, so the game starts after PATH holds only the test's folder.
    private void StartGameWithPathOnlyToTestFolder()
    {
        Environment.SetEnvironmentVariable("PATH", _dir);
        _host = new HeadlessHost();
    }

    private static LocalNotification Reminder(string title, string text) =>
        new(1, title, text, DateTime.Now, "", "", "", null);

    [Fact]
    public void Without_the_program_on_the_path_nothing_is_started_and_nothing_fails()
    {
        StartGameWithPathOnlyToTestFolder();
        Assert.Null(DesktopNotifier.Program);
        Assert.False(DesktopNotifier.Show(Reminder("Torvane!", "hello")));
    }

    [Fact]
    public void Title_and_text_reach_the_program_as_two_plain_arguments_whatever_they_hold()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in program below is a POSIX shell script
        var output = Path.Combine(_dir, "args.txt");
        var fake = Path.Combine(_dir, "notify-send");
        // Written aside and moved in place, so the file appears whole.
        File.WriteAllText(fake, $"#!/bin/sh\nPATH=/usr/bin:/bin\nfor a in \"$@\"; do printf '[%s]\\n' \"$a\"; done > '{output}.part'\nmv '{output}.part' '{output}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        StartGameWithPathOnlyToTestFolder();

        var marker = Path.Combine(_dir, "pwned");
        var text = $"-v $(touch {marker}); echo `id` & \"quoted\" 'single'";
        Assert.True(DesktopNotifier.Show(Reminder("--urgency=critical", text)));

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(output) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(new[] { "[--]", "[--urgency=critical]", $"[{text}]" }, File.ReadAllLines(output));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_program_that_hangs_is_not_waited_for_and_is_killed_after_its_time_limit()
    {
        if (!OperatingSystem.IsLinux()) return; // the check below reads the process table under /proc
        var pidFile = Path.Combine(_dir, "pid");
        var fake = Path.Combine(_dir, "notify-send");
        // Notes its process id, then stands in for a notify-send stuck on a session bus that never answers.
        File.WriteAllText(fake, $"#!/bin/sh\necho $$ > '{pidFile}.part'\n/bin/mv '{pidFile}.part' '{pidFile}'\nexec /bin/sleep 60\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        StartGameWithPathOnlyToTestFolder();
        DesktopNotifier.Timeout = TimeSpan.FromMilliseconds(300);

        Assert.True(DesktopNotifier.Show(Reminder("Torvane!", "hello")));

        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(pidFile) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        while (Alive(pid) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.False(Alive(pid), "the hanging notify-send was left running");
    }

    // Running and not yet reaped: a zombie ("Z") has already ended.
    private static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].FirstOrDefault() != 'Z';
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
