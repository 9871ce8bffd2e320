using System.Globalization;

namespace SevenTails.Backend;

/// <summary>
/// The answer to the game's time request, so that the stamina refill for the time the game was closed
/// does not depend on the player's own clock: {"data":{"t":"1766448000123"}}, the service's UTC time in
/// milliseconds since 1970 as 13 digits of text.
/// </summary>
public static class TimeReply
{
    public const string Route = "/time";

    /// <summary>The reply for a moment: {"data":{"t":"&lt;milliseconds since 1970&gt;"}}.</summary>
    public static string For(DateTimeOffset now) =>
        "{\"data\":{\"t\":\"" + now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "\"}}";

    public static IResult Handle(HttpContext http, TimeProvider clock)
    {
        // Every answer is the time of this request: no cache between the game and the service may keep one.
        http.Response.Headers.CacheControl = "no-store";
        return Results.Text(For(clock.GetUtcNow()), "application/json");
    }
}
