namespace Game.App;

/// <summary>
/// Keeps one running game per data folder: an exclusive lock on a file in the folder, held for the
/// run. The operating system drops it when the process ends, however it ends, so a crash or a kill
/// never leaves the folder locked. Two games on one folder would each write their progress over
/// the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The file the lock is held on; it stays in the folder between runs.</summary>
    public const string FileName = "game.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. False, with the one line to print, when another running game holds
    /// it; the folder is left as it was. A folder where the lock file cannot be made (read-only) is
    /// played without a lock, as before: nothing can be written there for another game to undo.
    /// </summary>
    public static bool TryAcquire(string dataDir, out DataFolderLock held, out string refusal)
    {
        refusal = "";
        try
        {
            // FileShare.None locks the whole file for this process on every platform (flock on Unix)
            var file = new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(file);
            return true;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            held = new DataFolderLock(null);
            refusal = $"error: the data folder {dataDir} is in use by another running game";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held = new DataFolderLock(null);
            return true;
        }
    }

    // the lock taken: EWOULDBLOCK on Unix (11 on Linux, 35 on macOS); a sharing or lock violation on Windows
    private static bool HeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult is 11 or 35;

    public void Dispose() => _file?.Dispose();
}
