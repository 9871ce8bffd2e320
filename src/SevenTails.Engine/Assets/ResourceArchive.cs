using System.IO.Compression;
using System.IO.Hashing;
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
/// entry. Opening an archive reads its index and its small assets (layouts, tables, short sounds);
/// large assets (atlas pages, music) stay in the file and are read, or streamed, when they are asked
/// for, from any thread: opening the game never holds a whole archive in memory, and nothing large
/// is read twice. The first bytes of each large asset are kept, so that a header can be looked at
/// without reading the rest.
/// Every entry is checked against its zip checksum (CRC-32) as it is read: a small asset when the
/// archive is opened, a large one as its bytes go by. A damaged entry is never handed on as if it
/// were whole: reading it throws <see cref="InvalidDataException"/> naming the archive and the
/// entry, and the rest of the archive stays usable.
/// </summary>
public sealed class ResourceArchive
{
    public const string IndexEntry = "index.json";
    public const string Format = "rpack";
    /// <summary>Assets at least this large are left in the file until asked for.</summary>
    public const int LargeAsset = 64 * 1024;
    /// <summary>How many first bytes of a large asset are kept.</summary>
    public const int HeadLength = 64;

    readonly Dictionary<string, ArchiveEntry> _byName;
    readonly Dictionary<string, byte[]> _bytes;
    readonly Dictionary<string, byte[]> _heads;
    readonly Dictionary<string, long> _sizes;
    /// <summary>Small entries that failed their check when the archive was opened, and why.</summary>
    readonly Dictionary<string, string> _damaged;
    readonly Func<Stream> _reopen;

    ResourceArchive(string name, Dictionary<string, ArchiveEntry> byName, Dictionary<string, byte[]> bytes,
        Dictionary<string, byte[]> heads, Dictionary<string, long> sizes, Dictionary<string, string> damaged, Func<Stream> reopen)
    {
        Name = name;
        _byName = byName;
        _bytes = bytes;
        _heads = heads;
        _sizes = sizes;
        _damaged = damaged;
        _reopen = reopen;
    }

    /// <summary>The archive's file name.</summary>
    public string Name { get; }

    public IReadOnlyCollection<string> AssetNames => _byName.Keys;

    public bool Contains(string assetName) => _byName.ContainsKey(assetName);

    public string? KindOf(string assetName) => _byName.TryGetValue(assetName, out var e) ? e.Kind : null;

    /// <summary>The size of an asset in bytes; -1 when the archive has none of that name.</summary>
    public long SizeOf(string assetName) =>
        _byName.TryGetValue(assetName, out var e) && _sizes.TryGetValue(e.File, out var size) ? size : -1;

    /// <summary>Why a small asset failed its check when the archive was opened; null when it did not (or there is none).</summary>
    public string? DamageOf(string assetName) =>
        _byName.TryGetValue(assetName, out var e) && _damaged.TryGetValue(e.File, out var why) ? why : null;

    /// <summary>The first bytes of an asset (all of a small one); null when the archive has none of that name.</summary>
    public ReadOnlySpan<byte> HeadOf(string assetName)
    {
        if (!_byName.TryGetValue(assetName, out var e)) return default;
        if (_bytes.TryGetValue(e.File, out var b)) return b.AsSpan(0, Math.Min(b.Length, HeadLength));
        return _heads.TryGetValue(e.File, out var h) ? h : default;
    }

    /// <summary>
    /// The bytes of an asset, or null when the archive has none of that name. A large asset is read
    /// from the file at each call (any thread); throws <see cref="IOException"/> when the file has
    /// changed since it was opened, and <see cref="InvalidDataException"/> when the entry is damaged.
    /// </summary>
    public byte[]? LoadBytes(string assetName)
    {
        if (!_byName.TryGetValue(assetName, out var e)) return null;
        if (_damaged.TryGetValue(e.File, out var why)) throw new InvalidDataException(why);
        if (_bytes.TryGetValue(e.File, out var b)) return b;
        using var s = OpenAsset(assetName)!;
        var bytes = new byte[_sizes[e.File]];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// A stream of an asset's bytes, or null when the archive has none of that name; dispose it when
    /// done. Any thread may open and read one, each on its own. A damaged entry throws
    /// <see cref="InvalidDataException"/> here (a small one) or from the read that reaches its end.
    /// </summary>
    public Stream? OpenAsset(string assetName)
    {
        if (!_byName.TryGetValue(assetName, out var e)) return null;
        if (_damaged.TryGetValue(e.File, out var why)) throw new InvalidDataException(why);
        if (_bytes.TryGetValue(e.File, out var b)) return new MemoryStream(b, writable: false);
        var file = _reopen();
        try
        {
            var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var entry = zip.GetEntry(e.File) ?? throw new InvalidDataException($"{Name}: entry '{e.File}' is gone");
            return new EntryStream(entry.Open(), zip, Name, e.File, entry.Length, entry.Crc32);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Opens an archive file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ResourceArchive Open(string name, string path)
    {
        using var fs = File.OpenRead(path);
        return Read(name, fs, () => File.OpenRead(path));
    }

    /// <summary>Reads an archive from a stream (kept in memory); throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ResourceArchive Read(string name, Stream stream)
    {
        byte[] buffer;
        int length;
        if (stream is MemoryStream ms && ms.TryGetBuffer(out var segment) && segment.Offset == 0 && ms.Position == 0)
        {
            buffer = segment.Array!;
            length = segment.Count;
        }
        else
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            buffer = copy.GetBuffer();
            length = (int)copy.Length;
        }
        using var first = new MemoryStream(buffer, 0, length, writable: false);
        return Read(name, first, () => new MemoryStream(buffer, 0, length, writable: false));
    }

    static ResourceArchive Read(string name, Stream stream, Func<Stream> reopen)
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
            var heads = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
            var damaged = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var a in index.Assets)
            {
                if (string.IsNullOrEmpty(a.Name) || string.IsNullOrEmpty(a.File))
                    throw new InvalidDataException($"{name}: an index entry has no name or file");
                if (!byName.TryAdd(a.Name, a))
                    throw new InvalidDataException($"{name}: asset '{a.Name}' is listed twice");
                if (sizes.ContainsKey(a.File)) continue;
                var entry = zip.GetEntry(a.File) ?? throw new InvalidDataException($"{name}: asset '{a.Name}' names missing entry '{a.File}'");
                if (entry.Length > int.MaxValue) throw new InvalidDataException($"{name}: asset '{a.Name}' is too large");
                sizes[a.File] = entry.Length;
                bool small = entry.Length < LargeAsset;
                // Read straight into an array of the entry's size: no second copy.
                var data = new byte[small ? entry.Length : Math.Min(entry.Length, HeadLength)];
                try
                {
                    using var s = entry.Open();
                    s.ReadExactly(data);
                    if (small && Crc32.HashToUInt32(data) != entry.Crc32) throw new InvalidDataException(Damaged(name, a.File, "its checksum does not match"));
                }
                catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
                {
                    damaged[a.File] = ex.Message.StartsWith(name, StringComparison.Ordinal) ? ex.Message : Damaged(name, a.File, ex.Message);
                }
                (small ? bytes : heads)[a.File] = data;
            }
            return new ResourceArchive(name, byName, bytes, heads, sizes, damaged, reopen);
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
            // Files compressed already (pictures, Ogg music) and sounds, which compress poorly, are
            // stored as they are: reading them is a plain read, and a stored entry streams cheaply.
            var level = IsStored(file) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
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

    static bool IsStored(string file) =>
        file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    sealed class ArchiveIndex
    {
        [JsonPropertyName("format")] public string? Format { get; set; }
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("assets")] public List<ArchiveEntry>? Assets { get; set; }
    }

    static string Damaged(string archive, string file, string why) => $"{archive}: entry '{file}' is damaged: {why}";

    /// <summary>
    /// An entry's stream that checks the entry's checksum as its bytes go by (the read that reaches
    /// the end throws when it does not match, or when the entry ends early) and that closes the
    /// archive it was opened from.
    /// </summary>
    sealed class EntryStream(Stream inner, ZipArchive zip, string archive, string file, long length, uint crc) : Stream
    {
        readonly Crc32 _crc = new();
        long _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n;
            try { n = inner.Read(buffer); }
            catch (InvalidDataException ex) { throw new InvalidDataException(Damaged(archive, file, ex.Message), ex); }
            if (n == 0)
            {
                if (buffer.Length > 0 && _read < length) throw new InvalidDataException(Damaged(archive, file, $"it ends after {_read} of its {length} bytes"));
                return 0;
            }
            _crc.Append(buffer[..n]);
            _read += n;
            if (_read == length && _crc.GetCurrentHashAsUInt32() != crc) throw new InvalidDataException(Damaged(archive, file, "its checksum does not match"));
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                zip.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
