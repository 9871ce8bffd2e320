using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using SevenTails.Backend.Events;
using SevenTails.Backend.Insights;
using SevenTails.Backend.Storage;

namespace SevenTails.Backend;

/// <summary>
/// The studio's back end: the time the stamina clock asks for (GET /time), the play events the game
/// sends with the player's consent (POST /v1/events, and /v1/events/known for a batch whose reply the
/// game never heard), and the insights page for whoever makes the levels (GET /insights, behind a token). No CORS: only the game and a browser on the page itself call it.
/// What it takes on at once is bounded (<see cref="ConnectionBounds"/>).
/// </summary>
public static class BackendServer
{
    public const int DefaultPort = 5088;
    /// <summary>Where it listens unless told otherwise: this machine only.</summary>
    public static readonly string DefaultUrl = $"http://127.0.0.1:{DefaultPort}";

    /// <summary>
    /// Builds the service on <paramref name="clock"/>. It listens on <see cref="DefaultUrl"/> unless
    /// the usual ASP.NET Core settings name another address (<c>--urls http://127.0.0.1:6000</c> or
    /// the ASPNETCORE_URLS environment variable) or <c>--port N</c> picks another loopback port.
    /// The store is opened before this returns, so a bad connection string or data folder fails here.
    /// </summary>
    /// <param name="store">Another store than the settings choose (the bench tries stores this way).</param>
    public static WebApplication Create(string[] args, TimeProvider clock, ConnectionBounds? bounds = null, Func<BackendSettings, IEventStore>? store = null)
    {
        bounds ??= ConnectionBounds.ForThisProcess();
        var builder = WebApplication.CreateSlimBuilder(StripPort(args, out int? port));
        builder.WebHost.ConfigureKestrel(bounds.Apply);
        if (port is int p) builder.WebHost.UseUrls($"http://127.0.0.1:{p}");
        else if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        // One line for where it listens, then only what goes wrong; not a line per request.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // A flood would write a warning for every connection turned away: the 503s and closes say it to the client.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // A start that fails (the port is taken) is said in one line by the program, not with the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        var settings = BackendSettings.From(builder.Configuration);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock);
        builder.Services.AddRequestDecompression();
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (ctx, _) =>
            {
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            o.AddPolicy(EventsEndpoint.RatePolicy, http => RateLimitPartition.GetTokenBucketLimiter(
                http.Request.Headers[EventsEndpoint.DeviceHeader].ToString() is { Length: > 0 and <= 64 } device ? device : "address " + http.Connection.RemoteIpAddress,
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, settings.BatchesPerDevicePerMinute / 6),
                    TokensPerPeriod = Math.Max(1, settings.BatchesPerDevicePerMinute / 6),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(10),
                    QueueLimit = 0,
                }));
        });

        var events = store?.Invoke(settings) ?? (settings.Postgres is string cs
            ? new PostgresEventStore(cs)
            : new SqliteEventStore(Path.Combine(settings.DataDir, SqliteEventStore.FileName)));
        try { events.OpenAsync(CancellationToken.None).GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new StoreUnavailableException($"the {events.Name} events store could not be opened ({(store is not null ? "given" : settings.Postgres is null ? Path.Combine(settings.DataDir, SqliteEventStore.FileName) : "ConnectionStrings:Events")}): {ex.Message}", ex);
        }
        builder.Services.AddSingleton(events);
        builder.Services.AddSingleton(sp => new CommitQueue(events, sp.GetRequiredService<ILoggerFactory>().CreateLogger("SevenTails.Backend.Events")));

        var app = builder.Build();
        app.Use(static (http, next) =>
        {
            if (!ConnectionBounds.Beyond(http))
            {
                // Every other request is small (the bounds allow no body); a batch, or a question about one, may be up to its limit. Set
                // before anything answers, so that a batch turned away (over its rate) is still read to its end.
                long? body = http.Request.Path == EventsEndpoint.Route ? BatchReader.MaxBytes
                    : http.Request.Path == KnownEndpoint.Route ? KnownEndpoint.MaxBytes : null;
                if (body is not null && http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                    size.MaxRequestBodySize = body;
                return next(http);
            }
            // Taken beyond what the service serves at once: told to come back, and let go.
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = "1";
            http.Response.Headers.Connection = "close";
            return Task.CompletedTask;
        });
        app.UseRequestDecompression();
        app.UseRateLimiter();
        app.MapGet(TimeReply.Route, TimeReply.Handle);
        app.MapPost(EventsEndpoint.Route, EventsEndpoint.Handle).RequireRateLimiting(EventsEndpoint.RatePolicy);
        app.MapPost(KnownEndpoint.Route, KnownEndpoint.Handle).RequireRateLimiting(EventsEndpoint.RatePolicy);
        InsightsEndpoints.Map(app);
        // The queue flushes what it holds before the store closes.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            app.Services.GetRequiredService<CommitQueue>().DisposeAsync().AsTask().GetAwaiter().GetResult();
            events.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
        return app;
    }

    static string[] StripPort(string[] args, out int? port)
    {
        port = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--port") { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                throw new ArgumentException("--port needs a port number from 0 to 65535");
            port = p;
            i++;
        }
        return rest.ToArray();
    }
}

/// <summary>The events store could not be opened at start: the message says which and why.</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
