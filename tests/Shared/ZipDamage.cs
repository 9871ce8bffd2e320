using System.Buffers.Binary;
using System.Text;

namespace SevenTails.Tests;

/// <summary>Damages a zip file the way a bad disk or a broken copy does: bytes flipped inside one entry's data.</summary>
static class ZipDamage
{
    /// <summary>A copy of <paramref name="zip"/> with a few bytes in the middle of <paramref name="entry"/>'s stored data inverted.</summary>
    public static byte[] FlipInside(byte[] zip, string entry)
    {
        var copy = zip.ToArray();
        for (int at = 0; at + 30 <= copy.Length; at++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(at)) != 0x04034b50) continue; // a local file header
            int compressed = (int)BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(at + 18));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(at + 26));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(at + 28));
            if (Encoding.UTF8.GetString(copy, at + 30, nameLength) != entry) continue;
            int data = at + 30 + nameLength + extraLength, middle = data + compressed / 2;
            for (int i = 0; i < 3 && middle + i < data + compressed; i++) copy[middle + i] ^= 0x5A;
            return copy;
        }
        throw new ArgumentException($"no entry '{entry}' in the zip");
    }
}
