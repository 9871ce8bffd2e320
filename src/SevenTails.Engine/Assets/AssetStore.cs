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

    public AssetStore(string folder, GameLog log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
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
        try { return File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"assets: cannot read data asset '{assetPath}' ({file}): {ex.Message}");
            return null;
        }
    }

    /// <summary>A data asset read as JSON into <typeparamref name="T"/>; null (logged) when missing or malformed.</summary>
    public T? Load<T>(string assetPath) where T : class
    {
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
