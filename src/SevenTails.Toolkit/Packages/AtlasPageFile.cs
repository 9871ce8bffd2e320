using System.Buffers.Binary;
using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// The file of one atlas page as the content builder writes it: a 16-byte header ("STPG", version,
/// flags, width, height), then the pixels with premultiplied alpha. Version 1 holds RGBA8 rows, top
/// to bottom, each byte stored as its difference from the same channel of the pixel to its left
/// (which deflates far better than the pixels themselves). Version 2 holds BC3 blocks
/// (<see cref="Bc3Blocks"/>; both sides multiples of 4), a quarter of the bytes, which the graphics card keeps and samples as
/// they are: first every block's eight bytes of alpha, then every block's eight bytes of colour (the
/// two halves deflate better apart). The archive deflates the file; reading it is an inflate into
/// the caller's buffer and one pass that puts the pixels back together.
/// </summary>
public static class AtlasPageFile
{
    public const int HeaderLength = 16;
    static ReadOnlySpan<byte> Magic => "STPG"u8;
    const ushort RgbaVersion = 1, BlocksVersion = 2;
    const ushort Premultiplied = 1, LeftDifferences = 2;

    /// <summary>True when the bytes begin like a page file.</summary>
    public static bool IsPage(ReadOnlySpan<byte> head) => head.Length >= HeaderLength && head[..4].SequenceEqual(Magic);

    /// <summary>The page's size from its header; false when it is not a page file of a known version.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> head, out int width, out int height) => TryReadHeader(head, out width, out height, out _);

    static bool TryReadHeader(ReadOnlySpan<byte> head, out int width, out int height, out bool blocks)
    {
        width = height = 0;
        blocks = false;
        if (!IsPage(head)) return false;
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (version != RgbaVersion && version != BlocksVersion) return false;
        blocks = version == BlocksVersion;
        width = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        height = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        if (blocks && (width % 4 != 0 || height % 4 != 0)) return false;
        return width > 0 && height > 0 && (long)width * height <= 1 << 26;
    }

    static void WriteHeader(Span<byte> file, ushort version, ushort flags, int width, int height)
    {
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file[4..], version);
        BinaryPrimitives.WriteUInt16LittleEndian(file[6..], flags);
        BinaryPrimitives.WriteInt32LittleEndian(file[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(file[12..], height);
    }

    /// <summary>
    /// A page file of BC3 blocks of premultiplied pixels (<see cref="Bc3Blocks"/>, as the builder
    /// encodes them); the sides are multiples of 4, as graphics cards take blocks.
    /// </summary>
    public static byte[] WriteBlocks(int width, int height, ReadOnlySpan<byte> blocks)
    {
        if (width % 4 != 0 || height % 4 != 0) throw new ArgumentException($"a page of blocks is {width} x {height}: its sides must be multiples of 4");
        long length = Bc3Blocks.Length(width, height);
        if (blocks.Length != length) throw new ArgumentException($"{width} x {height} pixels take {length} bytes of blocks, not {blocks.Length}");
        var file = new byte[HeaderLength + length];
        WriteHeader(file, BlocksVersion, Premultiplied, width, height);
        int count = (int)(length / Bc3Blocks.BlockBytes), half = Bc3Blocks.BlockBytes / 2;
        var alpha = file.AsSpan(HeaderLength, count * half);
        var colour = file.AsSpan(HeaderLength + count * half);
        for (int b = 0; b < count; b++)
        {
            blocks.Slice(b * Bc3Blocks.BlockBytes, half).CopyTo(alpha[(b * half)..]);
            blocks.Slice(b * Bc3Blocks.BlockBytes + half, half).CopyTo(colour[(b * half)..]);
        }
        return file;
    }

    /// <summary>A page file of straight-alpha RGBA pixels, premultiplied here so that the game need not.</summary>
    public static byte[] Write(int width, int height, ReadOnlySpan<byte> straightRgba)
    {
        if (straightRgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} pixels take {width * height * 4} bytes, not {straightRgba.Length}");
        var premultipliedRgba = straightRgba.ToArray();
        StraightAlpha.Premultiply(premultipliedRgba);
        var file = new byte[HeaderLength + premultipliedRgba.Length];
        WriteHeader(file, RgbaVersion, Premultiplied | LeftDifferences, width, height);
        var pixels = file.AsSpan(HeaderLength);
        int row = width * 4;
        for (int y = 0; y < height; y++)
        {
            var src = premultipliedRgba.AsSpan(y * row, row);
            var dst = pixels.Slice(y * row, row);
            for (int i = 0; i < 4 && i < row; i++) dst[i] = src[i];
            for (int i = 4; i < row; i++) dst[i] = (byte)(src[i] - src[i - 4]);
        }
        return file;
    }

    /// <summary>
    /// Reads a page's pixels from a stream positioned at its start into a new block outside the
    /// managed heap (the caller disposes it): RGBA8 rows, or, when <paramref name="keepBlocks"/> and
    /// the page holds BC3 blocks, the blocks as they are (<paramref name="blocks"/> says which came).
    /// Throws <see cref="InvalidDataException"/> when the file is not a page or ends early.
    /// </summary>
    public static PixelBlock Read(Stream stream, bool keepBlocks, out int width, out int height, out bool blocks)
    {
        Span<byte> head = stackalloc byte[HeaderLength];
        try { stream.ReadExactly(head); }
        catch (EndOfStreamException) { throw new InvalidDataException("the page file is shorter than its header"); }
        if (!TryReadHeader(head, out width, out height, out blocks)) throw new InvalidDataException("not an atlas page file of version 1 or 2");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(head[6..]);
        if ((flags & Premultiplied) == 0) throw new InvalidDataException("the page's pixels are not premultiplied");
        if (blocks)
        {
            var read = ReadBlocks(stream, width, height);
            if (keepBlocks) return read;
            blocks = false;
            try
            {
                var rgba = new PixelBlock(width * height * 4);
                Bc3Blocks.Decode(read.Span, width, height, rgba.Span);
                return rgba;
            }
            finally { read.Dispose(); }
        }
        var block = new PixelBlock(width * height * 4);
        try
        {
            var pixels = block.Span;
            try { stream.ReadExactly(pixels); }
            catch (EndOfStreamException) { throw new InvalidDataException($"the {width} x {height} page ends early"); }
            if ((flags & LeftDifferences) != 0)
            {
                int row = width * 4;
                for (int y = 0; y < height; y++)
                {
                    var line = pixels.Slice(y * row, row);
                    for (int i = 4; i < line.Length; i++) line[i] = (byte)(line[i] + line[i - 4]);
                }
            }
            return block;
        }
        catch
        {
            block.Dispose();
            throw;
        }
    }

    /// <summary>A page's pixels as RGBA8 rows, whatever the file holds.</summary>
    public static PixelBlock Read(Stream stream, out int width, out int height) => Read(stream, keepBlocks: false, out width, out height, out _);

    /// <summary>The blocks of a version 2 page, their alpha and colour halves put back together.</summary>
    static PixelBlock ReadBlocks(Stream stream, int width, int height)
    {
        long length = Bc3Blocks.Length(width, height);
        int count = (int)(length / Bc3Blocks.BlockBytes), half = Bc3Blocks.BlockBytes / 2;
        var halves = new PixelBlock((int)length);
        var block = new PixelBlock((int)length);
        try
        {
            try { stream.ReadExactly(halves.Span); }
            catch (EndOfStreamException) { throw new InvalidDataException($"the {width} x {height} page ends early"); }
            var from = halves.Span;
            var to = block.Span;
            for (int b = 0; b < count; b++)
            {
                from.Slice(b * half, half).CopyTo(to[(b * Bc3Blocks.BlockBytes)..]);
                from.Slice((count + b) * half, half).CopyTo(to[(b * Bc3Blocks.BlockBytes + half)..]);
            }
            return block;
        }
        catch
        {
            block.Dispose();
            throw;
        }
        finally { halves.Dispose(); }
    }
}
