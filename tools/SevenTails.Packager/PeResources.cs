using System.Reflection.PortableExecutable;
using System.Text;

namespace SevenTails.Packager;

/// <summary>
/// Reads the resource tree of a Windows program just far enough to tell whether it carries an icon
/// and what its version resource says.
/// </summary>
public sealed class PeResources
{
    const int IconGroup = 14, Version = 16;

    public bool HasIcon { get; private init; }
    public string? ProductVersion { get; private init; }
    public string? ProductName { get; private init; }

    public static PeResources Read(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var dir = pe.PEHeaders.PEHeader?.ResourceTableDirectory ?? throw new BadImageFormatException("no PE header");
        if (dir.Size == 0) return new PeResources();
        if (!pe.PEHeaders.TryGetDirectoryOffset(dir, out int rootOffset)) throw new BadImageFormatException("the resource table is outside the file");
        int rva = dir.RelativeVirtualAddress;
        int ToFile(int dataRva) => dataRva - rva + rootOffset;

        // Root: types; each type: names; each name: languages; each language: a data entry.
        var types = Children(image, rootOffset, rootOffset);
        byte[]? version = null;
        if (types.TryGetValue(Version, out int versionDir))
        {
            int data = FirstLeaf(image, rootOffset, versionDir);
            int dataRva = BitConverter.ToInt32(image, data), size = BitConverter.ToInt32(image, data + 4);
            version = image.AsSpan(ToFile(dataRva), size).ToArray();
        }
        return new PeResources
        {
            HasIcon = types.ContainsKey(IconGroup) && types.ContainsKey(3),
            ProductVersion = version is null ? null : VersionString(version, "ProductVersion"),
            ProductName = version is null ? null : VersionString(version, "ProductName"),
        };
    }

    /// <summary>The entries of one directory table by numeric id, as offsets of their subdirectories (or data entries).</summary>
    static Dictionary<int, int> Children(byte[] image, int root, int table)
    {
        int named = BitConverter.ToUInt16(image, table + 12), ids = BitConverter.ToUInt16(image, table + 14);
        var result = new Dictionary<int, int>();
        for (int i = 0; i < named + ids; i++)
        {
            int at = table + 16 + 8 * i;
            uint name = BitConverter.ToUInt32(image, at), target = BitConverter.ToUInt32(image, at + 4);
            int key = (name & 0x80000000) != 0 ? -1 - i : (int)name;
            result[key] = root + (int)(target & 0x7FFFFFFF);
        }
        return result;
    }

    static int FirstLeaf(byte[] image, int root, int table)
    {
        int names = table;
        for (int depth = 0; depth < 2; depth++) names = Children(image, root, names).Values.First();
        return names;
    }

    /// <summary>A value of the version resource's string table (UTF-16 "key\0value\0", aligned to four bytes).</summary>
    static string? VersionString(byte[] block, string key)
    {
        string text = Encoding.Unicode.GetString(block);
        int at = text.IndexOf(key + "\0", StringComparison.Ordinal);
        if (at < 0) return null;
        int start = at + key.Length + 1;
        while (start < text.Length && text[start] == '\0') start++;
        int end = text.IndexOf('\0', start);
        return end < 0 ? null : text[start..end];
    }
}
