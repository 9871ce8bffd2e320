using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SevenTails.Engine;
using SevenTails.Platform.Analytics;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// The desktop's analytics service: every report becomes one JSON line (UTC time, event, its fields)
/// in analytics/events.jsonl in the data folder. The calling thread only formats the line and queues
/// it; a writer of its own appends whole lines (gathered while it was busy) and rotates the file like
/// the log (<see cref="RotatedFiles"/>: 1 MB, three old files). A kill loses at most the lines still
/// queued; a write the kill or a power cut left short ends in a line without its end, which
/// <see cref="ReadReports"/> skips and the next start cuts off. The device id is kept in analytics/device-id across runs.
/// </summary>
public sealed partial class JsonLinesAnalytics : IAnalyticsSdk, IDisposable
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const string DeviceIdFile = "device-id";

    readonly GameLog _log;
    readonly TimeProvider _time;
    readonly string? _folder;
    readonly BlockingCollection<byte[]> _queue = new();
    readonly ManualResetEventSlim _writerDone = new(false);
    string? _deviceId;
    volatile bool _on;
    bool _writerStarted;
    FileStream? _file;

    public JsonLinesAnalytics(string? dataFolder, GameLog log, TimeProvider? time = null)
    {
        _log = log;
        _time = time ?? TimeProvider.System;
        _folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
    }

    /// <summary>The file being written, or null with no data folder.</summary>
    public string? FilePath => _folder is null ? null : Path.Combine(_folder, FileName);

    /// <summary>Called on the writer before each line is written (tests hold the writer here).</summary>
    internal Action? BeforeWrite { get; set; }

    /// <summary>Lines written to the file so far.</summary>
    public long Written => Interlocked.Read(ref _written);
    long _written;

    [GeneratedRegex("^[0-9A-F]{32}$")]
    private static partial Regex AppIdForm();

    public void Start(string appId, string channelId)
    {
        if (_on) return;
        if (!AppIdForm().IsMatch(appId ?? ""))
        {
            _log.Error($"analytics: the application id '{appId}' is not 32 uppercase hexadecimal digits; nothing will be reported");
            return;
        }
        if (_folder is not null && !_writerStarted)
        {
            try { OpenFile(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"analytics: cannot write {FilePath}: {ex.Message}; nothing will be reported");
                return;
            }
            _writerStarted = true;
            // A writer thread of its own, not the work queue: one writer keeps the lines in order, and the quit drains it.
            Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        _on = true;
        Report("start", w =>
        {
            w.WriteString("appId", appId);
            w.WriteString("channel", channelId);
            w.WriteString("deviceId", GetDeviceId());
        });
    }

    public string GetDeviceId() => _deviceId ??= LoadDeviceId();

    public IAnalyticsAccount SetAccount(string accountId)
    {
        Report("account", w => w.WriteString("accountId", accountId));
        return new Account(this, accountId);
    }

    public void OnReward(double amount, string reason) => Report("reward", w =>
    {
        w.WriteNumber("amount", amount);
        w.WriteString("reason", reason);
    });

    public void OnPurchase(string item, int count, double price) => Report("purchase", w =>
    {
        w.WriteString("item", item);
        w.WriteNumber("count", count);
        w.WriteNumber("price", price);
    });

    public void OnEvent(string name, IReadOnlyDictionary<string, object> parameters) => Report("custom", w =>
    {
        w.WriteString("name", name);
        w.WriteStartObject("parameters");
        foreach (var (key, value) in parameters) w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
        w.WriteEndObject();
    });

    sealed class Account(JsonLinesAnalytics sdk, string id) : IAnalyticsAccount
    {
        public void SetLevel(int level) => sdk.Report("level", w =>
        {
            w.WriteString("accountId", id);
            w.WriteNumber("level", level);
        });
    }

    // Each reporting thread formats into its own buffer, so a report allocates little more than its line.
    [ThreadStatic] static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] static Utf8JsonWriter? _json;

    static readonly JsonWriterOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Formats the line here and hands it to the writer; never waits for the file.</summary>
    void Report(string kind, Action<Utf8JsonWriter> fields)
    {
        if (!_on) return;
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(buffer, JsonOptions);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteString("event", kind);
        fields(w);
        w.WriteEndObject();
        w.Flush();
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        Lines?.Invoke(line);
        if (_writerStarted && !_queue.IsAddingCompleted)
        {
            try { _queue.Add(line); }
            catch (InvalidOperationException) { /* quitting: the writer has been told to finish */ }
        }
    }

    /// <summary>Every line as it is reported (on the reporting thread), as UTF-8 ending in a line feed.</summary>
    public event Action<byte[]>? Lines;

    /// <summary>At most this much is written at once: whole lines, gathered while the writer was busy.</summary>
    const int WriteChunk = 64 * 1024;

    void WriteLoop()
    {
        var chunk = new byte[WriteChunk];
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                BeforeWrite?.Invoke();
                try
                {
                    // Whole lines in one write: what reaches the file always ends at a line's end.
                    int length = 0, lines = 0;
                    byte[]? line = first;
                    while (line is not null)
                    {
                        if (length > 0 && length + line.Length > chunk.Length)
                        {
                            WriteWhole(chunk, length);
                            length = 0;
                        }
                        if (line.Length > chunk.Length) WriteWhole(line, line.Length);
                        else
                        {
                            line.CopyTo(chunk, length);
                            length += line.Length;
                        }
                        lines++;
                        if (length >= WriteChunk / 2 || !_queue.TryTake(out line)) line = null;
                    }
                    if (length > 0) WriteWhole(chunk, length);
                    Interlocked.Add(ref _written, lines);
                }
                catch (IOException ex) { _log.Error($"analytics: reports could not be written to {FilePath}: {ex.Message}"); }
            }
        }
        finally
        {
            _file?.Dispose();
            _writerDone.Set();
        }
    }

    /// <summary>Writes whole lines at once; a file that they would take past its size is rotated first.</summary>
    void WriteWhole(byte[] bytes, int count)
    {
        _file ??= OpenAppend(); // a reopening that failed is tried again
        if (_file.Length > 0 && _file.Length + count > RotatedFiles.RotateBytes && !_rotationBlocked)
        {
            _file.Dispose();
            _file = null;
            TryRotate();
            _file = OpenAppend();
        }
        _file.Write(bytes, 0, count);
        _file.Flush();
    }

    /// <summary>Rotation failed once this run: the current file takes every report until the next start tries again.</summary>
    bool _rotationBlocked;

    /// <summary>
    /// Rotates the file; when something is in the way (a folder where an old file goes, a file that
    /// cannot be moved) the reports go on into the current file, which grows past its size, and the
    /// log says so once.
    /// </summary>
    void TryRotate()
    {
        try { RotatedFiles.Rotate(FilePath!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _rotationBlocked = true;
            _log.Error($"analytics: {FilePath} cannot be rotated ({ex.Message}); reports go on into it past {RotatedFiles.RotateBytes} bytes until the next start");
        }
    }

    void OpenFile()
    {
        Directory.CreateDirectory(_folder!);
        // A pipe or a device in the file's place is never opened: the writer would block on it.
        if (FileKinds.Of(FilePath!) is not (FileKind.Regular or FileKind.Missing)) throw new IOException("it is not a regular file (a pipe or a device)");
        if (RotatedFiles.IsFull(FilePath!)) TryRotate();
        _file = OpenAppend();
        CutTornTail(_file);
    }

    FileStream OpenAppend() => new(FilePath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1) { Position = new FileInfo(FilePath!).Length };

    /// <summary>A last line without its end (the power went mid-write) is cut off, so the file reads line by line.</summary>
    void CutTornTail(FileStream file)
    {
        long length = file.Length;
        if (length == 0) return;
        long pos = length - 1;
        var one = new byte[1];
        file.Position = pos;
        if (file.Read(one, 0, 1) == 1 && one[0] == (byte)'\n')
        {
            file.Position = length;
            return;
        }
        while (pos > 0)
        {
            file.Position = pos - 1;
            if (file.Read(one, 0, 1) == 1 && one[0] == (byte)'\n') break;
            pos--;
        }
        file.SetLength(pos);
        file.Position = pos;
        _log.Error($"analytics: {FilePath} ended in a torn line ({length - pos} bytes); it was cut off");
    }

    string LoadDeviceId()
    {
        if (_folder is null) return NewDeviceId();
        string path = Path.Combine(_folder, DeviceIdFile);
        try
        {
            var bytes = StoredFile.Read(path, DeviceIdMaxBytes, out string? problem);
            if (problem is not null)
            {
                // Left as it is: what is there is not ours to replace.
                _log.Error($"analytics: {path} {problem}; this run reports under a device id of its own");
                return NewDeviceId();
            }
            if (bytes is not null)
            {
                string stored = Encoding.UTF8.GetString(bytes).Trim();
                if (Guid.TryParseExact(stored, "N", out _)) return stored;
                _log.Error($"analytics: {path} does not hold a device id ('{stored}'); a new one is made");
            }
            string id = NewDeviceId();
            Directory.CreateDirectory(_folder);
            string aside = path + ".new";
            File.WriteAllText(aside, id);
            File.Move(aside, path, overwrite: true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"analytics: the device id cannot be kept in {path}: {ex.Message}");
            return NewDeviceId();
        }
    }

    /// <summary>32 hexadecimal digits and a line end, with room to spare.</summary>
    const int DeviceIdMaxBytes = 256;

    static string NewDeviceId() => Guid.NewGuid().ToString("N").ToUpperInvariant();

    /// <summary>
    /// The reports of a file, one line each. A write that a kill cut short leaves its last line
    /// without its end; such a line is not a report, is skipped here, and is cut off when the game
    /// next opens the file.
    /// </summary>
    public static IEnumerable<string> ReadReports(string path)
    {
        string text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(stream, Encoding.UTF8))
            text = reader.ReadToEnd();
        int start = 0;
        for (int end = text.IndexOf('\n', start); end >= 0; end = text.IndexOf('\n', start))
        {
            yield return text[start..end];
            start = end + 1;
        }
    }

    /// <summary>Writes everything reported so far and stops the writer (at quit; no frame follows).</summary>
    public void Dispose()
    {
        _on = false;
        if (_queue.IsAddingCompleted) return;
        _queue.CompleteAdding();
        if (_writerStarted && !_writerDone.Wait(TimeSpan.FromSeconds(10)))
            _log.Error($"analytics: the writer did not finish within 10 s; reports still queued are lost");
    }
}
