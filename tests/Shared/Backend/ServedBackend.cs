using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using SevenTails.Backend;
using SevenTails.Backend.Events;
using SevenTails.Backend.Storage;

namespace SevenTails.Tests;

/// <summary>
/// The real back end on a free loopback port, with its embedded store in a temporary folder (removed
/// at the end) or in a PostgreSQL database. Settings are passed as the command line passes them.
/// </summary>
sealed class ServedBackend : IDisposable
{
    readonly WebApplication _app;

    public ServedBackend(TimeProvider? clock = null, string? postgres = null, params string[] settings)
    {
        DataDir = Directory.CreateTempSubdirectory("seventails-backend-").FullName;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--DataDir", DataDir, "--Insights:Scenes", Path.Combine(DataDir, "scenes") };
        if (postgres is not null) args.AddRange(["--ConnectionStrings:Events", postgres]);
        args.AddRange(settings);
        _app = BackendServer.Create(args.ToArray(), clock ?? TimeProvider.System);
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Urls.Single();
        Http = new HttpClient { BaseAddress = new Uri(Url) };
    }

    public string DataDir { get; }
    /// <summary>http://127.0.0.1:PORT, no slash at the end.</summary>
    public string Url { get; }
    public HttpClient Http { get; }
    public IEventStore Store => _app.Services.GetRequiredService<IEventStore>();
    /// <summary>Events received so far, and how many of them had been stored before.</summary>
    public (long Received, long Duplicates) Counts => _app.Services.GetRequiredService<CommitQueue>().Counts;

    public List<PlayEvent> Stored()
    {
        var all = new List<PlayEvent>();
        var e = Store.ReadAllAsync(CancellationToken.None).GetAsyncEnumerator();
        while (e.MoveNextAsync().AsTask().GetAwaiter().GetResult()) all.Add(e.Current);
        return all;
    }

    public void Dispose()
    {
        Http.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)_app).DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
