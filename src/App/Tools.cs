using Torvane.Engine;
using Torvane.Packages.Analytics;

namespace Torvane.App;

/// <summary>The app's one-shot commands: they do their work and exit without running the game.</summary>
public static class Tools
{
    /// <summary>Writes every generated clip as "name.wav" into <paramref name="directory"/>.</summary>
    public static int ExportSounds(string directory, TextWriter output, TextWriter error)
    {
        try
        {
            int count = SoundLibrary.ExportWavs(directory);
            output.WriteLine($"torvane: {count} sound clips written to {directory}");
            return GameApp.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"torvane: cannot write sounds to '{directory}': {e.Message}");
            return GameApp.ExitFailed;
        }
    }

    /// <summary>Prints the events recorded in the data folder's database as JSON lines; a row that cannot be read is skipped and named on the error stream.</summary>
    public static int DumpAnalytics(string dataDirectory, TextWriter output, TextWriter error)
    {
        if (!File.Exists(Path.Combine(dataDirectory, "torvane.db")))
        {
            error.WriteLine($"torvane: no saved data in '{dataDirectory}' (nothing has been recorded there)");
            return GameApp.ExitFailed;
        }
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
            SdkEventLog.DumpJsonLines(output, error);
            return GameApp.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoreException or StorageException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine($"torvane: cannot read the events in '{dataDirectory}': {e.Message}");
            return GameApp.ExitFailed;
        }
    }

    /// <summary>Writes the game's icon as "torvane-N.png" for each of <see cref="GameIcon.Sizes"/> into <paramref name="directory"/>.</summary>
    public static int ExportIcon(string directory, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(directory);
            foreach (var size in GameIcon.Sizes)
                File.WriteAllBytes(Path.Combine(directory, $"torvane-{size}.png"), GameIcon.Png(size));
            output.WriteLine($"torvane: icon written to {directory} in {string.Join(", ", GameIcon.Sizes)} pixels");
            return GameApp.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"torvane: cannot write the icon to '{directory}': {e.Message}");
            return GameApp.ExitFailed;
        }
    }
}
