using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using SevenTails.Backend;

namespace SevenTails.Game.Tests;

/// <summary>A clock the test sets; it counts how often the service asked it, and can hold the answer back.</summary>
sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    int _asked;
    public DateTimeOffset Now { get; set; } = now;
    public int Asked => Volatile.Read(ref _asked);
    /// <summary>While reset, the service's answer waits (at most 10 s).</summary>
    public ManualResetEventSlim Answer { get; } = new(true);

    public override DateTimeOffset GetUtcNow()
    {
        Interlocked.Increment(ref _asked);
        Answer.Wait(TimeSpan.FromSeconds(10));
        return Now;
    }
}

/// <summary>The game's own time service, hosted in the test on a free loopback port, telling the time of a <see cref="SetClock"/>.</summary>
sealed class ServedTime : IDisposable
{
    /// <summary>A moment for tests, after any build of the game (a time before the build is refused): 2031-06-15 12:00 UTC.</summary>
    public static readonly DateTimeOffset Noon = new(2031, 6, 15, 12, 0, 0, TimeSpan.Zero);

    static ServedTime? _shared;

    readonly WebApplication _app;

    /// <summary>The service's data folder (its events store, which these tests leave empty), removed at the end.</summary>
    readonly string _dataDir = Directory.CreateTempSubdirectory("seventails-time-").FullName;

    public ServedTime(DateTimeOffset now)
    {
        Clock = new SetClock(now);
        _app = BackendServer.Create(["--urls", "http://127.0.0.1:0", "--DataDir", _dataDir], Clock);
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Urls.Single() + TimeReply.Route;
    }

    /// <summary>One service for the whole test run, always at <see cref="Noon"/>: what a booted game asks unless a test says otherwise.</summary>
    public static ServedTime Shared
    {
        get
        {
            if (_shared is null)
            {
                _shared = new ServedTime(Noon);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => _shared.Dispose();
            }
            return _shared;
        }
    }

    public SetClock Clock { get; }
    public string Url { get; }
    public int Seconds => (int)Clock.Now.ToUnixTimeSeconds();

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

/// <summary>A small HTTP server on a free loopback port that answers every GET as the test says, or never.</summary>
sealed class TestListener : IDisposable
{
    readonly WebApplication _app;

    /// <summary><paramref name="reply"/> null: the server takes the request and never answers.</summary>
    public TestListener(int status, string? reply)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        var stopping = _app.Lifetime.ApplicationStopping;
        _app.Run(async http =>
        {
            if (reply is null)
            {
                using var either = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
                try { await Task.Delay(Timeout.Infinite, either.Token); } catch (OperationCanceledException) { }
                return;
            }
            http.Response.StatusCode = status;
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync(reply);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Urls.Single() + "/time";
    }

    public string Url { get; }

    /// <summary>An address on loopback where nothing listens: a port just taken and given back.</summary>
    public static string Refused()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/time";
    }

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();
}
