using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using SevenTails.Engine;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// Sends the recorded play events to the back end, on a thread of its own: the whole lines of the
/// pieces after the cursor, up to <see cref="MaxEvents"/> a batch, gzip, with retries and backoff.
/// The cursor file (analytics/play/upload-cursor: piece and byte offset, written aside and renamed
/// over) moves on only once the back end has said 202, so a crash or a kill loses nothing; the batch
/// that was on its way when the game was killed is sent again and the back end, which keeps an event
/// id once, stores it once. Nothing is sent without consent or while the device is offline, and no
/// frame ever waits for any of it.
/// </summary>
public sealed class PlayEventUploader : IDisposable
{
    public const string CursorFile = "upload-cursor";
    public const int MaxEvents = 1000;
    public const int MaxBytes = 900 * 1024;
    /// <summary>The longest wait between two tries after failures.</summary>
    public static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(5);

    readonly PlayEventFile _events;
    readonly Uri _url;
    readonly GameLog _log;
    readonly Func<bool> _online;
    readonly Func<string> _device;
    readonly TimeSpan _every;
    readonly HttpClient _http;
    readonly ResiliencePipeline<HttpResponseMessage> _send;
    readonly CancellationTokenSource _stop = new();
    readonly ManualResetEventSlim _done = new(false);
    bool _started;

    public PlayEventUploader(PlayEventFile events, Uri url, GameLog log, Func<bool> online, Func<string> deviceId, TimeSpan every, HttpMessageHandler? handler = null)
    {
        (_events, _url, _log, _online, _device, _every) = (events, url, log, online, deviceId, every);
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan; // the pipeline's timeout bounds each try
        _send = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                    .Handle<HttpRequestException>()
                    .Handle<TimeoutRejectedException>()
                    .HandleResult(r => r.StatusCode == HttpStatusCode.TooManyRequests || (int)r.StatusCode >= 500),
                MaxRetryAttempts = 3,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = TimeSpan.FromSeconds(1),
                MaxDelay = TimeSpan.FromSeconds(30),
            })
            .AddTimeout(TimeSpan.FromSeconds(15))
            .Build();
    }

    string Cursor => Path.Combine(_events.Folder, CursorFile);

    /// <summary>Batches the back end has taken (202), since the start.</summary>
    public int Sent => Volatile.Read(ref _sent);
    int _sent;

    public void Start()
    {
        if (_started) return;
        _started = true;
        Task.Run(Loop);
    }

    async Task Loop()
    {
        var pause = _every;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                bool ok = true;
                if (_events.Consent && _online())
                {
                    try { ok = await SendAll(_stop.Token); }
                    catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        _log.Error($"play events: cannot read {_events.Folder}: {ex.Message}");
                    }
                    catch (Exception ex)
                    {
                        // Whatever went wrong, the uploader goes on at its next round; nothing is lost, the cursor stays.
                        _log.Error($"play events: sending failed: {ex}");
                        ok = false;
                    }
                }
                // After a round that failed, wait longer each time (up to five minutes); after a good one, as usual.
                pause = ok ? _every : TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
                try { await Task.Delay(pause, _stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
        finally { _done.Set(); }
    }

    /// <summary>Sends batches until nothing whole is left; false when the back end could not be reached.</summary>
    async Task<bool> SendAll(CancellationToken cancel)
    {
        while (_events.Consent && !cancel.IsCancellationRequested)
        {
            var (piece, offset) = ReadCursor();
            var pieces = PlayEventFile.Pieces(_events.Folder);
            int at = pieces.FindIndex(p => p.Number >= piece);
            if (at < 0) return true;
            if (pieces[at].Number != piece) (piece, offset) = (pieces[at].Number, 0);
            bool last = at == pieces.Count - 1;
            var (lines, end) = ReadLines(pieces[at].Path, offset);
            if (lines.Count == 0)
            {
                // A finished piece with nothing left to send goes (a line a kill cut short is never sent).
                if (last) return true;
                WriteCursor(pieces[at + 1].Number, 0);
                File.Delete(pieces[at].Path);
                continue;
            }
            using var reply = await Post(lines, cancel);
            if (reply is null) return false;
            if (reply.StatusCode == HttpStatusCode.Accepted)
            {
                Interlocked.Increment(ref _sent);
                if (_events.Consent) WriteCursor(piece, end);
                continue;
            }
            if ((int)reply.StatusCode >= 500 || reply.StatusCode == HttpStatusCode.TooManyRequests)
            {
                _log.Error($"play events: the back end answered {(int)reply.StatusCode}; trying again later");
                return false;
            }
            // The back end will never take this batch (a 4xx): it is logged and left behind, so the rest can go.
            string why = await reply.Content.ReadAsStringAsync(cancel);
            _log.Error($"play events: the back end refused {lines.Count} events with {(int)reply.StatusCode}: {why[..Math.Min(300, why.Length)]}");
            if (_events.Consent) WriteCursor(piece, end);
        }
        return true;
    }

    /// <summary>The whole lines from <paramref name="offset"/> (a batch's worth at most) and where they end.</summary>
    (List<byte[]> Lines, long End) ReadLines(string path, long offset)
    {
        var lines = new List<byte[]>();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (offset > file.Length) offset = file.Length;
        file.Position = offset;
        var buffer = new byte[Math.Min(MaxBytes, file.Length - offset)];
        int n = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        int start = 0;
        long end = offset;
        for (int i = 0; i < n && lines.Count < MaxEvents; i++)
        {
            if (buffer[i] != (byte)'\n') continue;
            var line = buffer.AsSpan(start, i - start);
            if (IsEvent(line)) lines.Add(line.ToArray());
            else _log.Error($"play events: a damaged line in {path} at byte {offset + start} is left out");
            start = i + 1;
            end = offset + start;
        }
        return (lines, end);
    }

    static bool IsEvent(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read(); // nothing after the object
        }
        catch (JsonException) { return false; }
    }

    async Task<HttpResponseMessage?> Post(List<byte[]> lines, CancellationToken cancel)
    {
        var body = new MemoryStream();
        using (var gzip = new GZipStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write("{\"events\":["u8);
            for (int i = 0; i < lines.Count; i++)
            {
                if (i > 0) gzip.WriteByte((byte)',');
                gzip.Write(lines[i]);
            }
            gzip.Write("]}"u8);
        }
        var packed = body.ToArray();
        try
        {
            return await _send.ExecuteAsync(async token =>
            {
                var request = new HttpRequestMessage(HttpMethod.Post, _url) { Content = new ByteArrayContent(packed) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Content.Headers.ContentEncoding.Add("gzip");
                request.Headers.Add("X-Device-Id", _device());
                return await _http.SendAsync(request, token);
            }, cancel);
        }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutRejectedException)
        {
            _log.Error($"play events: the back end at {_url} cannot be reached ({ex.Message}); trying again later");
            return null;
        }
    }

    (int Piece, long Offset) ReadCursor()
    {
        try
        {
            var parts = File.ReadAllText(Cursor, Encoding.ASCII).Split(' ', StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int piece)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long offset))
                return (piece, offset);
            _log.Error($"play events: {Cursor} is damaged; sending from the first piece kept (the back end keeps each event once)");
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        return (0, 0);
    }

    void WriteCursor(int piece, long offset)
    {
        string aside = Cursor + ".new";
        using (var f = new FileStream(aside, FileMode.Create, FileAccess.Write))
        {
            f.Write(Encoding.ASCII.GetBytes(piece.ToString(CultureInfo.InvariantCulture) + " " + offset.ToString(CultureInfo.InvariantCulture)));
            f.Flush(flushToDisk: true);
        }
        File.Move(aside, Cursor, overwrite: true);
    }

    /// <summary>Stops sending; a batch on its way is given up (it is sent again next time). Waits at most a second.</summary>
    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
        if (_started) _done.Wait(TimeSpan.FromSeconds(1));
        _http.Dispose();
    }
}
