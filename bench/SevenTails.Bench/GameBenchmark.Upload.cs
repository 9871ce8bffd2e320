using System.Diagnostics;
using System.Globalization;
using SevenTails.Backend.Storage;
using SevenTails.Engine;
using SevenTails.Platform.Analytics;
using SevenTails.Platform.Desktop;

namespace SevenTails.Bench;

static partial class GameBenchmark
{
    /// <summary>Play events waiting in the upload run: enough that the uploader sends through the whole tour.</summary>
    const int DefaultBacklog = 100_000;
    /// <summary>The backlog is written as many sessions of this many events, as a player who played offline for a long while leaves it.</summary>
    const int SessionEvents = 20_000;

    /// <summary>Runs without and with upload, this many of each: in turn, and each pair in the other order than the one before.</summary>
    const int UploadPairs = 3;

    /// <summary>
    /// The tour in the window, with the player's consent and a real back end on loopback (its own
    /// process, on a free port, its store in the run's folder): run without anything to send and with a
    /// backlog of play events waiting, so that the uploader sends batch after batch, taken in turn
    /// (<see cref="UploadPairs"/> of each, as the machine's load drifts, the first of a pair without upload,
    /// then the first with, and so on, so that neither kind is always the later). The frames of the span in which
    /// the back end was receiving, side by side with the same span of the run without upload before
    /// it: the longest frame, frames over 50 ms, the mean and the 99th percentile, and the parts of the
    /// mean frame.
    /// </summary>
    static void UploadPhase(string game, string work, int backlog, Action<string, double, string> figure)
    {
        var inv = CultureInfo.InvariantCulture;
        var quietFrames = new List<Frame>();
        var busyFrames = new List<Frame>();
        var cores = new List<(double Quiet, double Busy)>();
        for (int pair = 1; pair <= UploadPairs; pair++)
        {
            var (quiet, busy, samples) = UploadPair(game, work, pair, backlog);
            // The span in which the back end was receiving: from its first event to its last.
            int first = samples.FindIndex(s => s.Received > 0);
            if (first < 0) { Console.WriteLine($"upload {pair}: nothing arrived; see the game's log in the run's data folder (--keep)"); return; }
            long total = samples[^1].Received;
            double from = samples[first].At, to = samples[samples.FindIndex(s => s.Received == total)].At;
            double end = busy.ClockStart + busy.Frames[^1].Start;
            Console.WriteLine(string.Format(inv,
                "upload {0}: {1:N0} play events waiting; {2:N0} arrived during the run, {3:N0} a second, from {4:0.0} s to {5:0.0} s of the run ({6})",
                pair, backlog, total, total / Math.Max(0.001, to - from), from, to,
                to >= end - 1 ? $"the game quit at {end:0.0} s with the uploader still sending" : $"the backlog was through before the game quit at {end:0.0} s"));
            figure($"upload{pair}_events_per_s", total / Math.Max(0.001, to - from), "0");
            // The window's first frame is its own start, counted in the first-frame figure (as in the tour).
            static IEnumerable<Frame> Within(Stats run, double from, double to) =>
                run.Frames.Skip(1).Where(f => run.ClockStart + f.Start >= from && run.ClockStart + f.Start <= to);
            var (q, b) = (Within(quiet, from, to).Select(f => f.WorkMs).ToList(), Within(busy, from, to).Select(f => f.WorkMs).ToList());
            // Each pair on its own, for the spread from run to run beside the difference.
            if (q.Count > 0 && b.Count > 0)
                Console.WriteLine(string.Format(inv, "  pair {0}: a frame {1:0.000} ms (mean) and {2:0.0} ms (p99) without upload, {3:0.000} ms and {4:0.0} ms with",
                    pair, q.Average(), Percentile(q, 0.99), b.Average(), Percentile(b, 0.99)));
            quietFrames.AddRange(Within(quiet, from, to));
            busyFrames.AddRange(Within(busy, from, to));
            cores.Add((quiet.CoresBetween(from - quiet.ClockStart, to - quiet.ClockStart), busy.CoresBetween(from - busy.ClockStart, to - busy.ClockStart)));
        }
        Console.WriteLine(string.Format(inv, "  the game's process used {0:0.000} cores without upload, {1:0.000} with", cores.Average(c => c.Quiet), cores.Average(c => c.Busy)));
        Console.WriteLine(string.Format(inv, "  while uploading:  {0,7} {1,10} {2,8} {3,8} {4,11}   parts of the mean frame (ms): update, draw list, send, present", "frames", "mean ms", "p99 ms", "longest", "over 50 ms"));
        foreach (var (name, frames) in new[] { ("without upload", quietFrames), ("with upload", busyFrames) })
        {
            if (frames.Count == 0) { Console.WriteLine($"  {name}: no frames in the span"); continue; }
            var ms = frames.Select(f => f.WorkMs).ToList();
            double mean = ms.Average(), p99 = Percentile(ms, 0.99), longest = ms.Max();
            int over = ms.Count(x => x > 50);
            Console.WriteLine(string.Format(inv, "  {0,-16} {1,7} {2,10:0.000} {3,8:0.0} {4,8:0.0} {5,11}   {6:0.000}, {7:0.000}, {8:0.000}, {9:0.000}",
                name, frames.Count, mean, p99, longest, over,
                frames.Average(f => f.UpdateMs), frames.Average(f => f.DrawListMs), frames.Average(f => f.SendMs), frames.Average(f => f.PresentMs)));
            string key = name == "with upload" ? "upload_busy" : "upload_quiet";
            figure(key + "_cores", name == "with upload" ? cores.Average(c => c.Busy) : cores.Average(c => c.Quiet), "0.000");
            figure(key + "_frame_ms", mean, "0.000");
            figure(key + "_p99_frame_ms", p99, "0.0");
            figure(key + "_longest_frame_ms", longest, "0.0");
            figure(key + "_frames_over_50ms", over, "0");
        }
    }

    /// <summary>One run without a backlog and one with, against a back end of their own; what it received through the second, sampled on a clock started with the game.</summary>
    static (Stats Quiet, Stats Busy, List<(double At, long Received)> Samples) UploadPair(string game, string work, int pair, int backlog)
    {
        var inv = CultureInfo.InvariantCulture;
        string samplesFile = Path.Combine(work, $"upload-busy-{pair}.samples");
        var samples = new List<(double At, long Received)>();
        if (_from is not null)
        {
            foreach (var line in File.ReadLines(samplesFile))
            {
                var f = line.Split(',');
                samples.Add((double.Parse(f[0], inv), long.Parse(f[1], inv)));
            }
            return (RunGame(game, work, $"upload-quiet-{pair}", TourScript(), hideAt: null), RunGame(game, work, $"upload-busy-{pair}", TourScript(), hideAt: null), samples);
        }
        string store = Path.Combine(work, $"upload-backend-{pair}");
        using var backend = StartBackend(store, out string url);
        try
        {
            string extra = $" --pref shareData=1 --config eventsURL={url}/v1/events --config uploadSeconds=0.5";
            bool quietFirst = pair % 2 == 1;
            Stats Quiet() => RunGame(game, work, $"upload-quiet-{pair}", TourScript(), hideAt: null, extra);
            var quiet = quietFirst ? Quiet() : null;
            long sentQuiet = Stored(store);
            if (sentQuiet > 0) Console.WriteLine($"upload {pair}: the run without a backlog sent {sentQuiet} events (its own)");
            WriteBacklog(Path.Combine(work, $"upload-busy-{pair}-data"), backlog);
            using var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    long received = Stored(store) - sentQuiet;
                    lock (samples) samples.Add((clock.Elapsed.TotalSeconds, received));
                    try { await Task.Delay(100, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            var busy = RunGame(game, work, $"upload-busy-{pair}", TourScript(), hideAt: null, extra);
            stop.Cancel();
            sampler.Wait();
            File.WriteAllLines(samplesFile, samples.Select(s => string.Format(inv, "{0:0.000},{1}", s.At, s.Received)));
            return (quiet ?? Quiet(), busy, samples);
        }
        finally
        {
            backend.Kill();
            backend.WaitForExit();
            // The store is not needed again (a run read back with --from uses the samples), and it is large.
            try { Directory.Delete(store, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The back end in a process of its own on a free loopback port, at the lowest priority: it stands
    /// in for the studio's machine, so the time it takes over each batch is not taken from the game's
    /// threads on this one.
    /// </summary>
    static Process StartBackend(string store, out string url)
    {
        int port;
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var start = new ProcessStartInfo("nice") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-n", "19", "dotnet", Path.Combine(AppContext.BaseDirectory, "SevenTails.Backend.dll"), "--port", port.ToString(CultureInfo.InvariantCulture),
            "--DataDir", store, "--Events:BatchesPerDevicePerMinute", "1000000" })
            start.ArgumentList.Add(a);
        var backend = Process.Start(start)!;
        backend.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine("back end: " + e.Data); };
        backend.BeginErrorReadLine();
        // Its one line on start says where it listens.
        for (string? line; (line = backend.StandardOutput.ReadLine()) is not null;)
            if (line.Contains("Now listening on", StringComparison.Ordinal)) break;
        if (backend.HasExited) throw new InvalidOperationException($"the back end did not start (exit code {backend.ExitCode})");
        backend.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        url = $"http://127.0.0.1:{port}";
        return backend;
    }

    /// <summary>How many events the back end in <paramref name="store"/> holds: its last row (rows are numbered as they are stored).</summary>
    static long Stored(string store)
    {
        string file = Path.Combine(store, SqliteEventStore.FileName);
        if (!File.Exists(file)) return 0;
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var last = db.CreateCommand();
        last.CommandText = "SELECT coalesce(max(stored), 0) FROM play_events";
        return Convert.ToInt64(last.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Play events waiting to be sent in a fresh data folder, as the game leaves them: the analytics
    /// device id, and sessions of <see cref="SessionEvents"/> events each written by the game's own
    /// recorder (steps shown, taps right and wrong, hints, solves over the twelve levels).
    /// </summary>
    static void WriteBacklog(string data, int count)
    {
        string analytics = Path.Combine(data, "analytics");
        Directory.CreateDirectory(analytics);
        string device = Guid.NewGuid().ToString("N").ToUpperInvariant();
        File.WriteAllText(Path.Combine(analytics, "device-id"), device);
        using var log = new GameLog(null, toConsole: false);
        var errors = new List<string>();
        log.AddListener(e => { if (e.Level == SevenTails.Engine.LogLevel.Error) lock (errors) errors.Add(e.Message); });
        for (int written = 0; written < count; written += SessionEvents)
        {
            using var session = new PlayEventFile(analytics, log, () => device) { Consent = true };
            for (int i = 0; i < Math.Min(SessionEvents, count - written); i++)
            {
                int level = 1 + i / 400 % 12, step = 1 + i / 80 % 5;
                session.Record((i % 8) switch
                {
                    0 => PlayEvent.StepShown(level, step),
                    6 => PlayEvent.Hint(level, step, i % 16 == 6),
                    7 => PlayEvent.StepSolved(level, step, 2.5 + i % 30, i % 3),
                    _ => PlayEvent.Tap(level, step, 40 + i * 37 % 560, 100 + i * 53 % 936, i % 8 == 5),
                });
            }
        }
        if (errors.Count > 0) throw new InvalidOperationException("the backlog could not be written: " + errors[0]);
    }
}
