/*
 * Builds a complete TrueType font in memory, big-endian throughout, from constants alone. Create
 * asks one helper per table for its bytes, then writes the file header, a directory entry for each
 * table and the tables themselves. A character finds its width in two steps: the cmap table turns
 * its code point into one of four glyph numbers, and hmtx gives that glyph's advance. The order of
 * the advances in Create and the glyph numbers in Groups therefore have to change together.
 */
using System.Buffers.Binary;

namespace SevenTails.Toolkit.Authoring;

/// <summary>
/// A TrueType font whose glyphs are blank, with fixed advances: a space is a quarter of the size wide,
/// other Latin characters half of it, CJK characters the whole size; the line is the size high.
/// Tests, benchmarks and headless tools lay text out with it when no real font file is at hand, and
/// get widths they can count on.
/// </summary>
public static class BlankFont
{
    /// <summary>
    /// Fractions of the font size; Create multiplies them by UnitsPerEm and truncates to whole
    /// units, so 0.25 becomes 250.
    /// </summary>
    public const float SpaceAdvance = 0.25f, LatinAdvance = 0.5f, CjkAdvance = 1f, OtherAdvance = 0.5f;

    const int UnitsPerEm = 1000;

    /// <summary>
    /// Inclusive code point ranges, kept ascending and without overlap because cmap readers may
    /// search them in order. Glyph is an index into the advances array in Create. A character
    /// outside the ranges, such as U+00E9, falls to glyph 0 and gets OtherAdvance.
    /// </summary>
    static readonly (uint First, uint Last, ushort Glyph)[] Groups =
    {
        (0x20, 0x20, 1),
        (0x21, 0x7E, 2),
        (0x2E80, 0x9FFF, 3),
        (0xAC00, 0xD7AF, 3),
        (0xF900, 0xFAFF, 3),
        (0xFE30, 0xFE4F, 3),
        (0xFF00, 0xFFEF, 3),
        (0x20000, 0x2FFFF, 3),
    };

    public static byte[] Create()
    {
        // Indexed by glyph number: 0 other, 1 space, 2 Latin, 3 CJK, giving 500, 250, 500 and 1000
        // units.
        ushort[] advances = { (ushort)(OtherAdvance * UnitsPerEm), (ushort)(SpaceAdvance * UnitsPerEm), (ushort)(LatinAdvance * UnitsPerEm), (ushort)(CjkAdvance * UnitsPerEm) };
        // The table directory must be in ascending tag order, which the ordinal sort gives. Both
        // loops below walk this dictionary, so the recorded offsets match the order of writing.
        // The zeroed loca gives each glyph equal start and end offsets, meaning no outline.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = new byte[4],
            ["head"] = Head(),
            ["hhea"] = Hhea(advances.Length),
            ["hmtx"] = Hmtx(advances),
            ["loca"] = new byte[(advances.Length + 1) * 2],
            ["maxp"] = Maxp(advances.Length),
        };
        // Table data starts after the 12-byte header and one 16-byte entry per table: 12 + 16 * 7
        // = 124.
        int offset = 12 + 16 * tables.Count;
        var output = new MemoryStream();
        var header = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Count);
        int record = 12;
        foreach (var (tag, data) in tables)
        {
            for (int i = 0; i < 4; i++) header[record + i] = (byte)tag[i];
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(record + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(record + 12), (uint)data.Length);
            // Tables start on 4-byte boundaries: the 54 bytes of head take up 56, while the
            // directory keeps the true length of 54. The padding written below must round the same
            // way.
            offset += (data.Length + 3) & ~3;
            record += 16;
        }
        output.Write(header);
        foreach (var data in tables.Values)
        {
            output.Write(data);
            output.Write(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return output.ToArray();
    }

    static byte[] Cmap()
    {
        // A 16-byte subtable header and 12 bytes per group: 112 for the eight groups.
        int sub = 16 + 12 * Groups.Length;
        var b = new byte[12 + sub];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), 1);      // one encoding record
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 3);      // Microsoft
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), 10);     // full Unicode
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 12);
        var s = b.AsSpan(12);
        // In this format a whole range shares one glyph, whereas format 12 would count glyph
        // numbers upwards through the range.
        BinaryPrimitives.WriteUInt16BigEndian(s, 13);               // many-to-one ranges
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], (uint)sub);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], (uint)Groups.Length);
        for (int i = 0; i < Groups.Length; i++)
        {
            var g = s[(16 + 12 * i)..];
            BinaryPrimitives.WriteUInt32BigEndian(g, Groups[i].First);
            BinaryPrimitives.WriteUInt32BigEndian(g[4..], Groups[i].Last);
            BinaryPrimitives.WriteUInt32BigEndian(g[8..], Groups[i].Glyph);
        }
        return b;
    }

    static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        // The magic number the TrueType format requires in this table.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(38), -200);   // yMin
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(40), 1000);   // xMax
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(42), 800);    // yMax
        return b;                                                    // short offsets in loca
    }

    /// <summary>
    /// Ascent 800 and descent 200 add up to the 1000 units of the em, with the line gap left at
    /// zero, so a line is exactly the font size high. The metric count has to equal the number of
    /// entries in hmtx.
    /// </summary>
    static byte[] Hhea(int metrics)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);     // ascender
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);    // descender
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(18), 1);      // caret slope rise
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)metrics);
        return b;
    }

    static byte[] Hmtx(ushort[] advances)
    {
        // Four bytes per glyph: the advance, then a left side bearing that stays zero.
        var b = new byte[advances.Length * 4];
        for (int i = 0; i < advances.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i * 4), advances[i]);
        return b;
    }

    static byte[] Maxp(int glyphs)
    {
        var b = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs);
        return b;
    }
}
