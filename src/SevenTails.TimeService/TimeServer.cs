using System.Globalization;

namespace SevenTails.TimeService;

/// <summary>
/// A small HTTP service that tells the game what time it is, so that the stamina refill for the time
/// the game was closed does not depend on the player's own clock. GET <see cref="Route"/> answers
/// {"data":{"t":"1766448000123"}}: the server's UTC time in milliseconds since 1970, as 13 digits of text.
/// What it takes on at once is bounded (<see cref="ConnectionBounds"/>).
/// </summary>
public static class TimeServer
{
    public const int DefaultPort = 5088;
    public const string Route = "/time";
    /// <summary>Where it listens unless told otherwise: this machine only.</summary>
    public static readonly string DefaultUrl = $"http://127.0.0.1:{DefaultPort}";

    /// <summary>
    /// Builds the service on <paramref name="clock"/>. It listens on <see cref="DefaultUrl"/> unless
    /// the usual ASP.NET Core settings name another address (<c>--urls http://127.0.0.1:6000</c> or
    /// the ASPNETCORE_URLS environment variable) or <c>--port N</c> picks another loopback port.
    /// </summary>
    public static WebApplication Create(string[] args, TimeProvider clock, ConnectionBounds? bounds = null)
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
        var app = builder.Build();
        app.Use(static (http, next) =>
        {
            if (!ConnectionBounds.Beyond(http)) return next(http);
            // Taken beyond what the service serves at once: told to come back, and let go.
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = "1";
            http.Response.Headers.Connection = "close";
            return Task.CompletedTask;
        });
        app.MapGet(Route, (HttpContext http) =>
        {
            // Every answer is the time of this request: no cache between the game and the service may keep one.
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text(Reply(clock.GetUtcNow()), "application/json");
        });
        return app;
    }

    /// <summary>The reply for a moment: {"data":{"t":"&lt;milliseconds since 1970&gt;"}}.</summary>
    public static string Reply(DateTimeOffset now) =>
        "{\"data\":{\"t\":\"" + now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "\"}}";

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
