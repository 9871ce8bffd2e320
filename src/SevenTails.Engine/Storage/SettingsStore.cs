using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SevenTails.Engine;

/// <summary>
/// The player's stored settings: integers and texts by key. One JSON file in the data folder,
/// written at every change by writing a new file beside it, flushing it to disk and renaming it
/// over the old one, so a crash at any moment leaves either the old or the new file, never a torn one.
/// A file that cannot be read is moved aside under a new name (never deleted), the fault is logged
/// with the file and the reason, and the game starts from the defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    readonly string? _path;
    readonly GameLog _log;
    readonly Dictionary<string, long> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <param name="path">The file; null keeps the settings in memory only.</param>
    public SettingsStore(string? path, GameLog log)
    {
        _path = path;
        _log = log;
        if (path is not null) Load(path);
    }

    public string? FilePath => _path;

    /// <summary>Where the last damaged file was moved, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _ints.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>Stores an integer; a key holds one type, so a text of the same key is replaced.</summary>
    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value && !_texts.ContainsKey(key)) return;
        _texts.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_texts.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key)) return;
        _ints.Remove(key);
        _texts[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        bool removed = _ints.Remove(key) | _texts.Remove(key);
        if (removed) Save();
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _texts.Clear();
        Save();
    }

    public IReadOnlyCollection<string> Keys => _ints.Keys.Concat(_texts.Keys).ToArray();

    void Load(string path)
    {
        try { File.Delete(path + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings: cannot read {path}: {ex.Message}; starting from defaults");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
            var ints = root["int"] as JsonObject ?? throw new FormatException("no \"int\" object");
            var texts = root["text"] as JsonObject ?? throw new FormatException("no \"text\" object");
            var loadedInts = new Dictionary<string, long>();
            var loadedTexts = new Dictionary<string, string>();
            foreach (var (k, v) in ints)
            {
                if (v is not JsonValue jv || !jv.TryGetValue<long>(out var n))
                    throw new FormatException($"\"int\".\"{k}\" is not an integer");
                loadedInts[k] = n;
            }
            foreach (var (k, v) in texts)
            {
                if (v is not JsonValue jv || !jv.TryGetValue<string>(out var t))
                    throw new FormatException($"\"text\".\"{k}\" is not a text");
                loadedTexts[k] = t;
            }
            foreach (var kv in loadedInts) _ints[kv.Key] = kv.Value;
            foreach (var kv in loadedTexts) _texts[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            SetAside(path, ex.Message);
        }
    }

    void SetAside(string path, string reason)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(path, aside);
            SetAsidePath = aside;
            _log.Error($"settings: {path} is damaged ({reason}); kept it as {aside} and started from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings: {path} is damaged ({reason}) and could not be moved aside ({ex.Message}); starting from defaults without saving over it");
            _readOnly = true;
        }
    }

    bool _readOnly;

    void Save()
    {
        if (_path is null || _readOnly) return;
        var root = new JsonObject
        {
            ["version"] = 1,
            ["int"] = new JsonObject(_ints.OrderBy(k => k.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
            ["text"] = new JsonObject(_texts.OrderBy(k => k.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
        };
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        string tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"settings: cannot write {_path}: {ex.Message}");
        }
    }
}
