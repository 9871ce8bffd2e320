using System.Text.Json;
using SevenTails.Backend.Storage;

namespace SevenTails.Backend.Events;

/// <summary>
/// POST /v1/events/known: which of the given event ids the service holds for the asking device
/// (X-Device-Id), {"ids":[...]} in, {"known":[...]} out. A game that was stopped while a batch was on
/// its way asks this before it sends the batch again, and sends only what is missing. Bounded like a
/// batch (at most 1,000 ids, 64 KB) and counted against the device's rate with the batches. It answers
/// only about the device's own events and says nothing else about them. 400 for a body that is not a
/// list of UUIDs, 413 over the size limit, 503 when the store cannot be read.
/// </summary>
public static class KnownEndpoint
{
    public const string Route = EventsEndpoint.Route + "/known";
    public const int MaxIds = BatchReader.MaxEvents;
    public const int MaxBytes = 64 * 1024;

    public sealed record Reply(IReadOnlyCollection<Guid> Known);

    public static async Task<IResult> Handle(HttpContext http, CommitQueue queue, IEventStore store)
    {
        if (EventsEndpoint.Refuse(http, out string device) is IResult refused) return refused;
        byte[]? body;
        try { body = await EventsEndpoint.ReadLimited(http.Request.Body, MaxBytes, http.RequestAborted); }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { body = null; }
        catch (InvalidDataException) { return Problem("the body is not valid gzip", 400); }
        if (body is null) return Problem($"a question is at most {MaxBytes} bytes", 413);
        if (Ids(body, out string? fault) is not List<Guid> ids) return Problem(fault!, 400);

        IReadOnlyCollection<Guid> known;
        try
        {
            // A batch still being committed counts: the answer comes after every write handed in before it.
            await queue.SettledAsync();
            known = await store.KnownAsync(device, ids, http.RequestAborted);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("SevenTails.Backend.Events")
                .LogError(ex, "events: the {Store} store could not say which of {Count} events it holds", store.Name, ids.Count);
            return Problem("the store cannot be read now; ask again later", 503);
        }
        return Results.Json(new Reply(known), BackendJson.Options);
    }

    static IResult Problem(string error, int status) => Results.Json(new EventsEndpoint.Problem(error), BackendJson.Options, statusCode: status);

    /// <summary>The ids of {"ids":[...]}: 1 to <see cref="MaxIds"/> UUIDs; null with the fault otherwise.</summary>
    static List<Guid>? Ids(byte[] body, out string? fault)
    {
        fault = null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("ids", out var list) || list.ValueKind != JsonValueKind.Array)
                fault = "the body must be an object with an \"ids\" array";
            else if (list.GetArrayLength() is 0 or > MaxIds)
                fault = $"ask about 1 to {MaxIds} ids at a time, not {list.GetArrayLength()}";
            else
            {
                var ids = new List<Guid>(list.GetArrayLength());
                int index = 0;
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !Guid.TryParseExact(item.GetString(), "D", out var id))
                    {
                        fault = $"ids[{index}] is not a UUID";
                        return null;
                    }
                    ids.Add(id);
                    index++;
                }
                return ids;
            }
        }
        catch (JsonException ex) { fault = $"the body is not JSON: {ex.Message}"; }
        return null;
    }
}
