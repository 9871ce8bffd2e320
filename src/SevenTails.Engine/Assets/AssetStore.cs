using System.Text.Json;

namespace SevenTails.Engine;

/// <summary>
/// Built-in data assets, loaded by path from the installed assets folder: "DataConfig/levelConfig"
/// is the file DataConfig/levelConfig.json there. Also resolves the "data path + !assets/ + name"
/// form into a file of the assets folder.
/// </summary>
public sealed class AssetStore
{
    public const string AssetsMarker = "!assets/";

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    readonly GameLog _log;
    readonly ReadAhead? _ahead;

    /// <param name="ahead">Where the tables read ahead while the window opened wait to be taken; null when none were.</param>
    public AssetStore(string folder, GameLog log, ReadAhead? ahead = null)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
        _ahead = ahead;
    }

    public string Folder { get; }

    /// <summary>
    /// Maps an asset path to a file. The "…!assets/name" form and plain relative names resolve inside
    /// the assets folder; a name that climbs out of it ("..") resolves to nothing. Absolute paths are
    /// taken as they are (the loaders of archives accept them).
    /// </summary>
    public string? ResolvePath(string path)
    {
        int marker = path.IndexOf(AssetsMarker, StringComparison.Ordinal);
        string relative;
        if (marker >= 0) relative = path[(marker + AssetsMarker.Length)..];
        else if (Path.IsPathRooted(path)) return path;
        else relative = path;
        string full = Path.GetFullPath(Path.Combine(Folder, relative));
        string root = Folder.EndsWith(Path.DirectorySeparatorChar) ? Folder : Folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            _log.Error($"assets: '{path}' points outside the assets folder; refused");
            return null;
        }
        return full;
    }

    /// <summary>The text of a data asset, or null (logged) when it is missing.</summary>
    public string? LoadText(string assetPath)
    {
        var file = ResolvePath(assetPath + ".json");
        if (file is null) return null;
        if (!File.Exists(file))
        {
            _log.Error($"assets: data asset '{assetPath}' not found ({file})");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"assets: cannot read data asset '{assetPath}' ({file}): {ex.Message}");
            return null;
        }
        return DecodeText(bytes, $"data asset '{assetPath}' ({file})", _log);
    }

    /// <summary>
    /// UTF-8 bytes as text. Bytes that are not UTF-8 become "\uFFFD" as before, but the log now says
    /// where: the file and the line and byte of the first one.
    /// </summary>
    public static string DecodeText(byte[] bytes, string what, GameLog log)
    {
        var span = bytes.AsSpan();
        int start = span.StartsWith("\uFEFF"u8) ? 3 : 0;
        span = span[start..];
        var chars = new char[span.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(span, chars, out int read, out int written, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.Done) return new string(chars, 0, written);
        int at = start + read, line = 1;
        for (int i = 0; i < at; i++) if (bytes[i] == (byte)'\n') line++;
        log.Error($"assets: {what} is not valid UTF-8 at line {line} (byte {at}); those characters show as \uFFFD");
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// As <see cref="Load{T}"/>, from any thread, but silent: null on any fault (missing, unreadable,
    /// not UTF-8, malformed), so that the caller can load it again with the fault logged.
    /// </summary>
    public T? LoadQuietly<T>(string assetPath) where T : class
    {
        string full = Path.GetFullPath(Path.Combine(Folder, assetPath + ".json"));
        if (!full.StartsWith(Folder.EndsWith(Path.DirectorySeparatorChar) ? Folder : Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return _ahead is not null && _ahead.TryTake<T>(ReadAheadKey<T>(full), out var ready) ? ready : ParseQuietly<T>(full);
    }

    static T? ParseQuietly<T>(string file) where T : class
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            var text = new System.Text.UTF8Encoding(false, true).GetString(bytes, start, bytes.Length - start);
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or System.Text.DecoderFallbackException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Starts reading a data asset of the assets folder <paramref name="folder"/> as <typeparamref name="T"/>
    /// on the work queue, while the window opens (see <see cref="Engine.ReadAhead"/>): the first
    /// <see cref="Load{T}"/> or <see cref="LoadQuietly{T}"/> of it takes the result when it is ready.
    /// </summary>
    public static void ReadAhead<T>(ReadAhead ahead, string folder, string assetPath) where T : class
    {
        string file = Path.GetFullPath(Path.Combine(folder, assetPath + ".json"));
        // Only a clean read counts: on any fault Load reads the file again and logs where it is wrong.
        ahead.Start(ReadAheadKey<T>(file), () => ParseQuietly<T>(file)!);
    }

    static string ReadAheadKey<T>(string file) => "json:" + typeof(T).FullName + ":" + file;

    /// <summary>A data asset read as JSON into <typeparamref name="T"/>; null (logged) when missing or malformed.</summary>
    public T? Load<T>(string assetPath) where T : class
    {
        if (_ahead is not null && _ahead.TryTake<T>(ReadAheadKey<T>(Path.GetFullPath(Path.Combine(Folder, assetPath + ".json"))), out var ready)) return ready;
        var text = LoadText(assetPath);
        if (text is null) return null;
        try { return JsonSerializer.Deserialize<T>(text, JsonOptions); }
        catch (JsonException ex)
        {
            _log.Error($"assets: data asset '{assetPath}' is malformed at line {(ex.LineNumber ?? 0) + 1}: {ex.Message}");
            return null;
        }
    }
}
