using System.Buffers.Binary;

namespace SevenTails.Engine;

/// <summary>
/// Pictures in BC3 (DXT5) blocks, the compressed form graphics cards sample directly: each 4 x 4
/// pixels take 16 bytes (a quarter of RGBA8): eight for alpha (two end values and a 3-bit index a
/// pixel into the eight values between them, or six and exact 0 and 255 when the first end is not
/// above the second), eight for colour (two RGB565 ends and a 2-bit index a pixel into the four
/// colours on the line between them). Blocks run left to right, then down, rows of blocks top to bottom.
/// This is the reading side, for a device that cannot sample blocks itself: the builder encodes.
/// </summary>
public static class Bc3Blocks
{
    public const int BlockBytes = 16;

    /// <summary>Bytes of a block's alpha half (its first half; the colour half follows).</summary>
    public const int AlphaBytes = 8;

    /// <summary>The 3-bit alpha indices of a block's sixteen pixels (pixel i at bits 3i), from its alpha half.</summary>
    public static ulong AlphaIndices(ReadOnlySpan<byte> alphaHalf)
    {
        ulong bits = 0;
        for (int i = 0; i < 6; i++) bits |= (ulong)alphaHalf[2 + i] << (8 * i);
        return bits;
    }

    /// <summary>Bytes of the blocks of a picture of this size (its sides rounded up to whole blocks).</summary>
    public static long Length(int width, int height) => (long)((width + 3) / 4) * ((height + 3) / 4) * BlockBytes;

    /// <summary>
    /// The eight alpha values of a block from its two ends, as the cards compute them (rounded to the nearest).
    /// </summary>
    public static void AlphaPalette(int a0, int a1, Span<int> palette)
    {
        palette[0] = a0;
        palette[1] = a1;
        if (a0 > a1)
        {
            for (int i = 1; i < 7; i++) palette[i + 1] = ((7 - i) * a0 + i * a1 + 3) / 7;
        }
        else
        {
            for (int i = 1; i < 5; i++) palette[i + 1] = ((5 - i) * a0 + i * a1 + 2) / 5;
            palette[6] = 0;
            palette[7] = 255;
        }
    }

    /// <summary>An RGB565 colour as 8-bit channels (the top bits repeated into the low ones).</summary>
    public static (int R, int G, int B) Expand565(int c) => (Expand((c >> 11) & 31, 5), Expand((c >> 5) & 63, 6), Expand(c & 31, 5));

    /// <summary>A 5-bit or 6-bit channel as 8 bits, its top bits repeated into the low ones.</summary>
    public static int Expand(int value, int bits) => (value << (8 - bits)) | (value >> (2 * bits - 8));

    /// <summary>The four colours of a block from its two ends (RGB, 8 bits a channel, 12 values).</summary>
    public static void ColourPalette(int c0, int c1, Span<int> palette)
    {
        var (r0, g0, b0) = Expand565(c0);
        var (r1, g1, b1) = Expand565(c1);
        palette[0] = r0; palette[1] = g0; palette[2] = b0;
        palette[3] = r1; palette[4] = g1; palette[5] = b1;
        palette[6] = (2 * r0 + r1 + 1) / 3; palette[7] = (2 * g0 + g1 + 1) / 3; palette[8] = (2 * b0 + b1 + 1) / 3;
        palette[9] = (r0 + 2 * r1 + 1) / 3; palette[10] = (g0 + 2 * g1 + 1) / 3; palette[11] = (b0 + 2 * b1 + 1) / 3;
    }

    /// <summary>Decodes one block into a 4 x 4 square of RGBA8 pixels at <paramref name="rgba"/>, rows <paramref name="stride"/> bytes apart, clipped to <paramref name="columns"/> x <paramref name="rows"/>.</summary>
    public static void DecodeBlock(ReadOnlySpan<byte> block, Span<byte> rgba, int stride, int columns = 4, int rows = 4)
    {
        Span<int> alpha = stackalloc int[8];
        Span<int> colour = stackalloc int[12];
        AlphaPalette(block[0], block[1], alpha);
        ulong alphaBits = AlphaIndices(block);
        var colourHalf = block[AlphaBytes..];
        ColourPalette(BinaryPrimitives.ReadUInt16LittleEndian(colourHalf), BinaryPrimitives.ReadUInt16LittleEndian(colourHalf[2..]), colour);
        uint colourBits = BinaryPrimitives.ReadUInt32LittleEndian(colourHalf[4..]);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int p = y * 4 + x;
                int c = (int)(colourBits >> (2 * p)) & 3;
                int at = y * stride + x * 4;
                rgba[at] = (byte)colour[c * 3];
                rgba[at + 1] = (byte)colour[c * 3 + 1];
                rgba[at + 2] = (byte)colour[c * 3 + 2];
                rgba[at + 3] = (byte)alpha[(int)(alphaBits >> (3 * p)) & 7];
            }
        }
    }

    /// <summary>Decodes a picture's blocks into RGBA8 rows (width x height x 4 bytes).</summary>
    public static void Decode(ReadOnlySpan<byte> blocks, int width, int height, Span<byte> rgba)
    {
        if (blocks.Length < Length(width, height)) throw new ArgumentException($"a {width} x {height} picture takes {Length(width, height)} bytes of blocks, not {blocks.Length}", nameof(blocks));
        if (rgba.Length < width * height * 4) throw new ArgumentException($"a {width} x {height} picture takes {width * height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        int across = (width + 3) / 4, stride = width * 4;
        for (int by = 0; by * 4 < height; by++)
            for (int bx = 0; bx < across; bx++)
            {
                var block = blocks.Slice((by * across + bx) * BlockBytes, BlockBytes);
                DecodeBlock(block, rgba[(by * 4 * stride + bx * 16)..], stride, Math.Min(4, width - bx * 4), Math.Min(4, height - by * 4));
            }
    }
}
