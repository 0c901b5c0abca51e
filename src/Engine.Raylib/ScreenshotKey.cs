using static Raylib_cs.Raylib;

namespace Torvane.Engine.Raylib;

/// <summary>
/// The screenshot key. Raylib itself writes a capture named "screenshot000.png", "screenshot001.png", ... into the
/// working folder of the window's start whenever F12 is pressed, in EndDrawing. This moves each such capture into
/// the data folder's "screenshots" folder under a name with the local date and time, logs where it went, and puts
/// back a file of the same name that was in the working folder before (raylib would have overwritten it).
/// </summary>
internal sealed class ScreenshotKey
{
    private readonly string _rayFolder = Directory.GetCurrentDirectory();
    private int _counter;
    /// <summary>A file of the name raylib's next capture takes, as it was before this frame's EndDrawing (null: none).</summary>
    private (string Path, DateTime Written, byte[] Bytes)? _existing;

    private string Next => Path.Combine(_rayFolder, $"screenshot{_counter:000}.png");

    /// <summary>Before EndDrawing: keeps a copy of a file raylib's next capture would overwrite (read once, while it stays unchanged).</summary>
    public void BeforeEndDrawing()
    {
        var next = Next;
        try
        {
            if (!File.Exists(next)) { _existing = null; return; }
            var written = File.GetLastWriteTimeUtc(next);
            if (_existing is { } e && e.Path == next && e.Written == written) return;
            _existing = (next, written, File.ReadAllBytes(next));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _existing = null; }
    }

    /// <summary>
    /// After EndDrawing (raylib reads the keys and takes its capture in there): when F12 went down, moves raylib's
    /// capture into the data folder, or writes one there with <paramref name="writeOwn"/> when raylib made none.
    /// </summary>
    public void AfterEndDrawing(Action<string> writeOwn)
    {
        if (!IsKeyPressed(Raylib_cs.KeyboardKey.F12)) return;
        var made = Next;
        var before = _existing is { } e && e.Path == made ? e : ((string, DateTime, byte[])?)null;
        _counter++;
        _existing = null;
        var target = Target(WallClock.Now);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            bool fresh = File.Exists(made) && (before == null || File.GetLastWriteTimeUtc(made) != before.Value.Item2);
            if (fresh)
            {
                File.Copy(made, target, overwrite: false);
                if (before != null) File.WriteAllBytes(made, before.Value.Item3);
                else File.Delete(made);
            }
            else writeOwn(target);
            Log.Info($"screenshot saved to {target}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the screenshot could not be saved to {target}: {ex.Message}");
        }
    }

    /// <summary>Where a capture taken at <paramref name="now"/> goes: "screenshots/torvane-2026-12-26_05-40-12.png" in the data folder (a suffix keeps two of one second apart).</summary>
    public static string Target(DateTime now)
    {
        var folder = Path.Combine(string.IsNullOrEmpty(Application.DataPath) ? Directory.GetCurrentDirectory() : Application.DataPath, "screenshots");
        var stem = $"torvane-{now:yyyy-MM-dd_HH-mm-ss}";
        var path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
