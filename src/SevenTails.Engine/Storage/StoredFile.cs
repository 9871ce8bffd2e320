using Microsoft.Win32.SafeHandles;

namespace SevenTails.Engine;

/// <summary>
/// Reads the small files the game keeps in its data folder (the settings, the window's size, the
/// device id). Only a regular file is read, opened so that a named pipe in its place never holds the
/// start up, and never more than such a file can hold, so that a link to /dev/zero or a huge file
/// cannot fill the memory. What stops a file being read comes back in words, for the log.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// The file's bytes; null when there is no file (<paramref name="problem"/> null) or when it is not
    /// a regular file, holds more than <paramref name="maxBytes"/> or cannot be read (the problem says which).
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        problem = null;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            problem = kind == FileKind.Directory ? "is a directory" : "is not a regular file (a pipe or a device)";
            return null;
        }
        try
        {
            using var handle = FileKinds.OpenRegularForReading(path);
            // One byte more than allowed tells a file that is too large, whatever size it claims.
            var buffer = new byte[maxBytes + 1];
            int total = ReadAt(handle, buffer, 0);
            if (total > maxBytes)
            {
                problem = $"holds more than {maxBytes} bytes, far more than it ever holds";
                return null;
            }
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>The last <paramref name="maxBytes"/> of a regular file at most (empty when it is not one, or cannot be read).</summary>
    public static byte[] ReadTail(string path, int maxBytes)
    {
        if (FileKinds.Of(path) != FileKind.Regular) return [];
        try
        {
            using var handle = FileKinds.OpenRegularForReading(path);
            long length = RandomAccess.GetLength(handle);
            var buffer = new byte[(int)Math.Min(length, maxBytes)];
            int total = ReadAt(handle, buffer, length - buffer.Length);
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }

    static int ReadAt(SafeFileHandle handle, byte[] buffer, long offset)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), offset + total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }
}
