using System.Text.Json;
using System.Text.Json.Serialization;
using SevenTails.Backend.Storage;

namespace SevenTails.Backend.Events;

/// <summary>
/// POST /v1/events: a batch of play events from one device (its id in the X-Device-Id header),
/// plain or gzip. The reply is 202 once every new event of it is durable, naming the events it
/// refused; 400 for a body that is not a batch, 413 over the size limit, 415 for another content
/// type, 422 when every event was refused, 429 over the device's rate, 503 when the store failed.
/// </summary>
public static class EventsEndpoint
{
    public const string Route = "/v1/events";
    public const string DeviceHeader = "X-Device-Id";
    public const string RatePolicy = "device";

    public sealed record Reply(int Accepted, int Stored, int Duplicates, IReadOnlyList<Refusal> Refused);
    public sealed record Problem(string Error);

    public static async Task<IResult> Handle(HttpContext http, CommitQueue queue, TimeProvider clock, ILoggerFactory logs)
    {
        if (Refuse(http, out string device) is IResult refusedWhole) return refusedWhole;

        byte[] body;
        try
        {
            body = await ReadLimited(http.Request.Body, BatchReader.MaxBytes, http.RequestAborted) is byte[] b ? b
                : null!;
            if (body is null) return TooLarge();
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { return TooLarge(); }
        catch (InvalidDataException) { return Results.Json(new Problem("the body is not valid gzip"), BackendJson.Options, statusCode: 400); }

        List<PlayEvent> events;
        List<Refusal> refused;
        try { (events, refused) = BatchReader.Read(body, device, clock.GetUtcNow()); }
        catch (BadBatchException ex) { return Results.Json(new Problem(ex.Message), BackendJson.Options, statusCode: 400); }
        if (events.Count == 0)
            return Results.Json(new Reply(0, 0, 0, refused), BackendJson.Options, statusCode: 422);

        int stored;
        try { stored = await queue.AppendAsync(events); }
        catch (Exception)
        {
            // The queue has logged the store's error; the game keeps the batch and sends it again.
            return Results.Json(new Problem("the events could not be stored; send them again later"), BackendJson.Options, statusCode: 503);
        }
        return Results.Json(new Reply(events.Count, stored, events.Count - stored, refused), BackendJson.Options, statusCode: 202);
    }

    /// <summary>The answer to a request without a device id or a JSON body; null when it has both.</summary>
    internal static IResult? Refuse(HttpContext http, out string device)
    {
        device = http.Request.Headers[DeviceHeader].ToString();
        if (!BatchReader.IsDeviceId(device))
            return Results.Json(new Problem($"the {DeviceHeader} header must hold the device id (8 to 64 letters, digits or dashes)"), BackendJson.Options, statusCode: 400);
        if (!http.Request.HasJsonContentType())
            return Results.Json(new Problem("the body must be application/json (gzip allowed as Content-Encoding)"), BackendJson.Options, statusCode: 415);
        return null;
    }

    static IResult TooLarge() =>
        Results.Json(new Problem($"a batch is at most {BatchReader.MaxBytes} bytes, unpacked"), BackendJson.Options, statusCode: 413);

    /// <summary>The whole body, or null when it (unpacked, for gzip) is longer than <paramref name="max"/> bytes.</summary>
    internal static async Task<byte[]?> ReadLimited(Stream body, int max, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

/// <summary>The service's JSON: camelCase names, nulls left out.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}
