/*
 * Works through a font from the outside in: header and table directory first, then the tables
 * behind the metrics, then the character maps and, where there are TrueType outlines, the glyph
 * offsets. Each step relies on sizes an earlier one established, so the order matters. No state is
 * kept and nothing is returned. FontFace calls it before handing the same bytes to StbTrueType,
 * and FontLibrary.Register turns the exception into a log entry.
 */
using System.Buffers.Binary;

namespace SevenTails.Engine;

/// <summary>
/// Checks a font file's structure before the rasteriser sees it. The rasteriser reads the file's
/// tables without bounds checks, so an empty, cut-off or garbage file would read past its end and
/// end the process; here every table it reads is checked to lie inside the file.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Throws <see cref="InvalidDataException"/> saying what is wrong, or returns when the font can be read.</summary>
    public static void Validate(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) throw new InvalidDataException("the file is empty");
        if (data.Length < 12) throw new InvalidDataException($"the file is {data.Length} bytes, too short for a font");
        uint tag = U32(data, 0);
        if (tag == 0x74746366) throw new InvalidDataException("it is a font collection (.ttc); one font per file is needed");
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F))
            throw new InvalidDataException("it is not a TrueType or OpenType font (the file does not start like one)");
        int numTables = U16(data, 4);
        // The directory follows the 12-byte header with 16 bytes per table, so 10 tables need 172
        // bytes.
        if (12 + numTables * 16 > data.Length) throw new InvalidDataException($"its table directory ({numTables} tables) runs past the end of the file");

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string name = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            // Held as long so that the sum of two 32-bit values cannot wrap; once it fits
            // data.Length, both also fit the int casts below.
            long offset = U32(data, rec + 8), length = U32(data, rec + 12);
            if (offset + length > data.Length) throw new InvalidDataException($"its table '{name}' runs past the end of the file");
            // If a name occurs twice, the first entry is kept.
            tables.TryAdd(name, ((int)offset, (int)length));
        }
        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(required)) throw new InvalidDataException($"it has no '{required}' table");

        var head = Table(data, tables, "head", 54);
        var hhea = Table(data, tables, "hhea", 36);
        var maxp = Table(data, tables, "maxp", 6);
        int glyphs = U16(maxp, 4);
        int longMetrics = U16(hhea, 34);
        // Glyphs beyond the listed metrics reuse the last advance, so at least one must exist.
        if (longMetrics == 0) throw new InvalidDataException("its 'hhea' table lists no glyph metrics");
        Table(data, tables, "hmtx", longMetrics * 4);
        CheckCmap(Table(data, tables, "cmap", 4));

        if (tables.ContainsKey("glyf"))
        {
            bool longOffsets = U16(head, 50) != 0;
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // begins.
            var loca = Table(data, tables, "loca", (glyphs + 1) * (longOffsets ? 4 : 2));
            long glyfLength = tables["glyf"].Length;
            for (int g = 0; g <= glyphs; g++)
            {
                // Short entries store half the byte offset: 300 means byte 600. An offset equal to
                // the table's length is allowed, as an empty last glyph has it.
                long at = longOffsets ? U32(loca, g * 4) : U16(loca, g * 2) * 2L;
                if (at > glyfLength) throw new InvalidDataException($"glyph {g} lies outside its 'glyf' table");
            }
        }
        else if (!tables.ContainsKey("CFF ")) throw new InvalidDataException("it has neither 'glyf' outlines nor a 'CFF ' table");
    }

    /// <summary>
    /// Slice stays in range because Validate has already checked each directory entry against the
    /// file. Offsets into the result count from the table's own start.
    /// </summary>
    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<string, (int Offset, int Length)> tables, string name, int atLeast)
    {
        if (!tables.TryGetValue(name, out var t)) throw new InvalidDataException($"it has no '{name}' table");
        if (t.Length < atLeast) throw new InvalidDataException($"its '{name}' table is {t.Length} bytes, too short");
        return data.Slice(t.Offset, t.Length);
    }

    static void CheckCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        if (4 + count * 8 > cmap.Length) throw new InvalidDataException("its 'cmap' table lists more encodings than it holds");
        for (int i = 0; i < count; i++)
        {
            // Offsets count from the start of 'cmap', not of the file.
            long offset = U32(cmap, 4 + i * 8 + 4);
            // Four bytes cover the format and the 16-bit field after it, which the default case
            // reads as the length.
            if (offset + 4 > cmap.Length) throw new InvalidDataException("a character map of its 'cmap' table lies outside it");
            int format = U16(cmap, (int)offset);
            // Formats 8 to 13 keep a 32-bit length after a reserved field, 14 right after the format.
            long length = format switch
            {
                8 or 10 or 12 or 13 => offset + 8 <= cmap.Length ? U32(cmap, (int)offset + 4) : long.MaxValue,
                14 => offset + 6 <= cmap.Length ? U32(cmap, (int)offset + 2) : long.MaxValue,
                _ => U16(cmap, (int)offset + 2),
            };
            if (offset + length > cmap.Length) throw new InvalidDataException($"a character map (format {format}) of its 'cmap' table runs past its end");
            if (format == 4)
            {
                // The field holds twice the segment count. A value of 20 gives 10 segments, which
                // need 16 + 80 = 96 bytes for the fixed fields and four 16-bit arrays.
                int segments = U16(cmap, (int)offset + 6) / 2;
                if (16 + segments * 8 > length) throw new InvalidDataException("a character map (format 4) of its 'cmap' table is cut off");
            }
        }
    }

    /// <summary>
    /// Font files are big-endian on every platform. Slice throws ArgumentOutOfRangeException if the
    /// bytes are not all there.
    /// </summary>
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
