namespace Torvane.App;

/// <summary>
/// Checks a file the run will write at its end (the report, the screenshot) before the run starts, so that a
/// destination that cannot be written is a one-line usage error at once rather than a failure after the whole run.
/// </summary>
public static class OutputDestination
{
    /// <summary>
    /// Null when <paramref name="path"/> can be written: not a folder, its parent folder exists (it is created when
    /// missing) and a file can be made in it. Otherwise the reason, naming the option and the path.
    /// </summary>
    public static string? Check(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{path}' is not a usable path: {e.Message}";
        }
        if (Directory.Exists(full)) return $"{option}: '{path}' is a folder; give a file name";
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir)) return $"{option}: '{path}' has no folder to be written in";
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: the folder of '{path}' cannot be made: {e.Message}";
        }
        // A file made and removed at once shows the folder takes new files (the report and the screenshot are
        // written beside their target and moved over it).
        var probe = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: cannot write in the folder of '{path}': {e.Message}";
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="path"/> whole or not at all: <paramref name="write"/> fills a file beside it, which is
    /// then moved over the target; on any failure the temporary file is removed.
    /// </summary>
    public static void WriteAtomically(string path, Action<string> write)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary name keeps the extension, since the screenshot writer picks the format by it.
        var temp = Path.Combine(dir ?? "", $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp{Path.GetExtension(full)}");
        try
        {
            write(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
