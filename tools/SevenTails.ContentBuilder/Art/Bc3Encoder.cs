using System.Buffers.Binary;
using SevenTails.Engine;

namespace SevenTails.ContentBuilder.Art;

/// <summary>
/// Encodes premultiplied RGBA8 pictures into BC3 blocks (<see cref="Bc3Blocks"/>), which the game's
/// graphics card keeps at a quarter of the memory. Each block's alpha takes whichever of the two
/// alpha modes fits it better; its colour line is the pixels' principal axis, its ends then refitted
/// by least squares to the colours the indices chose, and the best of the tries (measured after the
/// ends are rounded to RGB565) is kept. A block of one colour takes the pair of ends whose
/// one-third point comes nearest that colour, so flat areas keep their colour to a level or so. A
/// block with transparent pixels has black for one end of its colour line and gives it to them, so a
/// transparent pixel stays black and premultiplied edges add no light to what lies beneath.
/// Deterministic; rows of blocks are encoded in parallel.
/// </summary>
public static class Bc3Encoder
{
    /// <summary>The blocks of a picture whose sides are multiples of 4 (the packer's pages are); the pixels are only read.</summary>
    public static byte[] Encode(int width, int height, byte[] premultipliedRgba)
    {
        if (premultipliedRgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} pixels take {width * height * 4} bytes, not {premultipliedRgba.Length}");
        var blocks = new byte[Bc3Blocks.Length(width, height)];
        int across = (width + 3) / 4, down = (height + 3) / 4;
        Parallel.For(0, down, by =>
        {
            Span<byte> pixels = stackalloc byte[64];
            for (int bx = 0; bx < across; bx++)
            {
                // A block past the picture's edge repeats its last row and column.
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        int sx = Math.Min(bx * 4 + x, width - 1), sy = Math.Min(by * 4 + y, height - 1);
                        premultipliedRgba.AsSpan((sy * width + sx) * 4, 4).CopyTo(pixels[((y * 4 + x) * 4)..]);
                    }
                EncodeBlock(pixels, blocks.AsSpan((by * across + bx) * Bc3Blocks.BlockBytes, Bc3Blocks.BlockBytes));
            }
        });
        return blocks;
    }

    /// <summary>One block from 16 RGBA8 pixels, rows of four.</summary>
    public static void EncodeBlock(ReadOnlySpan<byte> pixels, Span<byte> block)
    {
        var alphaHalf = block[..Bc3Blocks.AlphaBytes];
        var colourHalf = block[Bc3Blocks.AlphaBytes..];
        EncodeAlpha(pixels, alphaHalf);
        int clear = ClearPixels(alphaHalf);
        if (clear == 0) EncodeColour(pixels, colourHalf);
        else EncodeColourOverBlack(pixels, clear, colourHalf);
    }

    /// <summary>The pixels (a bit each) whose alpha, as the block's alpha half gives it back, is 0.</summary>
    static int ClearPixels(ReadOnlySpan<byte> alphaBlock)
    {
        Span<int> palette = stackalloc int[8];
        Bc3Blocks.AlphaPalette(alphaBlock[0], alphaBlock[1], palette);
        ulong bits = Bc3Blocks.AlphaIndices(alphaBlock);
        int clear = 0;
        for (int i = 0; i < 16; i++)
            if (palette[(int)(bits >> (3 * i)) & 7] == 0) clear |= 1 << i;
        return clear;
    }

    static void EncodeAlpha(ReadOnlySpan<byte> pixels, Span<byte> block)
    {
        int min = 255, max = 0, innerMin = 255, innerMax = 0;
        for (int i = 0; i < 16; i++)
        {
            int a = pixels[i * 4 + 3];
            min = Math.Min(min, a);
            max = Math.Max(max, a);
            if (a != 0 && a != 255) { innerMin = Math.Min(innerMin, a); innerMax = Math.Max(innerMax, a); }
        }
        if (min == max)
        {
            block[0] = block[1] = (byte)min;
            block[2..8].Clear();
            return;
        }
        // Eight values between the ends, or six between the inner ends and exact 0 and 255.
        Span<byte> best = stackalloc byte[8];
        long bestError = AlphaTry(pixels, max, min, best);
        if (innerMin <= innerMax)
        {
            Span<byte> other = stackalloc byte[8];
            long error = AlphaTry(pixels, innerMin, innerMax, other);
            if (error < bestError) { bestError = error; other.CopyTo(best); }
        }
        best.CopyTo(block);
    }

    static long AlphaTry(ReadOnlySpan<byte> pixels, int a0, int a1, Span<byte> block)
    {
        Span<int> palette = stackalloc int[8];
        Bc3Blocks.AlphaPalette(a0, a1, palette);
        ulong bits = 0;
        long error = 0;
        for (int i = 0; i < 16; i++)
        {
            int a = pixels[i * 4 + 3], pick = 0, pickError = int.MaxValue;
            for (int k = 0; k < 8; k++)
            {
                int d = Math.Abs(palette[k] - a);
                if (d < pickError) { pickError = d; pick = k; }
            }
            bits |= (ulong)pick << (3 * i);
            error += pickError * pickError;
        }
        block[0] = (byte)a0;
        block[1] = (byte)a1;
        for (int i = 0; i < 6; i++) block[2 + i] = (byte)(bits >> (8 * i));
        return error;
    }

    static void EncodeColour(ReadOnlySpan<byte> pixels, Span<byte> block)
    {
        Span<float> c = stackalloc float[48];
        float mr = 0, mg = 0, mb = 0;
        bool flat = true;
        for (int i = 0; i < 16; i++)
        {
            c[i * 3] = pixels[i * 4];
            c[i * 3 + 1] = pixels[i * 4 + 1];
            c[i * 3 + 2] = pixels[i * 4 + 2];
            mr += c[i * 3]; mg += c[i * 3 + 1]; mb += c[i * 3 + 2];
            if (pixels[i * 4] != pixels[0] || pixels[i * 4 + 1] != pixels[1] || pixels[i * 4 + 2] != pixels[2]) flat = false;
        }
        if (flat)
        {
            FlatColour(pixels[0], pixels[1], pixels[2], block);
            return;
        }
        mr /= 16; mg /= 16; mb /= 16;

        // The principal axis of the colours, by power iteration on their covariance.
        float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        for (int i = 0; i < 16; i++)
        {
            float r = c[i * 3] - mr, g = c[i * 3 + 1] - mg, b = c[i * 3 + 2] - mb;
            xx += r * r; xy += r * g; xz += r * b; yy += g * g; yz += g * b; zz += b * b;
        }
        var (ar, ag, ab) = DominantAxis(xx, xy, xz, yy, yz, zz);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 16; i++)
        {
            float t = (c[i * 3] - mr) * ar + (c[i * 3 + 1] - mg) * ag + (c[i * 3 + 2] - mb) * ab;
            lo = Math.Min(lo, t);
            hi = Math.Max(hi, t);
        }
        Span<float> e = stackalloc float[6];
        e[0] = mr + ar * hi; e[1] = mg + ag * hi; e[2] = mb + ab * hi;
        e[3] = mr + ar * lo; e[4] = mg + ag * lo; e[5] = mb + ab * lo;

        Span<byte> best = stackalloc byte[8];
        Span<byte> tryBlock = stackalloc byte[8];
        Span<int> picks = stackalloc int[16];
        Span<float> bestEnds = stackalloc float[6];
        long bestError = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long error = ColourTry(pixels, Pack565(e[0], e[1], e[2]), Pack565(e[3], e[4], e[5]), tryBlock, picks);
            if (error < bestError) { bestError = error; tryBlock.CopyTo(best); e.CopyTo(bestEnds); }
            if (error == 0 || !Refit(c, picks, e)) break;
        }
        // Rounding each end's channels to the nearest RGB565 level is not always best: on a gentle
        // gradient it moves whole blocks by a level or more, which shows as blotches. Each channel of
        // each end is tried rounded down and up.
        for (int mask = 0; mask < 64 && bestError > 0; mask++)
        {
            int c0 = PackDirected(bestEnds[0], bestEnds[1], bestEnds[2], mask), c1 = PackDirected(bestEnds[3], bestEnds[4], bestEnds[5], mask >> 3);
            long error = ColourTry(pixels, c0, c1, tryBlock, picks);
            if (error < bestError) { bestError = error; tryBlock.CopyTo(best); }
        }
        best.CopyTo(block);
    }

    /// <summary>
    /// The direction a symmetric 3 x 3 matrix stretches most (its leading eigenvector), by eight
    /// rounds of power iteration from (1, 1, 1): the colours' principal axis, given their covariance
    /// or their second moments.
    /// </summary>
    static (float R, float G, float B) DominantAxis(float xx, float xy, float xz, float yy, float yz, float zz)
    {
        float ar = 1, ag = 1, ab = 1;
        for (int k = 0; k < 8; k++)
        {
            float nr = xx * ar + xy * ag + xz * ab, ng = xy * ar + yy * ag + yz * ab, nb = xz * ar + yz * ag + zz * ab;
            float len = MathF.Sqrt(nr * nr + ng * ng + nb * nb);
            if (len < 1e-6f) break;
            ar = nr / len; ag = ng / len; ab = nb / len;
        }
        return (ar, ag, ab);
    }

    /// <summary>
    /// A block where some pixels are transparent. Blended premultiplied, whatever colour such a pixel
    /// keeps is added to what lies beneath it, so one end is black and those pixels take it; the other
    /// end is fitted to the rest, which lie on the line from black through it (an edge fading out does).
    /// </summary>
    static void EncodeColourOverBlack(ReadOnlySpan<byte> pixels, int clear, Span<byte> block)
    {
        Span<float> c = stackalloc float[48];
        for (int i = 0; i < 48; i++) c[i] = pixels[i / 3 * 4 + i % 3];

        // The direction from black the colours lie along most, by power iteration on their second
        // moments about black; the end then reaches the farthest of them along it.
        float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        for (int i = 0; i < 16; i++)
        {
            if ((clear & (1 << i)) != 0) continue;
            float r = c[i * 3], g = c[i * 3 + 1], b = c[i * 3 + 2];
            xx += r * r; xy += r * g; xz += r * b; yy += g * g; yz += g * b; zz += b * b;
        }
        var (ar, ag, ab) = DominantAxis(xx, xy, xz, yy, yz, zz);
        float hi = 0;
        for (int i = 0; i < 16; i++)
            if ((clear & (1 << i)) == 0) hi = Math.Max(hi, c[i * 3] * ar + c[i * 3 + 1] * ag + c[i * 3 + 2] * ab);
        Span<float> end = [ar * hi, ag * hi, ab * hi];

        Span<byte> best = stackalloc byte[8];
        Span<byte> tryBlock = stackalloc byte[8];
        Span<int> picks = stackalloc int[16];
        Span<float> bestEnd = stackalloc float[3];
        long bestError = long.MaxValue;
        ReadOnlySpan<float> weight = [1f, 0f, 2f / 3f, 1f / 3f];
        for (int round = 0; round < 3; round++)
        {
            long error = ColourTry(pixels, Pack565(end[0], end[1], end[2]), 0, tryBlock, picks, clear);
            if (error < bestError) { bestError = error; tryBlock.CopyTo(best); end.CopyTo(bestEnd); }
            if (error == 0) break;
            // The end that fits best by least squares, given the share of it each pixel chose.
            float ww = 0, wr = 0, wg = 0, wb = 0;
            for (int i = 0; i < 16; i++)
            {
                if ((clear & (1 << i)) != 0) continue;
                float w = weight[picks[i]];
                ww += w * w; wr += w * c[i * 3]; wg += w * c[i * 3 + 1]; wb += w * c[i * 3 + 2];
            }
            if (ww < 1e-6f) break;
            end[0] = wr / ww; end[1] = wg / ww; end[2] = wb / ww;
        }
        for (int mask = 0; mask < 8 && bestError > 0; mask++)
        {
            long error = ColourTry(pixels, PackDirected(bestEnd[0], bestEnd[1], bestEnd[2], mask), 0, tryBlock, picks, clear);
            if (error < bestError) { bestError = error; tryBlock.CopyTo(best); }
        }
        best.CopyTo(block);
    }

    /// <summary>An end in RGB565, each channel rounded down or up as the bits of <paramref name="up"/> say (red, green, blue).</summary>
    static int PackDirected(float r, float g, float b, int up)
    {
        static int Level(float v, int top, bool roundUp)
        {
            float x = Math.Clamp(v, 0, 255) * top / 255;
            return Math.Clamp(roundUp ? (int)MathF.Ceiling(x) : (int)MathF.Floor(x), 0, top);
        }
        return (Level(r, 31, (up & 1) != 0) << 11) | (Level(g, 63, (up & 2) != 0) << 5) | Level(b, 31, (up & 4) != 0);
    }

    /// <summary>The ends that fit the colours best by least squares, given the palette entry each pixel chose; false when they cannot be solved for.</summary>
    static bool Refit(ReadOnlySpan<float> c, ReadOnlySpan<int> picks, Span<float> e)
    {
        ReadOnlySpan<float> weightOfFirst = [1f, 0f, 2f / 3f, 1f / 3f];
        float aa = 0, ab = 0, bb = 0, ar = 0, ag = 0, abl = 0, br = 0, bg = 0, bbl = 0;
        for (int i = 0; i < 16; i++)
        {
            float a = weightOfFirst[picks[i]], b = 1 - a;
            aa += a * a; ab += a * b; bb += b * b;
            ar += a * c[i * 3]; ag += a * c[i * 3 + 1]; abl += a * c[i * 3 + 2];
            br += b * c[i * 3]; bg += b * c[i * 3 + 1]; bbl += b * c[i * 3 + 2];
        }
        float det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f) return false;
        float inv = 1 / det;
        e[0] = (bb * ar - ab * br) * inv; e[1] = (bb * ag - ab * bg) * inv; e[2] = (bb * abl - ab * bbl) * inv;
        e[3] = (aa * br - ab * ar) * inv; e[4] = (aa * bg - ab * ag) * inv; e[5] = (aa * bbl - ab * abl) * inv;
        return true;
    }

    static int Pack565(float r, float g, float b)
    {
        int R = (int)MathF.Round(Math.Clamp(r, 0, 255) * 31 / 255), G = (int)MathF.Round(Math.Clamp(g, 0, 255) * 63 / 255), B = (int)MathF.Round(Math.Clamp(b, 0, 255) * 31 / 255);
        return (R << 11) | (G << 5) | B;
    }

    /// <summary>
    /// Indices for the ends, each pixel the nearest of the four colours, and their squared error.
    /// The pixels of <paramref name="clear"/> take the second end (black, where it is used) and add no error.
    /// </summary>
    static long ColourTry(ReadOnlySpan<byte> pixels, int c0, int c1, Span<byte> block, Span<int> picks, int clear = 0)
    {
        Span<int> palette = stackalloc int[12];
        Bc3Blocks.ColourPalette(c0, c1, palette);
        uint bits = 0;
        long error = 0;
        for (int i = 0; i < 16; i++)
        {
            if ((clear & (1 << i)) != 0)
            {
                picks[i] = 1;
                bits |= 1u << (2 * i);
                continue;
            }
            int r = pixels[i * 4], g = pixels[i * 4 + 1], b = pixels[i * 4 + 2];
            int pick = 0, pickError = int.MaxValue;
            for (int k = 0; k < 4; k++)
            {
                int dr = palette[k * 3] - r, dg = palette[k * 3 + 1] - g, db = palette[k * 3 + 2] - b;
                int d = dr * dr + dg * dg + db * db;
                if (d < pickError) { pickError = d; pick = k; }
            }
            picks[i] = pick;
            bits |= (uint)pick << (2 * i);
            error += pickError;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(block, (ushort)c0);
        BinaryPrimitives.WriteUInt16LittleEndian(block[2..], (ushort)c1);
        BinaryPrimitives.WriteUInt32LittleEndian(block[4..], bits);
        return error;
    }

    /// <summary>For each 8-bit level, the 5-bit (then 6-bit) ends whose one-third point (index 2) comes nearest it.</summary>
    static readonly (byte First, byte Second)[] Nearest5 = NearestPairs(5), Nearest6 = NearestPairs(6);

    static (byte, byte)[] NearestPairs(int bits)
    {
        int top = (1 << bits) - 1;
        var table = new (byte, byte)[256];
        for (int v = 0; v < 256; v++)
        {
            int bestError = int.MaxValue;
            for (int a = 0; a <= top; a++)
                for (int b = 0; b <= top; b++)
                {
                    int ea = Bc3Blocks.Expand(a, bits), eb = Bc3Blocks.Expand(b, bits);
                    int error = Math.Abs((2 * ea + eb + 1) / 3 - v) * 1024 + Math.Abs(ea - eb);
                    if (error < bestError) { bestError = error; table[v] = ((byte)a, (byte)b); }
                }
        }
        return table;
    }

    static void FlatColour(int r, int g, int b, Span<byte> block)
    {
        var (r0, r1) = Nearest5[r];
        var (g0, g1) = Nearest6[g];
        var (b0, b1) = Nearest5[b];
        BinaryPrimitives.WriteUInt16LittleEndian(block, (ushort)((r0 << 11) | (g0 << 5) | b0));
        BinaryPrimitives.WriteUInt16LittleEndian(block[2..], (ushort)((r1 << 11) | (g1 << 5) | b1));
        BinaryPrimitives.WriteUInt32LittleEndian(block[4..], 0xAAAAAAAAu); // index 2 for every pixel
    }
}
