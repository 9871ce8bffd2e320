using System.Runtime.InteropServices;

namespace SevenTails.Engine;

/// <summary>
/// Pixels on their way to the graphics device, kept outside the managed heap. A decoded atlas page is
/// megabytes that live for a frame or two; as managed arrays each one would stay committed until the
/// next full collection (which can be minutes away), so the working set would climb by every page
/// decoded. A block is given back to the system the moment it is disposed. One owner at a time.
/// </summary>
public sealed unsafe class PixelBlock : IDisposable
{
    byte* _data;

    public PixelBlock(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
    }

    /// <summary>Bytes in the block.</summary>
    public int Length { get; }

    public bool IsDisposed => _data == null;

    public Span<byte> Span => _data != null ? new Span<byte>(_data, Length) : throw new ObjectDisposedException(nameof(PixelBlock));

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // A block dropped without being disposed (a decode still running when its stage went) is freed here.
    ~PixelBlock() => Free();

    void Free()
    {
        var data = _data;
        _data = null;
        if (data != null) NativeMemory.Free(data);
    }
}
