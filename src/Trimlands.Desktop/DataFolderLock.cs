namespace Trimlands.Desktop;

/// <summary>
/// Holds a data folder for one running game. Two games on one folder would each save over the
/// other's progress, so the second finds the folder held and stops before it touches any file.
/// The hold is the operating system's lock on an open file (<c>game.lock</c>, kept open with no
/// sharing), so it ends with the process however the process ends: a game that was killed never
/// blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder. Returns null when another game holds it. A lock file that cannot be made at
    /// all (a read-only folder) holds nothing back: the game then plays on and reports that it cannot
    /// save, as it always has, and a second game cannot save over it either.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return new DataFolderLock(null);
        }
    }

    /// <summary>The error of a file held by another process (a sharing violation on Windows, a lock held on Unix).</summary>
    private static bool IsHeld(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        return code is 11 or 35; // EWOULDBLOCK on Linux, on macOS and the BSDs
    }

    public void Dispose() => _file?.Dispose();
}
