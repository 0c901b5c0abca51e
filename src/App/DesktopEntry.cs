using System.Text;

namespace Torvane.App;

/// <summary>
/// Puts the game into a Linux desktop's application menu and takes it out again: the desktop entry into
/// $XDG_DATA_HOME/applications and the icon, in each of <see cref="GameIcon.Sizes"/>, into
/// $XDG_DATA_HOME/icons/hicolor/NxN/apps ($XDG_DATA_HOME is ~/.local/share when unset). The entry starts the
/// program beside this one, wherever the game was unpacked.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "torvane.desktop";
    public const string IconName = "torvane";

    /// <summary>The user's data home: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", FileName);

    public static string IconPath(string dataHome, int size) =>
        Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", IconName + ".png");

    /// <summary>The shipped entry (packaging/linux/torvane.desktop) with Exec and TryExec naming <paramref name="launcher"/>.</summary>
    public static string Text(string launcher)
    {
        if (launcher.IndexOfAny(['\n', '\r', '\0']) >= 0)
            throw new ArgumentException($"the game's folder '{launcher}' holds a line break, which a desktop entry cannot name", nameof(launcher));
        using var stream = typeof(DesktopEntry).Assembly.GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException("the desktop entry is missing from the program");
        var template = new StreamReader(stream).ReadToEnd();
        var lines = template.Split('\n').Select(l => l.TrimEnd('\r')).Select(l =>
            l.StartsWith("Exec=", StringComparison.Ordinal) ? "Exec=" + ExecArgument(launcher)
            : l.StartsWith("TryExec=", StringComparison.Ordinal) ? "TryExec=" + StringValue(launcher)
            : l);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// A path as one argument of an Exec key: always quoted; inside the quotes ", `, $ and \ take a backslash; then
    /// the whole is escaped as a string value (each backslash doubled) and % is doubled so no field code is read.
    /// </summary>
    public static string ExecArgument(string path)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in path)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        quoted.Append('"');
        return StringValue(quoted.ToString()).Replace("%", "%%", StringComparison.Ordinal);
    }

    /// <summary>A value of the string type: a backslash is written as two, tabs as \t.</summary>
    internal static string StringValue(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);

    /// <summary>The program the entry starts: the native launcher beside this assembly (a self-contained release, or a build's apphost).</summary>
    public static string Launcher() => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "torvane.exe" : "torvane");

    public static int Install(TextWriter output, TextWriter error)
    {
        if (!OperatingSystem.IsLinux())
        {
            error.WriteLine("torvane: --install-desktop-entry is for Linux desktops; on this system start the game from its folder");
            return GameApp.ExitUsage;
        }
        var launcher = Launcher();
        if (!File.Exists(launcher))
        {
            error.WriteLine($"torvane: there is no program '{launcher}' to put in the menu (install from the unpacked game's folder)");
            return GameApp.ExitFailed;
        }
        var home = DataHome();
        try
        {
            var text = Text(launcher);
            foreach (var size in GameIcon.Sizes) WriteAtomically(IconPath(home, size), GameIcon.Png(size));
            WriteAtomically(EntryPath(home), Encoding.UTF8.GetBytes(text + "\n"));
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"torvane: {e.Message}");
            return GameApp.ExitFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"torvane: cannot install the desktop entry under '{home}': {e.Message}");
            return GameApp.ExitFailed;
        }
        output.WriteLine($"torvane: added to the application menu: {EntryPath(home)} (starts {launcher}); icons in {Path.Combine(home, "icons", "hicolor")}");
        output.WriteLine("torvane: if the game moves to another folder, run --install-desktop-entry again from there; --uninstall-desktop-entry takes it out");
        return GameApp.ExitOk;
    }

    public static int Uninstall(TextWriter output, TextWriter error)
    {
        if (!OperatingSystem.IsLinux())
        {
            error.WriteLine("torvane: --uninstall-desktop-entry is for Linux desktops");
            return GameApp.ExitUsage;
        }
        var home = DataHome();
        var files = new[] { EntryPath(home) }.Concat(GameIcon.Sizes.Select(s => IconPath(home, s))).Where(File.Exists).ToList();
        try
        {
            foreach (var f in files) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"torvane: cannot remove the desktop entry under '{home}': {e.Message}");
            return GameApp.ExitFailed;
        }
        output.WriteLine(files.Count == 0
            ? $"torvane: nothing to remove: no desktop entry under {home}"
            : $"torvane: taken out of the application menu ({files.Count} files removed under {home}); saved progress is kept");
        return GameApp.ExitOk;
    }

    /// <summary>Writes beside the target and moves over it, so a desktop watching the folder never reads half a file.</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
