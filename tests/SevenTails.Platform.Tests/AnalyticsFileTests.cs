using System.Diagnostics;
using System.Text.Json;
using SevenTails.Engine;
using SevenTails.Platform.Desktop;
using Xunit;

namespace SevenTails.Platform.Tests;

/// <summary>The desktop's analytics file: its lines, the device id, rotation, and what survives a quit, a kill and a torn line.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// The id has to be 32 uppercase hexadecimal digits, otherwise Start logs an error and nothing
    /// is reported.
    /// </summary>
    public const string AppId = "5E7E27A1150B4C0F9D2A6C3B8E1F4D07";

    readonly string _data = Path.Combine(Path.GetTempPath(), "seventails-analytics-" + Guid.NewGuid().ToString("N"));
    readonly GameLog _log = new(null, toConsole: false);
    readonly LogCapture _logged;

    public AnalyticsFileTests() => _logged = new LogCapture(_log);

    public void Dispose()
    {
        _log.Dispose();
        // DirectoryNotFoundException is an IOException too, so a test that created no folder also
        // ends quietly here.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(_data, JsonLinesAnalytics.FolderName, JsonLinesAnalytics.FileName);

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays usable after the document is
    /// out of reach.
    /// </summary>
    List<JsonElement> Lines(string? path = null) =>
        JsonLinesAnalytics.ReadReports(path ?? FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Start itself writes a report, so every call of this helper adds one "start" line to the
    /// file.
    /// </summary>
    JsonLinesAnalytics Started(TimeProvider? time = null)
    {
        var a = new JsonLinesAnalytics(_data, _log, time);
        a.Start(AppId, "desktop");
        return a;
    }

    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Every_report_is_one_line_with_its_utc_time_event_and_fields()
    {
        var analytics = Started(new FixedTime(new DateTimeOffset(2026, 12, 23, 18, 4, 5, 67, TimeSpan.FromHours(1))));
        var account = analytics.SetAccount(analytics.GetDeviceId());
        account.SetLevel(2);
        analytics.OnReward(1.0, "ad");
        analytics.OnPurchase("看广告得提示", 1, 1.0);
        analytics.OnEvent("广点通激励视频被关闭", new Dictionary<string, object> { ["信息"] = "closed \"early\"\n" });
        analytics.Dispose();

        string id = analytics.GetDeviceId();
        var text = JsonLinesAnalytics.ReadReports(FilePath);
        Assert.Equal(
        [
            $$"""{"time":"2026-12-23T17:04:05.067Z","event":"start","appId":"{{AppId}}","channel":"desktop","deviceId":"{{id}}"}""",
            $$"""{"time":"2026-12-23T17:04:05.067Z","event":"account","accountId":"{{id}}"}""",
            $$"""{"time":"2026-12-23T17:04:05.067Z","event":"level","accountId":"{{id}}","level":2}""",
            """{"time":"2026-12-23T17:04:05.067Z","event":"reward","amount":1,"reason":"ad"}""",
            """{"time":"2026-12-23T17:04:05.067Z","event":"purchase","item":"看广告得提示","count":1,"price":1}""",
            """{"time":"2026-12-23T17:04:05.067Z","event":"custom","name":"广点通激励视频被关闭","parameters":{"信息":"closed \"early\"\n"}}""",
        ], text);
        Assert.Empty(_logged.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("5e7e27a1150b4c0f9d2a6c3b8e1f4d07")]
    [InlineData("5E7E27A1150B4C0F9D2A6C3B8E1F4D0")]
    [InlineData("5E7E27A1150B4C0F9D2A6C3B8E1F4D0G")]
    [InlineData("5E7E27A1150B4C0F9D2A6C3B8E1F4D07 ")]
    public void A_malformed_application_id_is_logged_and_nothing_is_reported(string appId)
    {
        var analytics = new JsonLinesAnalytics(_data, _log);
        analytics.Start(appId, "desktop");
        analytics.SetAccount("x").SetLevel(1);
        analytics.OnPurchase("看广告得体力", 1, 1);
        analytics.Dispose();
        Assert.False(File.Exists(FilePath));
        Assert.Contains(_logged.Errors, e => e.Contains("is not 32 uppercase hexadecimal digits", StringComparison.Ordinal) && e.Contains($"'{appId}'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_id_is_kept_across_runs_and_a_damaged_one_is_replaced()
    {
        string first = new JsonLinesAnalytics(_data, _log).GetDeviceId();
        Assert.Matches("^[0-9A-F]{32}$", first);
        Assert.Equal(first, new JsonLinesAnalytics(_data, _log).GetDeviceId());

        File.WriteAllText(Path.Combine(_data, JsonLinesAnalytics.FolderName, JsonLinesAnalytics.DeviceIdFile), "not an id");
        string second = new JsonLinesAnalytics(_data, _log).GetDeviceId();
        Assert.NotEqual(first, second);
        Assert.Equal(second, new JsonLinesAnalytics(_data, _log).GetDeviceId());
        Assert.Contains(_logged.Errors, e => e.Contains("does not hold a device id", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Frames_run_on_while_reports_from_two_threads_wait_for_the_file_and_a_quit_writes_them_all()
    {
        using var hold = new ManualResetEventSlim(false);
        // BeforeWrite blocks the writer until hold is set, so reports can do nothing but queue up.
        var analytics = new JsonLinesAnalytics(_data, _log) { BeforeWrite = () => hold.Wait() };
        analytics.Start(AppId, "desktop");
        using var runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false });
        var clock = (ManualClock)runtime.Clock;

        // The writer is held for the whole run: a frame that waited for the file would never end.
        var second = Task.Run(() => { for (int i = 0; i < 2000; i++) analytics.OnEvent("second", new Dictionary<string, object> { ["i"] = i }); });
        for (int frame = 0; frame < 2000; frame++)
        {
            clock.Advance(1.0 / 60);
            runtime.Tick();
            analytics.OnEvent("main", new Dictionary<string, object> { ["i"] = frame });
        }
        await second.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2000, runtime.Time.FrameCount);
        // Nothing was written while all 2000 frames ran, so neither thread waited for the file.
        Assert.Equal(0, analytics.Written);

        // The writer has to be released before Dispose, which needs it to write out the queue.
        hold.Set();
        analytics.Dispose();
        var lines = Lines();
        // Two threads with 2000 reports each, plus the one "start" line, make 4001.
        Assert.Equal(4001, lines.Count);
        // Order is checked within each thread, not between them, because their reports may
        // interleave freely. The numbers are compared as text since parameters are written as JSON
        // strings.
        foreach (var name in new[] { "main", "second" })
            Assert.Equal(Enumerable.Range(0, 2000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                lines.Where(l => l.TryGetProperty("name", out var n) && n.GetString() == name).Select(l => l.GetProperty("parameters").GetProperty("i").GetString()));
    }

    [Fact]
    public void A_torn_last_line_is_cut_off_when_the_file_is_opened_again()
    {
        var analytics = Started();
        analytics.OnPurchase("看广告得体力", 1, 1);
        analytics.Dispose();
        File.AppendAllText(FilePath, """{"time":"2026-12-23T17:0""");

        var again = Started();
        again.OnPurchase("看广告得提示", 1, 1);
        again.Dispose();
        var lines = Lines();
        Assert.Equal(["start", "purchase", "start", "purchase"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Contains(_logged.Errors, e => e.Contains("ended in a torn line", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_is_rotated_like_the_log_keeping_three_old_files()
    {
        string padding = new('x', 2000);
        for (int run = 0; run < 2; run++)
        {
            var analytics = Started();
            for (int i = 0; i < 1100; i++) analytics.OnEvent("padded", new Dictionary<string, object> { ["p"] = padding });
            analytics.Dispose();
        }
        string folder = Path.GetDirectoryName(FilePath)!;
        Assert.True(File.Exists(Path.Combine(folder, "events.3.jsonl")));
        Assert.False(File.Exists(Path.Combine(folder, "events.4.jsonl")));
        foreach (var file in Directory.GetFiles(folder, "*.jsonl"))
        {
            Assert.InRange(new FileInfo(file).Length, 1, RotatedFiles.RotateBytes + 4096);
            Assert.All(Lines(file), l => Assert.True(l.TryGetProperty("event", out _)));
        }
    }

    [Theory]
    [InlineData(1)] // in the way of the current file
    [InlineData(3)] // in the way of the oldest kept
    public void A_blocked_rotation_keeps_every_report_in_the_current_file_and_says_so(int blocked)
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(Path.Combine(folder, $"events.{blocked}.jsonl"));
        for (int n = 1; n < 3; n++)
            if (n != blocked) File.WriteAllText(Path.Combine(folder, $"events.{n}.jsonl"), "{\"event\":\"old\"}\n");
        string padding = new('x', 2000);
        var analytics = Started();
        for (int i = 0; i < 1100; i++) analytics.OnEvent("padded", new Dictionary<string, object> { ["p"] = padding, ["i"] = i });
        analytics.Dispose();

        var lines = Lines();
        Assert.Equal(1101, lines.Count); // the start and every report, none lost
        Assert.Equal("1099", lines[^1].GetProperty("parameters").GetProperty("i").GetString());
        Assert.True(Directory.Exists(Path.Combine(folder, $"events.{blocked}.jsonl")));
        var error = Assert.Single(_logged.Errors);
        Assert.Contains("cannot be rotated", error);
    }

    [Fact]
    public void A_kill_right_after_reports_leaves_only_whole_lines_and_loses_only_the_last_moment()
    {
        string assembly = typeof(ReporterProgram).Assembly.Location;
        // The dotnet command line sets this variable to its own host. When it is missing or empty,
        // the dotnet on the search path is used.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(ReporterProgram.Report);
        start.ArgumentList.Add(_data);
        using var child = Process.Start(start)!;
        try
        {
            // Reading the child's first line blocks until it has begun to report, so the kill
            // cannot come before its start.
            Assert.Equal("reporting", child.StandardOutput.ReadLine());
            // The file must reach 200,000 bytes so that the kill falls amid steady writing. After
            // 20 seconds the wait gives up, and the count check below tells how little was
            // written.
            var until = DateTime.UtcNow.AddSeconds(20);
            while ((!File.Exists(FilePath) || new FileInfo(FilePath).Length < 200_000) && DateTime.UtcNow < until) Thread.Sleep(20);
        }
        finally
        {
            // Killing in finally ends the child even when the wait fails.
            child.Kill();
            child.WaitForExit();
        }

        // Whatever the kill interrupted, every file reads line by line and the numbers run without a gap.
        string folder = Path.GetDirectoryName(FilePath)!;
        // A higher number means an older file, so 3, 2, 1 and then the current file, ranked 0,
        // puts the reports back into the order of writing.
        var files = Directory.GetFiles(folder, "events*.jsonl").OrderByDescending(f => f == FilePath ? 0 : int.Parse(Path.GetFileName(f).Split('.')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var numbers = files.SelectMany(f => Lines(f)).Where(l => l.GetProperty("event").GetString() == "custom")
            .Select(l => long.Parse(l.GetProperty("parameters").GetProperty("n").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(numbers.Count > 1000, $"only {numbers.Count} reports reached the file");
        // Counting from 0 without a gap means that a loss can only be at the end. It also requires
        // that rotation has not yet dropped the oldest reports.
        Assert.Equal(Enumerable.Range(0, numbers.Count).Select(i => (long)i), numbers);

        // The next start cuts off whatever the kill left half-written, and reports go on from a line's start.
        var again = Started();
        again.OnPurchase("看广告得提示", 1, 1);
        again.Dispose();
        // The raw lines are read here, not ReadReports, so any leftover fragment would fail to
        // parse.
        var last = File.ReadAllLines(FilePath);
        Assert.All(last, l => JsonDocument.Parse(l));
        Assert.Equal("purchase", JsonDocument.Parse(last[^1]).RootElement.GetProperty("event").GetString());
    }
}
