using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using SevenTails.Engine;
using SevenTails.Platform.Analytics;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// The play events of this device, recorded with the player's consent as JSON lines in numbered pieces
/// under analytics/play/ (00000001.jsonl, ...), beside the analytics reports. Each line is an event as
/// the back end takes it: a UUID v7 id, the device, this run's play session, the session's sequence
/// number, the kind, the time and its fields. The main thread only formats the line; a writer of its
/// own appends it. Every run starts a new piece, and a piece past <see cref="PieceBytes"/> is followed by
/// the next, so a line cut short by a kill is at the end of a piece that is never written again.
/// <see cref="PlayEventUploader"/> sends the whole lines and removes pieces once they are sent.
/// </summary>
public sealed class PlayEventFile : IPlayEvents, IDisposable
{
    public const string FolderName = "play";
    public const string PieceExtension = ".jsonl";
    public const long PieceBytes = 256 * 1024;

    readonly GameLog _log;
    readonly TimeProvider _time;
    readonly Func<string> _device;
    readonly BlockingCollection<object> _queue = new();
    readonly ManualResetEventSlim _writerDone = new(false);
    readonly Guid _session = Guid.CreateVersion7();
    long _seq;
    volatile bool _consent;
    bool _writerStarted, _disposed;
    FileStream? _piece;
    int _pieceNumber;

    /// <summary>Asks the writer to remove what is recorded and not sent (consent taken back).</summary>
    sealed record Forget;

    public PlayEventFile(string analyticsFolder, GameLog log, Func<string> deviceId, TimeProvider? time = null)
    {
        Folder = Path.Combine(analyticsFolder, FolderName);
        _log = log;
        _device = deviceId;
        _time = time ?? TimeProvider.System;
    }

    public string Folder { get; }
    /// <summary>This run's play session.</summary>
    public Guid Session => _session;

    public bool Consent
    {
        get => _consent;
        set
        {
            if (_consent == value) return;
            _consent = value;
            if (value) StartWriter();
            else if (_writerStarted && !_queue.IsAddingCompleted) _queue.Add(new Forget());
            else if (!value) ForgetUnsent();
        }
    }

    /// <summary>The piece files in order: their numbers and paths.</summary>
    public static List<(int Number, string Path)> Pieces(string folder)
    {
        var list = new List<(int, string)>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.EnumerateFiles(folder, "*" + PieceExtension))
            if (int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) list.Add((n, f));
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    public static string PiecePath(string folder, int number) => Path.Combine(folder, number.ToString("D8", CultureInfo.InvariantCulture) + PieceExtension);

    // The main thread formats into one buffer, so an event costs little more than its line.
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    Utf8JsonWriter? _json;

    public void Record(in PlayEvent e)
    {
        if (!_consent || !_writerStarted || _queue.IsAddingCompleted) return;
        _buffer.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(_buffer);
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteString("id", Guid.CreateVersion7());
        w.WriteString("device", _device());
        w.WriteString("session", _session);
        w.WriteNumber("seq", _seq++);
        w.WriteString("kind", e.Kind);
        w.WriteNumber("at", _time.GetUtcNow().ToUnixTimeMilliseconds());
        w.WriteNumber("level", e.Level);
        w.WriteNumber("step", e.Step);
        switch (e.Kind)
        {
            case "tap":
                w.WriteNumber("x", MathF.Round(Math.Clamp(e.X, 0, 640), 1));
                w.WriteNumber("y", MathF.Round(Math.Clamp(e.Y, 0, 1136), 1));
                w.WriteBoolean("right", e.Right);
                break;
            case "hint":
                w.WriteString("via", e.Via);
                break;
            case "stepSolved":
                w.WriteNumber("seconds", Math.Round(Math.Max(0, e.Seconds), 2));
                w.WriteNumber("wrong", e.Wrong);
                break;
        }
        w.WriteEndObject();
        w.Flush();
        var line = new byte[_buffer.WrittenCount + 1];
        _buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        try { _queue.Add(line); }
        catch (InvalidOperationException) { } // ended meanwhile
    }

    void StartWriter()
    {
        if (_writerStarted || _disposed) return;
        _writerStarted = true;
        // A writer thread of its own, not the work queue: one writer keeps the lines in order, and the quit drains it.
        Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    void WriteLoop()
    {
        try
        {
            foreach (var item in _queue.GetConsumingEnumerable())
            {
                if (item is Forget) { ForgetUnsent(); continue; }
                Append((byte[])item);
                // Lines that came in meanwhile go out with this one; then one flush for them all.
                while (_queue.TryTake(out var more))
                {
                    if (more is Forget) { ForgetUnsent(); continue; }
                    Append((byte[])more);
                }
                if (_piece is not null)
                {
                    try { _piece.Flush(); }
                    catch (IOException ex) { Fail(ex); }
                }
            }
        }
        finally
        {
            _piece?.Dispose();
            _writerDone.Set();
        }
    }

    void Append(byte[] line)
    {
        try
        {
            if (_piece is null || _piece.Length >= PieceBytes)
            {
                _piece?.Dispose();
                Directory.CreateDirectory(Folder);
                var pieces = Pieces(Folder);
                _pieceNumber = Math.Max(_pieceNumber, pieces.Count == 0 ? 0 : pieces[^1].Number) + 1;
                _piece = new FileStream(PiecePath(Folder, _pieceNumber), FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
            }
            _piece.Write(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Fail(ex); }
    }

    void Fail(Exception ex)
    {
        _log.Error($"play events: cannot write in {Folder}: {ex.Message}; this event is not recorded");
        _piece?.Dispose();
        _piece = null;
    }

    /// <summary>Removes every piece and the upload's cursor: the player took consent back.</summary>
    void ForgetUnsent()
    {
        _piece?.Dispose();
        _piece = null;
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"play events: cannot remove {Folder}: {ex.Message}");
        }
    }

    /// <summary>Writes everything queued (waiting at most 2 seconds) and stops.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        if (_writerStarted && !_writerDone.Wait(TimeSpan.FromSeconds(2)))
            _log.Error("play events: the writer did not finish within 2 seconds; the last events may be lost");
    }
}
