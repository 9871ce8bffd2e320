/*
 * Builds the JSON events and HTTP requests that tests send to the event service, and parses its
 * replies. Make gives one event, Batch wraps events in a body, and Post turns that body into a
 * request; Ask builds the query for known ids, and Reply reads either answer. Callers can change
 * or remove fields of an event before batching it, or pass a body of their own to send malformed
 * input.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SevenTails.Tests;

/// <summary>Play events as the game writes them, for tests that send batches by hand.</summary>
static class EventJson
{
    public const string Device = "test-device-0001";

    /// <summary>A valid event of <paramref name="kind"/> with every field its kind needs; <paramref name="at"/> defaults to a minute ago.</summary>
    public static JsonObject Make(string kind, long seq, string device = Device, Guid? session = null, long? at = null)
    {
        var e = new JsonObject
        {
            ["id"] = Guid.CreateVersion7().ToString(),
            ["device"] = device,
            ["session"] = (session ?? Session).ToString(),
            ["seq"] = seq,
            ["kind"] = kind,
            ["at"] = at ?? DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(),
            ["level"] = 1,
            ["step"] = 1,
        };
        // Kinds not listed here get the common fields alone.
        switch (kind)
        {
            case "tap": e["x"] = 120.5; e["y"] = 700; e["right"] = false; break;
            case "hint": e["via"] = "stamina"; break;
            case "stepSolved": e["seconds"] = 4.5; e["wrong"] = 1; break;
        }
        return e;
    }

    /// <summary>
    /// One session for the whole test process, shared by the events made without a session of their
    /// own.
    /// </summary>
    static readonly Guid Session = Guid.CreateVersion7();

    /// <summary>
    /// A JsonNode can have only one parent, so the events are cloned; without that, putting the
    /// same event in two batches would throw.
    /// </summary>
    public static string Batch(params JsonNode[] events) => new JsonObject { ["events"] = new JsonArray(events.Select(e => e.DeepClone()).ToArray()) }.ToJsonString();

    public static HttpRequestMessage Post(string body, string device = Device, bool gzip = false)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events");
        // An empty device leaves the header out, which lets a test send a request without one.
        if (device.Length > 0) request.Headers.Add("X-Device-Id", device);
        var bytes = Encoding.UTF8.GetBytes(body);
        if (gzip)
        {
            var packed = new MemoryStream();
            // The gzip stream writes its last block when it is disposed, so that has to happen
            // before the bytes are taken; the final argument keeps the memory stream open.
            using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(bytes);
            bytes = packed.ToArray();
        }
        request.Content = new ByteArrayContent(bytes);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (gzip) request.Content.Headers.ContentEncoding.Add("gzip");
        return request;
    }

    /// <summary>Asks which of <paramref name="ids"/> the service holds for <paramref name="device"/>; <paramref name="body"/> in place of the list when given.</summary>
    public static HttpRequestMessage Ask(IEnumerable<string> ids, string device = Device, string? body = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events/known")
        {
            Content = new StringContent(body ?? new JsonObject { ["ids"] = new JsonArray(ids.Select(i => (JsonNode)i).ToArray()) }.ToJsonString(), Encoding.UTF8),
        };
        // Replaces the text/plain type with a charset that StringContent sets by itself.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (device.Length > 0) request.Headers.Add("X-Device-Id", device);
        return request;
    }

    /// <summary>
    /// Blocks until the body is read, so tests need no await. Parse returns null for the JSON
    /// literal null, which becomes an exception here.
    /// </summary>
    public static JsonNode Reply(HttpResponseMessage reply) =>
        JsonNode.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()) ?? throw new JsonException("empty reply");
}
