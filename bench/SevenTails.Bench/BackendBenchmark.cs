using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using SevenTails.Backend;
using SevenTails.Backend.Storage;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Platform.Analytics;
using SevenTails.Platform.Desktop;

namespace SevenTails.Bench;

/// <summary>
/// The back end under simulated players on loopback, for each store: each player plays through the
/// levels (steps shown, wrong taps clustered where a level misleads, hints, solved steps, a few quit)
/// and sends its events in batches at a fixed rate, so the offered load is known; the run is bounded
/// by --seconds (at most 300) and --players (at most 5,000). Printed: events a second acknowledged,
/// p50 / p99 / longest request, acknowledged against stored (nothing may be missing), and the insights
/// page's time over what was stored. Then the game itself, headless on the desktop's platform, frame
/// times without play events and with play events recorded every frame while the uploader sends them.
///   backend [--seconds 60] [--players 200] [--rate 20000] [--store sqlite|postgresql|duckdb|all] [--keep DIR]
/// --keep leaves the embedded store's data folder (for the insights page after a run).
/// </summary>
static class BackendBenchmark
{
    const int Batch = 100;

    public static int Run(string[] args)
    {
        double seconds = Math.Min(300, Number(args, "--seconds", 60));
        int players = (int)Math.Clamp(Number(args, "--players", 200), 1, 5000);
        double rate = Number(args, "--rate", 20000);
        string store = Text(args, "--store", "all");
        string? keep = Text(args, "--keep", "") is { Length: > 0 } k ? Path.GetFullPath(k) : null;
        var figures = new List<string>();
        foreach (var kind in store == "all" ? new[] { "sqlite", "postgresql" } : [store])
        {
            string? postgres = null;
            if (kind == "postgresql")
            {
                if (SevenTails.Tests.PostgresCluster.Shared is not { } cluster) { Console.WriteLine($"postgresql: skipped: {SevenTails.Tests.PostgresCluster.WhyNot}"); continue; }
                postgres = cluster.NewDatabase();
            }
            figures.Add(Load(kind, postgres, seconds, players, rate, kind == "sqlite" ? keep : null));
        }
        if (!args.Contains("--no-game")) figures.Add(GameFrames());
        SevenTails.Tests.PostgresCluster.Shared?.Dispose();
        Console.WriteLine(string.Join(" ", figures));
        return 0;
    }

    static string Load(string kind, string? postgres, double seconds, int players, double rate, string? keep)
    {
        string data = keep ?? Path.Combine(Path.GetTempPath(), $"seventails-bench-backend-{Environment.ProcessId}-{kind}");
        if (keep is null && Directory.Exists(data)) Directory.Delete(data, true);
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--DataDir", data, "--Events:BatchesPerDevicePerMinute", "100000" };
        if (postgres is not null) args.AddRange(["--ConnectionStrings:Events", postgres]);
        var app = BackendServer.Create(args.ToArray(), TimeProvider.System, store: kind == "duckdb" ? DuckDbEventStore.Open : null);
        app.StartAsync().GetAwaiter().GetResult();
        string url = app.Urls.Single();
        var eventStore = app.Services.GetRequiredService<IEventStore>();
        long before = eventStore.CountAsync(CancellationToken.None).GetAwaiter().GetResult();

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
        var latencies = new ConcurrentBag<double>();
        long acked = 0, refused = 0, failed = 0;
        // Each player sends a batch every players * batch / rate seconds: the offered load is the rate asked for.
        var every = TimeSpan.FromSeconds(players * (double)Batch / rate);
        var run = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            var player = new SimulatedPlayer(p);
            // Spread the players' first sends over one interval.
            await Task.Delay(every * (p / (double)players));
            var next = run.Elapsed;
            while (run.Elapsed < end)
            {
                string body = player.NextBatch(Batch);
                var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events") { Content = new StringContent(body, Encoding.UTF8) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                request.Headers.Add("X-Device-Id", player.Device);
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var reply = await http.SendAsync(request);
                    latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (reply.StatusCode == HttpStatusCode.Accepted) Interlocked.Add(ref acked, Batch);
                    else Interlocked.Increment(ref refused);
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref failed); }
                next += every;
                var wait = next - run.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        double took = run.Elapsed.TotalSeconds;
        long stored = eventStore.CountAsync(CancellationToken.None).GetAwaiter().GetResult() - before;

        var page = Stopwatch.StartNew();
        var figures = SevenTails.Backend.Insights.InsightsFigures.From(eventStore.ReadAllAsync(CancellationToken.None), CancellationToken.None).GetAwaiter().GetResult();
        double pageSeconds = page.Elapsed.TotalSeconds;
        app.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)app).DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (keep is null) try { Directory.Delete(data, true); } catch (IOException) { }

        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        // Over the run's own length: the last requests, sent just before its end, take a moment to come back.
        double perSecond = acked / Math.Max(seconds, took - 1);
        Console.WriteLine($"{kind}: {players} players offering {rate:N0} events/s for {took:0.0} s: {perSecond:N0} events/s acknowledged; " +
            $"requests p50 {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, longest {(sorted.Length == 0 ? 0 : sorted[^1]):0.0} ms; " +
            $"{acked:N0} acknowledged, {stored:N0} stored, {Math.Max(0, acked - stored):N0} missing; {refused} refused, {failed} failed; " +
            $"the insights figures over {figures.Events:N0} events in {pageSeconds:0.00} s");
        if (keep is not null) Console.WriteLine($"{kind}: the data is kept in {data}");
        return string.Create(CultureInfo.InvariantCulture,
            $"{kind}_events_per_s={perSecond:0} {kind}_p50_ms={P(0.5):0.0} {kind}_p99_ms={P(0.99):0.0} {kind}_acked={acked} {kind}_stored={stored} {kind}_missing={Math.Max(0, acked - stored)} {kind}_insights_s={pageSeconds:0.00}");
    }

    /// <summary>
    /// The game headless on the desktop's platform with consent, against the back end on loopback:
    /// frames with nothing recorded, then frames that each record four play events while the uploader
    /// sends them every 50 ms.
    /// </summary>
    static string GameFrames()
    {
        const int Frames = 3000;
        string data = Path.Combine(Path.GetTempPath(), "seventails-bench-play-" + Environment.ProcessId);
        var app = BackendServer.Create(["--urls", "http://127.0.0.1:0", "--DataDir", Path.Combine(data, "backend"), "--Events:BatchesPerDevicePerMinute", "100000"], TimeProvider.System);
        app.StartAsync().GetAwaiter().GetResult();
        try
        {
            var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(data, "game"), "--network", "online", "--pref", "shareData=1",
                "--config", $"eventsURL={app.Urls.Single()}/v1/events", "--config", "uploadSeconds=0.05"]);
            var runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, null, new RecordingUrlOpener()), 640, 1136);
            runtime.Log.ToConsole = false;
            var scene = new SevenTails.Game.Startup.StartScene(DesktopPlatform.Create);
            GameBoot.Start(runtime, options, scene, null, out _);
            var host = new HeadlessHost(runtime);
            for (int i = 0; i < 600; i++) host.Frame();
            var play = scene.Platform!.PlayEvents;
            var store = app.Services.GetRequiredService<IEventStore>();

            var quiet = Measure(host, null, Frames);
            var busy = Measure(host, play, Frames);
            var waited = Stopwatch.StartNew();
            while (store.CountAsync(CancellationToken.None).GetAwaiter().GetResult() < Frames * 4 && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            long arrived = store.CountAsync(CancellationToken.None).GetAwaiter().GetResult();
            runtime.Quit();
            runtime.Dispose();
            Console.WriteLine($"game without play events: {quiet.Mean:0.0} us a frame on average, 99th percentile {quiet.P99:0.0} us, longest {quiet.Max / 1000:0.0} ms");
            Console.WriteLine($"game recording and uploading: {busy.Mean:0.0} us a frame on average, 99th percentile {busy.P99:0.0} us, longest {busy.Max / 1000:0.0} ms; {arrived:N0} of {Frames * 4:N0} events arrived");
            return string.Create(CultureInfo.InvariantCulture,
                $"game_quiet_mean_us={quiet.Mean:0.0} game_quiet_p99_us={quiet.P99:0.0} game_upload_mean_us={busy.Mean:0.0} game_upload_p99_us={busy.P99:0.0} game_upload_longest_ms={busy.Max / 1000:0.0} game_events_arrived={arrived}");
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static (double Mean, double P99, double Max) Measure(HeadlessHost host, IPlayEvents? play, int frames)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            if (play is not null)
            {
                play.Record(PlayEvent.StepShown(1, 1));
                play.Record(PlayEvent.Tap(1, 1, 100, 500, false));
                play.Record(PlayEvent.Hint(1, 1, false));
                play.Record(PlayEvent.StepSolved(1, 1, 3.5, 1));
            }
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        return (times.Average(), times[(int)(frames * 0.99)], times[^1]);
    }

    static double Number(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
    }

    static string Text(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
