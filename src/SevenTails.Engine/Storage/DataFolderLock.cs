namespace SevenTails.Engine;

/// <summary>
/// Keeps one game at a time on a data folder: an exclusive lock on a small file in it, held while the
/// game runs. The operating system drops the lock when the process ends in any way, a crash or a
/// kill included, so a folder is never left taken by a game that is gone.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder. Null when another game holds it (<paramref name="inUse"/> true) or when the
    /// lock file cannot be made at all (<paramref name="problem"/> says why; the game then runs unlocked).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse, out string? problem)
    {
        inUse = false;
        problem = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            inUse = IsHeldElsewhere(ex);
            if (!inUse) problem = $"cannot lock {path}: {ex.Message}";
            return null;
        }
    }

    // The lock is refused with EWOULDBLOCK on Unix, and as a sharing or lock violation on Windows.
    static bool IsHeldElsewhere(Exception ex) =>
        ex is IOException && (ex.HResult == 11 || (ex.HResult & 0xFFFF) is 0x20 or 0x21);

    public void Dispose() => _stream.Dispose();
}
