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
/// The cursor file (analytics/play/upload-cursor, written aside, flushed and renamed over) holds the
/// piece and the byte offset sent up to, and while a batch is on its way the end of that batch too:
/// "3 40960 262144" says bytes 40960 to 262144 of piece 3 went out and no answer has come back. It
/// moves on only once the back end has said 202, so a crash or a kill loses nothing; and a batch
/// left on its way (the game killed before the cursor moved, a reply lost, a try timed out) is not
/// simply sent again: the uploader first asks the back end which of its event ids it holds
/// (POST /v1/events/known) and sends only the rest, so nothing arrives twice. A try is repeated at
/// once only when the request cannot have reached the back end (no connection, 429, 503). Nothing is
/// sent without consent or while the device is offline, and no frame ever waits for any of it.
/// </summary>
public sealed class PlayEventUploader : IDisposable
{
    public const string CursorFile = "upload-cursor";
    public const int MaxEvents = 1000;
    public const int MaxBytes = 900 * 1024;
    /// <summary>The longest wait between two tries after failures.</summary>
    public static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(5);
    /// <summary>
    /// The wait between one batch and the next while a backlog goes out: two batches a second at most,
    /// what the back end takes from one device as shipped (120 a minute), so a backlog never meets its
    /// rate limit; and the sending stays a small share of a core, so the game's own threads (the
    /// software renderer's too, on a machine without a graphics card) are not crowded.
    /// </summary>
    public static readonly TimeSpan BatchPause = TimeSpan.FromMilliseconds(500);

    readonly PlayEventFile _events;
    readonly Uri _url;
    readonly GameLog _log;
    readonly Func<bool> _online;
    readonly Func<string> _device;
    readonly TimeSpan _every, _batchPause;
    readonly HttpClient _http;
    readonly ResiliencePipeline<HttpResponseMessage> _send, _ask;
    readonly Uri _knownUrl;
    readonly CancellationTokenSource _stop = new();
    readonly ManualResetEventSlim _done = new(false);
    bool _started;
    // Kept from batch to batch, so that sending a backlog makes no garbage to speak of: a collection
    // stops every thread of the game, its main thread too. The lines are slices of the read buffer.
    byte[]? _read;
    readonly List<ReadOnlyMemory<byte>> _lines = new(MaxEvents);
    readonly MemoryStream _packed = new();

    /// <param name="batchPause">The wait between batches of a backlog; <see cref="BatchPause"/> unless given.</param>
    public PlayEventUploader(PlayEventFile events, Uri url, GameLog log, Func<bool> online, Func<string> deviceId, TimeSpan every, HttpMessageHandler? handler = null, TimeSpan? batchPause = null)
    {
        (_events, _url, _log, _online, _device, _every) = (events, url, log, online, deviceId, every);
        _batchPause = batchPause ?? BatchPause;
        _knownUrl = new Uri(url.AbsoluteUri.TrimEnd('/') + "/known");
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan; // the pipeline's timeout bounds each try
        // A batch is sent again at once only when it cannot have arrived: no connection was made, or the
        // back end said it took nothing (429 over the rate, 503 its store failed). Any other failure may
        // come after the back end stored it; the cursor then says so and the next round asks first.
        _send = Pipeline(new PredicateBuilder<HttpResponseMessage>()
            .Handle<HttpRequestException>(ex => ex.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
            .HandleResult(r => r.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable));
        // The question changes nothing on the back end: it is asked again on any failure.
        _ask = Pipeline(new PredicateBuilder<HttpResponseMessage>()
            .Handle<HttpRequestException>()
            .Handle<TimeoutRejectedException>()
            .HandleResult(r => r.StatusCode == HttpStatusCode.TooManyRequests || (int)r.StatusCode >= 500));
    }

    static ResiliencePipeline<HttpResponseMessage> Pipeline(PredicateBuilder<HttpResponseMessage> retryOn) =>
        new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                ShouldHandle = retryOn,
                MaxRetryAttempts = 3,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = TimeSpan.FromSeconds(1),
                MaxDelay = TimeSpan.FromSeconds(30),
            })
            .AddTimeout(TimeSpan.FromSeconds(15))
            .Build();

    string Cursor => Path.Combine(_events.Folder, CursorFile);

    /// <summary>Batches the back end has taken (202), since the start.</summary>
    public int Sent => Volatile.Read(ref _sent);
    int _sent;

    public void Start()
    {
        if (_started) return;
        _started = true;
        // A loop of its own, not the work queue: it waits on the network for seconds at a time, which
        // no headless frame may wait for.
#pragma warning disable RS0030
        Task.Run(Loop);
#pragma warning restore RS0030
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

    /// <summary>Sends batches until nothing whole is left; false when the back end could not be reached or did not answer.</summary>
    async Task<bool> SendAll(CancellationToken cancel)
    {
        while (_events.Consent && !cancel.IsCancellationRequested)
        {
            var (piece, offset, onItsWay) = ReadCursor();
            var pieces = PlayEventFile.Pieces(_events.Folder);
            int at = pieces.FindIndex(p => p.Number >= piece);
            if (at < 0) return true;
            if (pieces[at].Number != piece) (piece, offset, onItsWay) = (pieces[at].Number, 0, 0);
            bool last = at == pieces.Count - 1;
            // A batch that went out unanswered is read again to its own end, no further.
            var (lines, end) = ReadLines(pieces[at].Path, offset, onItsWay > offset ? onItsWay : long.MaxValue);
            if (lines.Count == 0)
            {
                if (onItsWay > offset) { WriteCursor(piece, end); continue; }
                // A finished piece with nothing left to send goes (a line a kill cut short is never sent).
                if (last) return true;
                WriteCursor(pieces[at + 1].Number, 0);
                File.Delete(pieces[at].Path);
                continue;
            }
            if (onItsWay > offset)
            {
                if (await Unheld(lines, cancel) is not List<ReadOnlyMemory<byte>> missing) return false;
                if (missing.Count < lines.Count)
                    _log.Info($"play events: {lines.Count - missing.Count} of the {lines.Count} events on their way when the last try ended had arrived; sending the other {missing.Count}");
                lines = missing;
                if (lines.Count == 0)
                {
                    if (_events.Consent) WriteCursor(piece, end);
                    continue;
                }
            }
            else if (_events.Consent) WriteCursor(piece, offset, end); // on its way from here on, until the back end answers
            else return true;

            var (reply, why) = await Post(lines, cancel);
            using (reply)
            {
                if (reply is null)
                {
                    _log.Error($"play events: {why}; trying again later");
                    return false;
                }
                if (reply.StatusCode == HttpStatusCode.Accepted)
                {
                    Interlocked.Increment(ref _sent);
                    if (_events.Consent) WriteCursor(piece, end);
                    await Task.Delay(_batchPause, cancel);
                    continue;
                }
                if ((int)reply.StatusCode >= 500 || reply.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    _log.Error($"play events: the back end answered {(int)reply.StatusCode}; trying again later");
                    return false;
                }
                // The back end will never take this batch (a 4xx): it is logged and left behind, so the rest can go.
                string text = await reply.Content.ReadAsStringAsync(cancel);
                _log.Error($"play events: the back end refused {lines.Count} events with {(int)reply.StatusCode}: {text[..Math.Min(300, text.Length)]}");
                if (_events.Consent) WriteCursor(piece, end);
            }
        }
        return true;
    }

    /// <summary>
    /// The lines of a batch that went out unanswered whose events the back end does not hold; null when
    /// it cannot say now (it is asked again next round, and nothing is sent meanwhile).
    /// </summary>
    async Task<List<ReadOnlyMemory<byte>>?> Unheld(List<ReadOnlyMemory<byte>> lines, CancellationToken cancel)
    {
        var ids = new List<string>(lines.Count);
        foreach (var line in lines) if (IdOf(line.Span) is string id) ids.Add(id);
        if (ids.Count == 0) return lines;
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, List<string>> { ["ids"] = ids });
        HttpResponseMessage reply;
        try
        {
            reply = await _ask.ExecuteAsync(async token => await _http.SendAsync(Request(_knownUrl, new ByteArrayContent(body)), token), cancel);
        }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutRejectedException)
        {
            _log.Error($"play events: the back end at {_knownUrl} cannot be reached to ask which events of the last batch arrived ({ex.Message}); asking again later");
            return null;
        }
        using (reply)
        {
            if (reply.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed)
            {
                // A back end that cannot be asked still keeps each event id once: the batch goes again whole.
                _log.Info($"play events: the back end cannot say which events arrived ({(int)reply.StatusCode}); sending the last batch again");
                return lines;
            }
            if (reply.StatusCode != HttpStatusCode.OK)
            {
                _log.Error($"play events: asking which events of the last batch arrived, the back end answered {(int)reply.StatusCode}; asking again later");
                return null;
            }
            HashSet<string> known;
            try
            {
                using var doc = JsonDocument.Parse(await reply.Content.ReadAsByteArrayAsync(cancel));
                known = doc.RootElement.GetProperty("known").EnumerateArray().Select(e => e.GetString() ?? "").ToHashSet(StringComparer.OrdinalIgnoreCase);
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                _log.Error($"play events: the back end's answer to which events arrived is not a list of ids ({ex.Message}); asking again later");
                return null;
            }
            return lines.Where(l => IdOf(l.Span) is not string id || !known.Contains(id)).ToList();
        }
    }

    /// <summary>The event id of a line ("id" at its top level), or null when it has none.</summary>
    static string? IdOf(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isId = reader.ValueTextEquals("id"u8);
                reader.Read();
                if (isId) return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                reader.Skip();
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>
    /// The whole lines from <paramref name="offset"/> to <paramref name="limit"/> at most (a batch's
    /// worth at most) and where they end. The lines are slices of one buffer, good until the next call.
    /// </summary>
    (List<ReadOnlyMemory<byte>> Lines, long End) ReadLines(string path, long offset, long limit)
    {
        var lines = _lines;
        lines.Clear();
        var buffer = _read ??= new byte[MaxBytes];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (offset > file.Length) offset = file.Length;
        file.Position = offset;
        var wanted = buffer.AsSpan(0, (int)Math.Min(MaxBytes, Math.Min(limit, file.Length) - offset));
        int n = file.ReadAtLeast(wanted, wanted.Length, throwOnEndOfStream: false);
        int start = 0;
        long end = offset;
        for (int i = 0; i < n && lines.Count < MaxEvents; i++)
        {
            if (buffer[i] != (byte)'\n') continue;
            var line = buffer.AsMemory(start, i - start);
            if (IsEvent(line.Span)) lines.Add(line);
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

    /// <summary>The back end's reply, or null and why when none came.</summary>
    async Task<(HttpResponseMessage? Reply, string Why)> Post(List<ReadOnlyMemory<byte>> lines, CancellationToken cancel)
    {
        _packed.SetLength(0);
        using (var gzip = new GZipStream(_packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write("{\"events\":["u8);
            for (int i = 0; i < lines.Count; i++)
            {
                if (i > 0) gzip.WriteByte((byte)',');
                gzip.Write(lines[i].Span);
            }
            gzip.Write("]}"u8);
        }
        var packed = _packed.GetBuffer().AsMemory(0, (int)_packed.Length);
        try
        {
            return (await _send.ExecuteAsync(async token =>
            {
                var content = new ReadOnlyMemoryContent(packed);
                content.Headers.ContentEncoding.Add("gzip");
                return await _http.SendAsync(Request(_url, content), token);
            }, cancel), "");
        }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutRejectedException)
        {
            return (null, ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError }
                ? $"the back end at {_url} cannot be reached ({ex.Message})"
                : $"no answer from {_url} to a batch of {lines.Count} events ({ex.Message}); it may have arrived, so the back end is asked first");
        }
    }

    /// <summary>A POST of JSON to the back end, under this device's id.</summary>
    HttpRequestMessage Request(Uri url, HttpContent json)
    {
        json.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = json };
        request.Headers.Add("X-Device-Id", _device());
        return request;
    }

    /// <summary>The piece and offset sent up to, and the end of the batch on its way from there (0: none).</summary>
    (int Piece, long Offset, long OnItsWay) ReadCursor()
    {
        try
        {
            var parts = File.ReadAllText(Cursor, Encoding.ASCII).Split(' ', StringSplitOptions.TrimEntries);
            long onItsWay = 0;
            if (parts.Length is 2 or 3 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int piece)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long offset)
                && (parts.Length == 2 || long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out onItsWay)))
                return (piece, offset, onItsWay);
            _log.Error($"play events: {Cursor} is damaged; sending from the first piece kept (the back end keeps each event once)");
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        return (0, 0, 0);
    }

    /// <summary>Writes the cursor durably; <paramref name="onItsWay"/> is the end of a batch about to go out.</summary>
    void WriteCursor(int piece, long offset, long onItsWay = 0)
    {
        string aside = Cursor + ".new";
        var text = piece.ToString(CultureInfo.InvariantCulture) + " " + offset.ToString(CultureInfo.InvariantCulture)
            + (onItsWay > offset ? " " + onItsWay.ToString(CultureInfo.InvariantCulture) : "");
        using (var f = new FileStream(aside, FileMode.Create, FileAccess.Write))
        {
            f.Write(Encoding.ASCII.GetBytes(text));
            f.Flush(flushToDisk: true);
        }
        File.Move(aside, Cursor, overwrite: true);
    }

    /// <summary>Stops sending; a batch on its way is given up (the next start asks which of it arrived). Waits at most a second.</summary>
    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
        if (_started) _done.Wait(TimeSpan.FromSeconds(1));
        _http.Dispose();
    }
}
