using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SevenTails.Engine;

/// <summary>What a path names on disk, as far as reading a stored file cares.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, a device, a socket: opening it can block or read forever, so it is never read.</summary>
    Special,
}

/// <summary>
/// File checks the stored files need and .NET does not offer: what kind of file a path is (without
/// opening it, since opening a named pipe blocks until someone writes to it), and a log file opened
/// in true append mode, so that two processes appending to one log never write over each other's lines.
/// </summary>
public static partial class FileKinds
{
    /// <summary>The kind of the file a path names, following symbolic links.</summary>
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && TryLinuxMode(path, out int mode)) return KindOfMode(mode);
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
        return FileKind.Regular;
    }

    static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        _ => FileKind.Special,
    };

    // statx's record has the same layout on every Linux architecture; the mode is a 16-bit field at byte 28.
    const int AtFdCwd = -100, StatxType = 0x1, StatxBufferSize = 256, StatxModeOffset = 28;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);

    static bool TryLinuxMode(string path, out int mode)
    {
        mode = 0;
        try
        {
            var buffer = new byte[StatxBufferSize];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return false;
            mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // open(2) flags, the same on the Linux architectures .NET runs on.
    const int OWronly = 0x1, OCreat = 0x40, OAppend = 0x400, OCloexec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    /// <summary>
    /// A stream that appends to a file, creating it. On Linux every write goes to the end of the file
    /// as it is at that moment, whoever else appends; elsewhere it is .NET's append mode.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd = -1;
            try { fd = Open(path, OWronly | OCreat | OAppend | OCloexec, 0x1A4 /* 0644 */); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
            if (fd >= 0) return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        }
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }
}
