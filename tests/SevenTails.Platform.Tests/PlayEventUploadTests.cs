using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using SevenTails.Engine;
using SevenTails.Platform.Analytics;
using SevenTails.Platform.Desktop;
using SevenTails.Tests;
using Xunit;
using LogLevel = SevenTails.Engine.LogLevel;

namespace SevenTails.Platform.Tests;

/// <summary>
/// The play events from the recorder's file to the real back end on loopback: each event arrives once
/// across runs, kills and lost replies (a batch left on its way is asked about, not sent again),
/// nothing leaves without consent or while offline, and a line a kill cut short is left out.
/// </summary>
public sealed class PlayEventUploadTests : IDisposable
{
    internal const string Device = "0123456789abcdef0123456789abcdef";
    /// <summary>Between the batches of a backlog: shorter than the game's, so that tens of batches go in a moment.</summary>
    internal static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(10);
    readonly TempFolder _data = new();
    readonly ServedBackend _backend = new(null, null, "--Events:BatchesPerDevicePerMinute", "60000");
    readonly GameLog _log = new(null, toConsole: false);
    readonly LogCapture _logged;

    public PlayEventUploadTests() => _logged = new LogCapture(_log);

    public void Dispose()
    {
        _backend.Dispose();
        _data.Dispose();
    }

    string Analytics => Path.Combine(_data.Path, "analytics");

    /// <summary>
    /// Counts the events each batch carried (unpacking the gzip) and the questions about what arrived;
    /// can lose the reply to one batch, and answer the questions itself.
    /// </summary>
    sealed class Counting : DelegatingHandler
    {
        public int Events, Largest, Questions;
        public int LoseReplyOf = -1;
        public HttpStatusCode? AnswerQuestions;
        int _posts;

        public Counting() : base(new HttpClientHandler()) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/known", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Questions);
                return AnswerQuestions is HttpStatusCode answer ? new HttpResponseMessage(answer) : await base.SendAsync(request, cancel);
            }
            var body = await request.Content!.ReadAsByteArrayAsync(cancel);
            using var unpacked = new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress);
            var batch = JsonNode.Parse(unpacked)!;
            int n = batch["events"]!.AsArray().Count;
            Interlocked.Add(ref Events, n);
            lock (this) Largest = Math.Max(Largest, n);
            var reply = await base.SendAsync(request, cancel);
            // The back end stored it, but the game never hears so (the connection broke, the game was killed).
            if (Interlocked.Increment(ref _posts) - 1 == LoseReplyOf) throw new HttpRequestException("the reply was lost");
            return reply;
        }
    }

    /// <summary>
    /// A real HTTP hop between the uploader and the back end that passes every request on, and can keep
    /// back the back end's 202 to one batch: stored, and the game never hears so.
    /// </summary>
    sealed class HoldingProxy : IDisposable
    {
        readonly WebApplication _app;
        readonly HttpClient _to;
        readonly CancellationTokenSource _closing = new();
        public volatile int HoldBatch = -1;
        public int Batches, Questions;
        public ManualResetEventSlim Held { get; } = new();
        public string Url { get; }

        public HoldingProxy(string backend)
        {
            _to = new HttpClient { BaseAddress = new Uri(backend) };
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            _app = builder.Build();
            _app.Run(async http =>
            {
                var body = new MemoryStream();
                await http.Request.Body.CopyToAsync(body);
                using var forward = new HttpRequestMessage(new HttpMethod(http.Request.Method), http.Request.Path.Value) { Content = new ByteArrayContent(body.ToArray()) };
                foreach (var (name, value) in http.Request.Headers)
                    if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)) forward.Content.Headers.TryAddWithoutValidation(name, value.ToArray());
                    else if (name == "X-Device-Id") forward.Headers.Add(name, value.ToString());
                using var reply = await _to.SendAsync(forward);
                if (http.Request.Path.Value!.EndsWith("/known", StringComparison.Ordinal)) Interlocked.Increment(ref Questions);
                else if (Interlocked.Increment(ref Batches) - 1 == HoldBatch && reply.StatusCode == HttpStatusCode.Accepted)
                {
                    Held.Set();
                    try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _closing.Token).Token); }
                    catch (OperationCanceledException) { }
                    return;
                }
                http.Response.StatusCode = (int)reply.StatusCode;
                http.Response.ContentType = reply.Content.Headers.ContentType?.ToString();
                await reply.Content.CopyToAsync(http.Response.Body);
            });
            _app.StartAsync().GetAwaiter().GetResult();
            Url = _app.Urls.Single();
        }

        public void Dispose()
        {
            _closing.Cancel();
            _app.StopAsync().GetAwaiter().GetResult();
            ((IAsyncDisposable)_app).DisposeAsync().AsTask().GetAwaiter().GetResult();
            _to.Dispose();
        }
    }

    (PlayEventFile Events, PlayEventUploader Uploader) Run(Counting counting, bool online = true, bool consent = true)
    {
        var events = new PlayEventFile(Analytics, _log, () => Device) { Consent = consent };
        var uploader = new PlayEventUploader(events, new Uri(_backend.Url + "/v1/events"), _log, () => online, () => Device, TimeSpan.FromMilliseconds(20), counting, Pause);
        return (events, uploader);
    }

    static void Record(PlayEventFile events, int count)
    {
        for (int i = 0; i < count; i++) events.Record(PlayEvent.Tap(1, 1, 10 + i % 600, 200, i % 2 == 0));
    }

    void Until(Func<bool> done, string what)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(what + ": " + string.Join(" | ", _logged.Errors.Take(5)));
            Thread.Sleep(10);
        }
    }

    long Stored => _backend.Store.CountAsync(CancellationToken.None).GetAwaiter().GetResult();

    [Fact]
    public void Each_event_arrives_once_over_two_runs_in_batches_of_at_most_a_thousand()
    {
        var counting = new Counting();
        var (events, uploader) = Run(counting);
        Record(events, 2500);
        uploader.Start();
        Until(() => Stored == 2500, "the first run's events to arrive");
        Until(() => !File.Exists(Path.Combine(events.Folder, PlayEventUploader.CursorFile + ".new")), "the cursor to be written");
        uploader.Dispose();
        events.Dispose();
        Assert.InRange(uploader.Sent, 3, 2500);

        var (again, uploader2) = Run(counting);
        Record(again, 10);
        uploader2.Start();
        Until(() => Stored == 2510, "the second run's events to arrive");
        uploader2.Dispose();
        again.Dispose();

        Assert.Equal(2510, counting.Events);
        Assert.Equal(1000, counting.Largest);
        // The first run's piece is gone once sent; the second's is still being written.
        Assert.Single(PlayEventFile.Pieces(again.Folder));
        var stored = _backend.Stored();
        Assert.Equal(2, stored.Select(e => e.Session).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 2500).Select(i => (long)i), stored.Where(e => e.Session == events.Session).Select(e => e.Seq));
    }

    string CursorText => File.ReadAllText(Path.Combine(Analytics, PlayEventFile.FolderName, PlayEventUploader.CursorFile));

    [Theory]
    [InlineData(null, 300)]                       // the back end says it holds them all: nothing goes again
    [InlineData(HttpStatusCode.NotFound, 600)]    // one that cannot be asked: the batch goes again, stored once
    public void A_batch_whose_reply_was_lost_is_asked_about_before_anything_is_sent_again(HttpStatusCode? answer, int sent)
    {
        var counting = new Counting { LoseReplyOf = 0, AnswerQuestions = answer };
        var (events, uploader) = Run(counting);
        Record(events, 300);
        Until(() => LinesIn(events.Folder) == 300, "the events to be written"); // so they go in one batch
        uploader.Start();
        Until(() => Volatile.Read(ref counting.Questions) == 1 && Volatile.Read(ref counting.Events) == sent && CursorText.Split(' ').Length == 2,
            "the lost batch to be settled");
        uploader.Dispose();
        events.Dispose();

        Assert.Equal((sent, 300L), (counting.Events, Stored));
        Assert.Contains(_logged.Errors, e => e.Contains("may have arrived"));
    }

    /// <summary>The uploader in a process of its own (the test assembly run as a program), killed mid-upload and started again.</summary>
    static System.Diagnostics.Process Uploader(string folder, string url, int record)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(ReporterProgram).Assembly.Location, ReporterProgram.Upload, folder, url, record.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        var child = System.Diagnostics.Process.Start(start)!;
        Assert.Equal("uploading", child.StandardOutput.ReadLine());
        return child;
    }

    /// <summary>Lets an uploader's process run until <paramref name="wait"/> returns (or throws), then kills it (SIGKILL) wherever it is.</summary>
    static void KillWhen(System.Diagnostics.Process uploader, Action wait)
    {
        using (uploader)
        {
            try { wait(); }
            finally
            {
                uploader.Kill();
                uploader.WaitForExit();
            }
        }
    }

    internal static int LinesIn(string folder) =>
        PlayEventFile.Pieces(folder).Sum(p => File.ReadAllBytes(p.Path).Count(b => b == (byte)'\n'));

    [Fact]
    public void A_game_killed_in_the_middle_of_an_upload_sends_on_from_its_cursor_and_nothing_is_stored_twice()
    {
        const int Recorded = 20_000;
        string url = _backend.Url + "/v1/events";
        // Killed wherever it is: mid-request, or between the reply and the cursor.
        KillWhen(Uploader(Analytics, url, Recorded), () => Until(() => _backend.Counts.Received >= 3000, "the first batches to arrive"));
        long atKill = _backend.Counts.Received;
        KillWhen(Uploader(Analytics, url, 0), () => Until(() => Stored == Recorded, "the rest to arrive after the restart"));

        var (received, duplicates) = _backend.Counts;
        Console.WriteLine($"kill: {atKill} events received before the kill, {received} in all, {duplicates} of them sent again");
        Assert.Equal(Recorded, Stored);
        // Wherever the kill fell, the batch on its way is asked about, not sent again.
        Assert.Equal((Recorded, 0L), (received, duplicates));
    }

    [Fact]
    public void A_game_killed_after_the_back_end_stored_a_batch_and_before_it_heard_so_sends_none_of_it_again()
    {
        const int Recorded = 3000;
        using var proxy = new HoldingProxy(_backend.Url) { HoldBatch = 1 };
        string url = proxy.Url + "/v1/events";
        // Killed at the worst moment: the back end has the batch, the game's cursor still says it is on its way.
        KillWhen(Uploader(Analytics, url, Recorded),
            () => Assert.True(proxy.Held.Wait(TimeSpan.FromSeconds(30)), "the second batch never arrived: " + string.Join(" | ", _logged.Errors)));
        long atKill = _backend.Counts.Received;
        Assert.Equal(3, CursorText.Split(' ').Length);
        proxy.HoldBatch = -1;
        KillWhen(Uploader(Analytics, url, 0), () => Until(() => Stored == Recorded, "the rest to arrive after the restart"));

        // The service's own count of every event id it received, the ones it had already included.
        var (received, duplicates) = _backend.Counts;
        Console.WriteLine($"kill after the store: {atKill} events received before the kill, {received} in all, {duplicates} twice; {proxy.Batches} batches, {proxy.Questions} question");
        Assert.Equal((Recorded, 0L), (received, duplicates));
        Assert.Equal(1, proxy.Questions);
        Assert.Equal(Enumerable.Range(0, Recorded).Select(i => (long)i), _backend.Stored().Select(e => e.Seq));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Nothing_is_sent_offline_or_without_consent(bool online, bool consent)
    {
        var counting = new Counting();
        var (events, uploader) = Run(counting, online, consent);
        Record(events, 5);
        uploader.Start();
        Thread.Sleep(300);
        uploader.Dispose();
        events.Dispose();

        Assert.Equal(0, counting.Events);
        // Without consent nothing is even written.
        Assert.Equal(consent, PlayEventFile.Pieces(events.Folder).Count == 1);
    }

    [Fact]
    public void Consent_taken_back_removes_what_was_not_sent()
    {
        var (events, uploader) = Run(new Counting(), online: false);
        Record(events, 5);
        Until(() => PlayEventFile.Pieces(events.Folder).Count == 1, "the piece to be written");
        events.Consent = false;
        Until(() => !Directory.Exists(events.Folder), "the pieces to be removed");
        Record(events, 5);
        uploader.Dispose();
        events.Dispose();
        Assert.False(Directory.Exists(events.Folder));
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_left_out_and_the_rest_arrives()
    {
        string folder = Path.Combine(Analytics, PlayEventFile.FolderName);
        Directory.CreateDirectory(folder);
        string Good(int seq) => EventJson.Make("stepShown", seq, Device).ToJsonString();
        // A line spoilt on disk, then one a kill cut off before its end.
        File.WriteAllText(PlayEventFile.PiecePath(folder, 1), Good(0) + "\n" + Good(1)[..40] + "\n" + Good(2) + "\n" + Good(3)[..40]);
        var counting = new Counting();
        var (events, uploader) = Run(counting);
        Record(events, 1);
        uploader.Start();
        Until(() => Stored == 3, "the whole lines to arrive");
        uploader.Dispose();
        events.Dispose();

        Assert.Equal(3, counting.Events);
        Assert.Equal(2, PlayEventFile.Pieces(folder).Single().Number);
        Assert.Contains(_logged.Errors, e => e.Contains("damaged line") && e.Contains("00000001.jsonl"));
    }
}
