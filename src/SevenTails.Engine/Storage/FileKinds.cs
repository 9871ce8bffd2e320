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
/// opening it, since opening a named pipe blocks until someone writes to it), a stored file opened for
/// reading only when it is a regular file, and a log file opened in true append mode, so that two
/// processes appending to one log never write over each other's lines.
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
    const int ORdonly = 0x0, OWronly = 0x1, OCreat = 0x40, OAppend = 0x400, ONonblock = 0x800, OCloexec = 0x80000;
    const int AtEmptyPath = 0x1000;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxFd(int fd, string path, int flags, uint mask, byte[] buffer);

    /// <summary>The kind of an open file (Linux), or null when it cannot be told.</summary>
    static FileKind? KindOf(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var buffer = new byte[StatxBufferSize];
            if (StatxFd((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, buffer) != 0) return null;
            return KindOfMode(BitConverter.ToUInt16(buffer, StatxModeOffset));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        finally { if (added) handle.DangerousRelease(); }
    }

    /// <summary>Opens a stored file for reading, only if it is a regular file; throws <see cref="IOException"/> when it is not.</summary>
    public static SafeFileHandle OpenRegularForReading(string path)
    {
        if (OpenRegularOnLinux(path, ORdonly) is { } handle) return handle;
        if (Of(path) is not FileKind.Regular) throw new IOException($"{path} is not a regular file");
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    /// <summary>
    /// A stream that appends to a regular file, creating it. On Linux every write goes to the end of the
    /// file as it is at that moment, whoever else appends; elsewhere it is .NET's append mode.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (OpenRegularOnLinux(path, OWronly | OCreat | OAppend) is { } handle) return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        if (Of(path) is not (FileKind.Regular or FileKind.Missing)) throw new IOException($"{path} is not a regular file");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// Opens a file on Linux without waiting (a named pipe in its place would hold the caller until
    /// something came to its other end) and refuses it, once open, unless it is a regular file, so a
    /// file swapped between a look and the opening is refused too. Null elsewhere, or without libc.
    /// </summary>
    static SafeFileHandle? OpenRegularOnLinux(string path, int flags)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd;
        try { fd = Open(path, flags | ONonblock | OCloexec, 0x1A4 /* 0644, when it is made */); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (fd < 0) throw new IOException($"{path} cannot be opened: {Marshal.GetLastPInvokeErrorMessage()}");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (KindOf(handle) is { } kind and not FileKind.Regular)
        {
            handle.Dispose();
            throw new IOException($"{path} is not a regular file (a pipe or a device)");
        }
        return handle;
    }
}
