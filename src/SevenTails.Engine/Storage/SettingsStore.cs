using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SevenTails.Engine;

/// <summary>
/// The player's stored settings: integers and texts by key. One JSON file in the data folder,
/// written at every change by writing a new file beside it, flushing it to disk and renaming it
/// over the old one, so a crash at any moment leaves either the old or the new file, never a torn one.
/// A damaged file is moved aside under a new name (never deleted), the fault is logged with the file
/// and the reason, and the game starts from the defaults. A file that cannot be read at all (no
/// permission, a directory, a pipe or a device; only regular files are opened) is left as it is and
/// never written over: the game runs from the defaults and <see cref="Problem"/> says why.
/// The file says which layout it has ("version") and which game version last wrote it ("gameVersion"),
/// so a later game can read an older file; a file of a layout this game does not know (written by a
/// later game) is moved aside under a name that says so, never read as if it were ours.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>The layout of the file this code reads and writes.</summary>
    public const int Format = 1;

    /// <summary>A settings file holds a few dozen keys; one far larger than this is not a settings file.</summary>
    public const int MaxBytes = 1024 * 1024;

    readonly string? _path;
    readonly GameLog _log;
    readonly string _gameVersion;
    readonly Dictionary<string, long> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <param name="path">The file; null keeps the settings in memory only.</param>
    /// <param name="gameVersion">The game version recorded at each write (the running game's by default).</param>
    public SettingsStore(string? path, GameLog log, string? gameVersion = null)
    {
        _path = path;
        _log = log;
        _gameVersion = gameVersion ?? Hosting.GameVersion.Current;
        if (path is not null) Load(path);
    }

    /// <summary>The game version that last wrote the file found at start (null: no file, or one from before versions were recorded).</summary>
    public string? LoadedGameVersion { get; private set; }

    public string? FilePath => _path;

    /// <summary>The runtime whose main thread alone may change these settings; null (a store on its own) for no such rule.</summary>
    internal GameRuntime? Owner { get; init; }

    [System.Diagnostics.Conditional("DEBUG")]
    void CheckOwner(string entryPoint) => Owner?.CheckMainThread(entryPoint);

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
        CheckOwner("SettingsStore.SetInt");
        if (_ints.TryGetValue(key, out var old) && old == value && !_texts.ContainsKey(key)) return;
        _texts.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        CheckOwner("SettingsStore.SetString");
        ArgumentNullException.ThrowIfNull(value);
        if (_texts.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key)) return;
        _ints.Remove(key);
        _texts[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        CheckOwner("SettingsStore.DeleteKey");
        bool removed = _ints.Remove(key) | _texts.Remove(key);
        if (removed) Save();
    }

    public void DeleteAll()
    {
        CheckOwner("SettingsStore.DeleteAll");
        _ints.Clear();
        _texts.Clear();
        Save();
    }

    public IReadOnlyCollection<string> Keys => _ints.Keys.Concat(_texts.Keys).ToArray();

    void Load(string path)
    {
        string tmp = path + ".tmp";
        if (Directory.Exists(tmp))
            CannotStore($"settings: the temporary file {tmp} is a directory, so no change can be saved; move it out of the way", tmp + " is a directory");
        else
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        // Only a regular file is read: a directory cannot be, and a pipe or a device would block or never end.
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            string what = kind == FileKind.Directory ? "a directory" : "not a regular file (a pipe or a device)";
            CannotStore($"settings: {path} is {what}, so it cannot be read; starting from defaults and leaving it as it is (nothing will be saved)", path + " is " + what);
            return;
        }
        long size = new FileInfo(path).Length;
        if (size > MaxBytes)
        {
            SetAside(path, $"it is {size} bytes long, and a settings file holds a few hundred");
            return;
        }
        var bytes = StoredFile.Read(path, MaxBytes, out string? problem);
        if (bytes is null)
        {
            CannotStore($"settings: {path} {problem ?? "is gone"}; starting from defaults and leaving it as it is (nothing will be saved)", "cannot read " + path);
            return;
        }
        try
        {
            CheckUtf8(bytes);
            var (format, writer) = ReadStamp(bytes);
            if (format > Format)
            {
                SetAside(path, $"layout {format}, written by SevenTails {writer ?? "of an unknown version"}, is newer than this game's layout {Format}", "newer");
                return;
            }
            var (ints, texts) = Parse(bytes);
            foreach (var kv in ints) _ints[kv.Key] = kv.Value;
            foreach (var kv in texts) _texts[kv.Key] = kv.Value;
            LoadedGameVersion = writer;
            if (writer is not null && writer != _gameVersion)
                _log.Info($"settings: {path} was last written by SevenTails {writer}; this is {_gameVersion}");
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            SetAside(path, ex.Message);
        }
    }

    /// <summary>
    /// A byte that is no UTF-8 anywhere in the file is damage: the JSON reader lets it through inside a
    /// text or a key and only fails when that text is read, which would not be taken for damage.
    /// </summary>
    static void CheckUtf8(byte[] bytes)
    {
        var chars = new char[bytes.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
            throw new FormatException($"the byte at offset {read} is not valid UTF-8");
    }

    /// <summary>A text of the file; an escape that names half of a character (a lone \ud800 with no second half) is damage.</summary>
    static string TextOf(JsonElement value, string where)
    {
        try { return value.GetString()!; }
        catch (InvalidOperationException) { throw new FormatException($"{where} holds an escape that is not a whole character"); }
    }

    static string NameOf(JsonProperty property, string where)
    {
        try { return property.Name; }
        catch (InvalidOperationException) { throw new FormatException($"a key in {where} holds an escape that is not a whole character"); }
    }

    /// <summary>The file's layout and the game version that wrote it, as far as they can be read (the layout of a file without one is 1).</summary>
    static (long Format, string? Writer) ReadStamp(byte[] bytes)
    {
        var utf8 = bytes.AsMemory();
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        using var doc = JsonDocument.Parse(utf8);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return (Format, null);
        long format = doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long f) ? f : Format;
        string? writer = doc.RootElement.TryGetProperty("gameVersion", out var g) && g.ValueKind == JsonValueKind.String ? TextOf(g, "\"gameVersion\"") : null;
        return (format, writer);
    }

    /// <summary>Reads the file's two objects; any other shape, a value of the wrong kind or a repeated key is damage.</summary>
    static (Dictionary<string, long> Ints, Dictionary<string, string> Texts) Parse(byte[] bytes)
    {
        var utf8 = bytes.AsMemory();
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        using var doc = JsonDocument.Parse(utf8);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        JsonElement? intObj = null, textObj = null;
        var top = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string name = NameOf(p, "the top level");
            if (!top.Add(name)) throw new FormatException($"the key \"{name}\" appears twice");
            if (name == "int") intObj = p.Value;
            else if (name == "text") textObj = p.Value;
        }
        if (intObj is not { ValueKind: JsonValueKind.Object } intsEl) throw new FormatException("no \"int\" object");
        if (textObj is not { ValueKind: JsonValueKind.Object } textsEl) throw new FormatException("no \"text\" object");
        var ints = new Dictionary<string, long>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in intsEl.EnumerateObject())
        {
            string name = NameOf(p, "\"int\"");
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long n))
                throw new FormatException($"\"int\".\"{name}\" is not an integer");
            if (!ints.TryAdd(name, n)) throw new FormatException($"\"int\".\"{name}\" appears twice");
        }
        foreach (var p in textsEl.EnumerateObject())
        {
            string name = NameOf(p, "\"text\"");
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"\"text\".\"{name}\" is not a text");
            if (!texts.TryAdd(name, TextOf(p.Value, $"\"text\".\"{name}\""))) throw new FormatException($"\"text\".\"{name}\" appears twice");
        }
        return (ints, texts);
    }

    /// <summary>
    /// What keeps the stored settings from being read or saved this run, for the screen to tell the
    /// player; null when all is well. Set when the file is unreadable (it is then never written over).
    /// </summary>
    public string? Problem { get; private set; }

    void CannotStore(string logLine, string problem)
    {
        _log.Error(logLine);
        Problem = problem;
        _readOnly = true;
    }

    /// <summary>The folder's kept-aside name for the file: "settings.json.KIND-TIME", numbered when taken.</summary>
    static string AsideName(string path, string kind)
    {
        string aside = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        return aside;
    }

    /// <summary>
    /// Copies the file as it stands (every change made so far written first) to its kept-aside name of
    /// <paramref name="kind"/>, so that what is about to be wiped can be put back by hand. Returns the
    /// copy's path; null when there is nothing stored to keep (no file, or settings kept in memory
    /// only). Throws <see cref="IOException"/> when the copy cannot be made: the caller must not wipe then.
    /// </summary>
    public string? KeepCopy(string kind)
    {
        if (_path is null || _readOnly) return null;
        if (!Flush(TimeSpan.FromSeconds(10))) throw new IOException($"the last change to {_path} is still being written");
        if (FileKinds.Of(_path) != FileKind.Regular) return null;
        string aside = AsideName(_path, kind);
        try { File.Copy(_path, aside); }
        catch (UnauthorizedAccessException ex) { throw new IOException(ex.Message, ex); }
        return aside;
    }

    void SetAside(string path, string reason, string kind = "damaged")
    {
        string what = kind == "damaged" ? "is damaged" : "cannot be read by this game";
        string aside = AsideName(path, kind);
        try
        {
            File.Move(path, aside);
            SetAsidePath = aside;
            _log.Error($"settings: {path} {what} ({reason}); kept it as {aside} and started from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CannotStore($"settings: {path} {what} ({reason}) and could not be moved aside ({ex.Message}); starting from defaults without saving over it", $"{path} {what}");
        }
    }

    bool _readOnly;
    string? _lastSaveError;
    readonly object _writeGate = new();
    byte[]? _pending;
    bool _writing;

    /// <summary>
    /// When set (the game in its window), the file is written by a thread of its own as soon as it
    /// can, so that the frame that made a change does not wait for the disk: writing a file and
    /// flushing it took 40 to 60 milliseconds here. It is written the same way (beside, flushed,
    /// renamed), so it is never torn; changes that come while one is being written go together into
    /// the next. <see cref="Flush"/> waits until the last change is in the file; the game's end does.
    /// </summary>
    public bool WriteBehind { get; set; }

    /// <summary>Waits (at most <paramref name="timeout"/>) until every change made so far is in the file.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_writeGate)
        {
            while (_writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_writeGate, left)) return false;
            }
        }
        return true;
    }

    static byte[] Serialize(Dictionary<string, long> ints, Dictionary<string, string> texts, string gameVersion)
    {
        var root = new JsonObject
        {
            ["version"] = Format,
            ["gameVersion"] = gameVersion,
            ["int"] = new JsonObject(ints.OrderBy(k => k.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
            ["text"] = new JsonObject(texts.OrderBy(k => k.Key, StringComparer.Ordinal).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    /// <summary>
    /// Writes a small file's worth of JSON into nothing, on a worker thread before the window opens:
    /// the first real write then costs what the writing costs,
    /// not the tens of milliseconds of readying the JSON writer the first time.
    /// </summary>
    internal static void WarmUp() =>
        Serialize(new(StringComparer.Ordinal) { ["a"] = 1 }, new(StringComparer.Ordinal) { ["b"] = "c" }, "0");

    void Save()
    {
        if (_path is null || _readOnly) return;
        using var cost = FrameCosts.Measure(FrameCosts.Settings);
        var bytes = Serialize(_ints, _texts, _gameVersion);
        if (!WriteBehind)
        {
            Write(_path, bytes);
            return;
        }
        lock (_writeGate)
        {
            _pending = bytes;
            if (_writing) return;
            _writing = true;
        }
        // A writer of its own, not the work queue: nothing comes back to the main thread, and the game's
        // end waits for it (Flush) after its last frame, when no frame is left to hand results to.
        ThreadPool.UnsafeQueueUserWorkItem(_ => WritePending(_path), null);
    }

    /// <summary>The writing thread: the latest change, until none is left.</summary>
    void WritePending(string path)
    {
        while (true)
        {
            byte[] bytes;
            lock (_writeGate)
            {
                if (_pending is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_writeGate);
                    return;
                }
                bytes = _pending;
                _pending = null;
            }
            try { Write(path, bytes); }
            catch (Exception ex) { _log.Error($"settings: cannot write {path}: {ex.Message}"); }
        }
    }

    /// <summary>Writes the file beside, flushes it to disk and renames it over the old one (one writer at a time).</summary>
    void Write(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A disk that stays full would repeat the same line at every change: it is logged once.
            if (ex.Message != _lastSaveError) _log.Error($"settings: cannot write {_path}: {ex.Message}");
            _lastSaveError = ex.Message;
            return;
        }
        _lastSaveError = null;
    }
}
