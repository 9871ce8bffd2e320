using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SevenTails.Engine;

/// <summary>One entry of an archive's index.</summary>
public sealed record ArchiveEntry(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("kind")] string Kind);

/// <summary>
/// A resource archive (".rpack"): a zip file whose "index.json" lists the assets by name, kind and
/// entry. Everything is read into memory when the archive is opened; assets are then taken by name.
/// </summary>
public sealed class ResourceArchive
{
    public const string IndexEntry = "index.json";
    public const string Format = "rpack";

    readonly Dictionary<string, ArchiveEntry> _byName;
    readonly Dictionary<string, byte[]> _bytes;

    ResourceArchive(string name, Dictionary<string, ArchiveEntry> byName, Dictionary<string, byte[]> bytes)
    {
        Name = name;
        _byName = byName;
        _bytes = bytes;
    }

    /// <summary>The archive's file name.</summary>
    public string Name { get; }

    public IReadOnlyCollection<string> AssetNames => _byName.Keys;

    public bool Contains(string assetName) => _byName.ContainsKey(assetName);

    public string? KindOf(string assetName) => _byName.TryGetValue(assetName, out var e) ? e.Kind : null;

    /// <summary>The bytes of an asset, or null when the archive has none of that name.</summary>
    public byte[]? LoadBytes(string assetName) =>
        _byName.TryGetValue(assetName, out var e) && _bytes.TryGetValue(e.File, out var b) ? b : null;

    /// <summary>Reads an archive; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ResourceArchive Read(string name, Stream stream)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true); }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{name}: not a resource archive ({ex.Message})"); }
        using (zip)
        {
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException($"{name}: no {IndexEntry}");
            ArchiveIndex? index;
            try
            {
                using var s = indexEntry.Open();
                index = JsonSerializer.Deserialize<ArchiveIndex>(s);
            }
            catch (JsonException ex) { throw new InvalidDataException($"{name}: {IndexEntry} is malformed: {ex.Message}"); }
            if (index is null || index.Format != Format || index.Assets is null)
                throw new InvalidDataException($"{name}: {IndexEntry} is not an index of format '{Format}'");
            var byName = new Dictionary<string, ArchiveEntry>(StringComparer.Ordinal);
            var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var a in index.Assets)
            {
                if (string.IsNullOrEmpty(a.Name) || string.IsNullOrEmpty(a.File))
                    throw new InvalidDataException($"{name}: an index entry has no name or file");
                if (!byName.TryAdd(a.Name, a))
                    throw new InvalidDataException($"{name}: asset '{a.Name}' is listed twice");
                if (bytes.ContainsKey(a.File)) continue;
                var entry = zip.GetEntry(a.File) ?? throw new InvalidDataException($"{name}: asset '{a.Name}' names missing entry '{a.File}'");
                using var s = entry.Open();
                using var ms = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
                s.CopyTo(ms);
                bytes[a.File] = ms.ToArray();
            }
            return new ResourceArchive(name, byName, bytes);
        }
    }

    /// <summary>Writes an archive of the given assets (used by the content builder and tests).</summary>
    public static void Write(Stream output, IEnumerable<(string Name, string Kind, string File, byte[] Bytes)> assets)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var index = new ArchiveIndex { Format = Format, Version = 1, Assets = new() };
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (assetName, kind, file, data) in assets)
        {
            index.Assets.Add(new ArchiveEntry(assetName, file, kind));
            if (!written.Add(file)) continue;
            // Pictures are compressed already, and sounds compress poorly and are read at start-up:
            // both are stored as they are, so opening the archive is a plain read.
            var level = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
                ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var entry = zip.CreateEntry(file, level);
            entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var s = entry.Open();
            s.Write(data);
        }
        var indexEntry = zip.CreateEntry(IndexEntry, CompressionLevel.Optimal);
        indexEntry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using (var s = indexEntry.Open())
            JsonSerializer.Serialize(s, index, new JsonSerializerOptions { WriteIndented = true });
    }

    sealed class ArchiveIndex
    {
        [JsonPropertyName("format")] public string? Format { get; set; }
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("assets")] public List<ArchiveEntry>? Assets { get; set; }
    }
}
