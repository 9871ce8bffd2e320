using System.Security.Cryptography;
using System.Text;
using SevenTails.Backend.Storage;

namespace SevenTails.Backend.Insights;

/// <summary>
/// GET /insights and the scene pictures it shows. Off (404) unless the service has a token. The token
/// comes as a Bearer header, or once as ?token=, which is swapped for a cookie and a redirect so that
/// it does not stay in the address bar, the browser's history or a proxy's log.
/// </summary>
public static class InsightsEndpoints
{
    public const string Route = "/insights";
    public const string CookieName = "insights";

    public static void Map(WebApplication app)
    {
        app.MapGet(Route, async (HttpContext http, BackendSettings settings, IEventStore store) =>
        {
            if (Gate(http, settings) is IResult refused) return refused;
            var figures = await InsightsFigures.From(store.ReadAllAsync(http.RequestAborted), http.RequestAborted);
            var levels = figures.WrongTaps.Keys.Where(l => File.Exists(ScenePath(settings, l))).ToHashSet();
            http.Response.Headers.CacheControl = "no-store";
            return Results.Content(InsightsPage.Render(figures, levels), "text/html; charset=utf-8");
        });
        app.MapGet(Route + "/scene/{level:int}.png", (HttpContext http, BackendSettings settings, int level) =>
        {
            if (Gate(http, settings) is IResult refused) return refused;
            string path = ScenePath(settings, level);
            return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
        });
    }

    static string ScenePath(BackendSettings settings, int level) => Path.Combine(settings.ScenesDir, $"level{level}.png");

    /// <summary>Null when the request may see the page; otherwise the answer it gets.</summary>
    static IResult? Gate(HttpContext http, BackendSettings settings)
    {
        if (settings.InsightsToken is not string token) return Results.NotFound();
        if (http.Request.Query["token"].ToString() is { Length: > 0 } given)
        {
            if (!Same(given, token)) return Results.Text("wrong token\n", "text/plain", statusCode: 401);
            http.Response.Cookies.Append(CookieName, token, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = http.Request.IsHttps,
                Path = Route,
            });
            return Results.Redirect(http.Request.Path);
        }
        string? presented = http.Request.Headers.Authorization.ToString() is { } auth && auth.StartsWith("Bearer ", StringComparison.Ordinal)
            ? auth["Bearer ".Length..] : http.Request.Cookies[CookieName];
        return presented is not null && Same(presented, token) ? null
            : Results.Text("this page needs the insights token: open /insights?token=...\n", "text/plain", statusCode: 401);
    }

    static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
}
