/*
 * Encodes pictures and tones into complete files in memory, with no image or audio library. Png
 * compresses the pixel rows and wraps them in chunks, each closed by a checksum from the
 * table-driven Crc32; SolidPng only fills a pixel buffer and hands it to Png. Wav stands apart and
 * writes a fixed 44-byte header followed by its samples. PNG numbers are big-endian and WAVE
 * numbers little-endian, so the two sets of writes must not be mixed.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SevenTails.Toolkit.Authoring;

/// <summary>Writes the small PNG and WAVE files that packages are made of (8-bit RGBA pictures, 16-bit PCM sounds).</summary>
public static class MediaFiles
{
    /// <summary>A PNG of straight-alpha RGBA pixels, rows top to bottom.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        var raw = new MemoryStream();
        // Disposing the stream at the end of this block writes the last compressed data and the
        // zlib checksum, so raw may only be read after it.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row is preceded by its filter type, so a row takes width * 4 + 1 bytes
                // before compression.
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A picture of one colour.</summary>
    public static byte[] SolidPng(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return Png(width, height, px);
    }

    /// <summary>A mono 16-bit PCM WAVE file of a sine tone (frequency 0: silence).</summary>
    public static byte[] Wav(float seconds = 0.05f, float frequency = 440, int sampleRate = 22050)
    {
        // The fraction is cut off, so the defaults give 1102 samples from 1102.5; even a zero
        // length yields one sample.
        int samples = Math.Max(1, (int)(seconds * sampleRate));
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: with 1102 samples the file has 2248
        // bytes and this field says 2240.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        for (int i = 0; i < samples; i++)
        {
            // The peak of 8000 is about a quarter of the 16-bit range, so the cast cannot
            // overflow. A negative frequency gives silence too.
            short v = (short)(frequency > 0 ? 8000 * MathF.Sin(2 * MathF.PI * frequency * i / sampleRate) : 0);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), v);
        }
        return b;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so it is run over both in turn and inverted only at the end. An empty
    /// chunk such as IEND still gets a checksum, of its type.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head[4..], 0xFFFFFFFF);
        crc = Crc32(data, crc) ^ 0xFFFFFFFF;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint[]? _crcTable;

    /// <summary>
    /// Carries a running value without the initial or final inversion, which lets Chunk feed it two
    /// pieces as if they were one.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        var table = _crcTable ??= MakeTable();
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one per bit of the index, with the reflected CRC-32 polynomial. For n
            // = 128, seven plain shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
