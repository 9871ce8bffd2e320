using System.Buffers.Binary;
using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// The file of one atlas page as the content builder writes it: a 16-byte header ("STPG", version,
/// flags, width, height), then the pixels as RGBA8 rows, top to bottom, with premultiplied alpha, each
/// byte stored as its difference from the same channel of the pixel to its left (which deflates far
/// better than the pixels themselves). The archive deflates the file; reading it is an inflate into
/// the caller's buffer and one pass that adds the differences back.
/// </summary>
public static class AtlasPageFile
{
    public const int HeaderLength = 16;
    static ReadOnlySpan<byte> Magic => "STPG"u8;
    const ushort Version = 1;
    const ushort Premultiplied = 1, LeftDifferences = 2;

    /// <summary>True when the bytes begin like a page file.</summary>
    public static bool IsPage(ReadOnlySpan<byte> head) => head.Length >= HeaderLength && head[..4].SequenceEqual(Magic);

    /// <summary>The page's size from its header; false when it is not a page file of a known version.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> head, out int width, out int height)
    {
        width = height = 0;
        if (!IsPage(head) || BinaryPrimitives.ReadUInt16LittleEndian(head[4..]) != Version) return false;
        width = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        height = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        return width > 0 && height > 0 && (long)width * height <= 1 << 26;
    }

    /// <summary>A page file of straight-alpha RGBA pixels, premultiplied here so that the game need not.</summary>
    public static byte[] Write(int width, int height, ReadOnlySpan<byte> straightRgba)
    {
        if (straightRgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} pixels take {width * height * 4} bytes, not {straightRgba.Length}");
        var premultipliedRgba = straightRgba.ToArray();
        Premultiply(premultipliedRgba);
        var file = new byte[HeaderLength + premultipliedRgba.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), Premultiplied | LeftDifferences);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), height);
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
    /// Straight alpha to premultiplied alpha, in place. Filtering premultiplied texels never mixes the
    /// colour of a transparent texel into its neighbours, so soft edges show no dark fringe.
    /// </summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>
    /// Reads a page's pixels from a stream positioned at its start into a new block outside the
    /// managed heap (the caller disposes it). Throws <see cref="InvalidDataException"/> when the file
    /// is not a page or ends early.
    /// </summary>
    public static PixelBlock Read(Stream stream, out int width, out int height)
    {
        Span<byte> head = stackalloc byte[HeaderLength];
        try { stream.ReadExactly(head); }
        catch (EndOfStreamException) { throw new InvalidDataException("the page file is shorter than its header"); }
        if (!TryReadSize(head, out width, out height)) throw new InvalidDataException("not an atlas page file of version 1");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(head[6..]);
        if ((flags & Premultiplied) == 0) throw new InvalidDataException("the page's pixels are not premultiplied");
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
}
