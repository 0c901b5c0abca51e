namespace Torvane.Engine;

/// <summary>Raised when another running game already holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public string FolderPath { get; }
    public DataFolderInUseException(string folder, string message, Exception? inner = null) : base(message, inner) { FolderPath = folder; }
}

/// <summary>
/// One running game per data folder: a lock file opened without sharing. On Linux .NET takes an exclusive flock on
/// it, which the kernel drops when the process ends in any way, a kill included, so a lock is never left behind;
/// on Windows the open handle does the same.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file in the data folder.</summary>
    public const string FileName = "torvane.lock";

    private readonly FileStream _stream;

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    private DataFolderLock(FileStream stream, string path) { _stream = stream; FilePath = path; }

    /// <summary>Takes the folder (made if missing); <see cref="DataFolderInUseException"/> when another process has it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream, path);
        }
        catch (IOException e) when (IsSharingViolation(e, path))
        {
            throw new DataFolderInUseException(folder, $"the data folder '{folder}' is in use by another copy of the game (it holds '{path}'); close it first or choose another folder with --data-dir", e);
        }
    }

    // A lock held elsewhere is an IOException whose cause is not one of the file system's own (those have subclasses
    // or come with the file missing); the file exists and it could not be opened without sharing.
    private static bool IsSharingViolation(IOException e, string path) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path)
        && (e.HResult == unchecked((int)0x80070020) || e.Message.Contains("being used by another process", StringComparison.Ordinal));

    public void Dispose() => _stream.Dispose();
}
