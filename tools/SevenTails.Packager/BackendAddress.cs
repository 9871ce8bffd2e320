using System.Text.Json;
using System.Text.Json.Nodes;

namespace SevenTails.Packager;

/// <summary>
/// --backend-url: the studio's back end written into the shipped settings, as the address of the time
/// (URL/time) and of the play events (URL/v1/events). Without it the packages keep the loopback addresses.
/// </summary>
public static class BackendAddress
{
    /// <summary>Why <paramref name="url"/> cannot be the back end's address, or null when it can.</summary>
    public static string? Check(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return "must be an http or https address";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || !string.IsNullOrEmpty(uri.UserInfo))
            return "must have no query, fragment or user name";
        return null;
    }

    public static void Write(string gameJson, string url)
    {
        var settings = JsonNode.Parse(File.ReadAllText(gameJson))?.AsObject() ?? throw new PackagingException($"{gameJson} is not a JSON object");
        settings["timeURL"] = url + "/time";
        settings["eventsURL"] = url + "/v1/events";
        File.WriteAllText(gameJson, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }
}
