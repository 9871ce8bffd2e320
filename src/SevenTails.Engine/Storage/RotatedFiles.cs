namespace SevenTails.Engine;

/// <summary>
/// A file that is kept small by rotation, as the log and the analytics reports are: once it grows past
/// <see cref="RotateBytes"/> it becomes NAME.1.EXT, the one before becomes NAME.2.EXT and so on, and
/// the oldest beyond <see cref="KeptFiles"/> is dropped ("game.log" → "game.1.log" → ... → "game.3.log").
/// </summary>
public static class RotatedFiles
{
    /// <summary>A file grows to this size before it is rotated.</summary>
    public const long RotateBytes = 1024 * 1024;
    /// <summary>How many rotated files are kept beside the current one.</summary>
    public const int KeptFiles = 3;

    /// <summary>The path of the n-th older file beside <paramref name="path"/> ("game.log", 2 → "game.2.log").</summary>
    public static string Older(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    /// <summary>Whether the file at <paramref name="path"/> exists and has grown past <see cref="RotateBytes"/>.</summary>
    public static bool IsFull(string path) => File.Exists(path) && new FileInfo(path).Length > RotateBytes;

    /// <summary>
    /// Moves the file to its first older name, each older one a place on, dropping the oldest. The file
    /// itself is then missing, for the caller to open anew. Throws what the file system throws.
    /// </summary>
    public static void Rotate(string path)
    {
        if (File.Exists(Older(path, KeptFiles))) File.Delete(Older(path, KeptFiles));
        for (int n = KeptFiles - 1; n >= 1; n--)
            if (File.Exists(Older(path, n))) File.Move(Older(path, n), Older(path, n + 1));
        File.Move(path, Older(path, 1));
    }
}
