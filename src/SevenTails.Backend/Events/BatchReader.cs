/*
 * Turns the JSON body of a batch into typed play events plus a list of refusals. Read parses the
 * document, checks the envelope and the event count, then gives each array item its own OneEvent,
 * which checks fields in a fixed order and stops at the first fault. The field helpers return null
 * after recording a Refusal, so a null from OneEvent.Read comes with its reason already set. Kinds
 * and their extra fields come from EventKinds, which must stay in step with the switch here.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SevenTails.Backend.Events;

/// <summary>Why one event of a batch was not taken: its place in the batch, its id when it had one, and the field at fault.</summary>
public sealed record Refusal(int Index, string? Id, string Field, string Reason);

/// <summary>
/// Reads a batch body, {"events":[...]}, and checks every event against our schema: the common
/// fields, the fields of its kind and nothing else (so nothing we did not ask for is ever stored).
/// A body that is not a batch at all throws <see cref="BadBatchException"/>; a bad event is refused
/// on its own and the rest of the batch is kept.
/// </summary>
public static partial class BatchReader
{
    public const int MaxEvents = 1000;
    /// <summary>
    /// Not enforced here: EventsEndpoint applies it to the unpacked bytes while reading the body.
    /// </summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>How far ahead of the service's clock an event's time may be (players' clocks drift).</summary>
    public static readonly TimeSpan FutureAllowance = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Names only, matched case-sensitively. A name added here also needs a check in OneEvent.Read,
    /// or its value is let through unread.
    /// </summary>
    static readonly string[] Common = ["id", "device", "session", "seq", "kind", "at", "level", "step"];

    [GeneratedRegex("^[0-9A-Za-z-]{8,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex DeviceForm();

    /// <summary>Whether <paramref name="device"/> has the form of a device id: 8 to 64 letters, digits or dashes.</summary>
    public static bool IsDeviceId(string? device) => device is not null && DeviceForm().IsMatch(device);

    /// <summary>
    /// Events with the same id are not merged here; both are returned, and the endpoint works out
    /// duplicates from what the queue stored.
    /// </summary>
    public static (List<PlayEvent> Events, List<Refusal> Refused) Read(ReadOnlyMemory<byte> body, string device, DateTimeOffset now)
    {
        JsonDocument doc;
        // Batch, array and event use three levels of the depth. Nesting beyond eight is a parse
        // error, which fails the whole batch and not just one event.
        try { doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException ex) { throw new BadBatchException($"the body is not JSON: {ex.Message}"); }
        // The elements can be read only until the document is disposed. The results hold strings,
        // Guids and numbers of their own, so they outlive it.
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new BadBatchException("the body must be an object with an \"events\" array");
            int count = list.GetArrayLength();
            if (count == 0) throw new BadBatchException("the batch has no events");
            if (count > MaxEvents) throw new BadBatchException($"the batch has {count} events, more than {MaxEvents}");
            var events = new List<PlayEvent>(count);
            var refused = new List<Refusal>();
            // Worked out once, so the whole batch is measured against the same instant.
            long latest = (now + FutureAllowance).ToUnixTimeMilliseconds();
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var one = new OneEvent(item, index, device, latest);
                if (one.Read() is PlayEvent e) events.Add(e);
                else refused.Add(one.Refusal!);
                // Counts refused events too, so a refusal's index is the place in the batch as
                // sent: a fault in the third event gives 2.
                index++;
            }
            return (events, refused);
        }
    }

    /// <summary>The checks of one event; the first fault found is its refusal.</summary>
    sealed class OneEvent(JsonElement item, int index, string device, long latest)
    {
        string? _id;
        public Refusal? Refusal { get; private set; }

        public PlayEvent? Read()
        {
            if (item.ValueKind != JsonValueKind.Object) return Refuse("", "an event must be an object");
            // Taken before any check, so that later refusals can name the event even when the id
            // is not a valid UUID.
            if (item.TryGetProperty("id", out var idText) && idText.ValueKind == JsonValueKind.String) _id = idText.GetString();
            // Read ahead of the other fields because the kind decides which extra names are
            // allowed.
            if (Text("kind") is not string kind) return null;
            if (!EventKinds.Extra.TryGetValue(kind, out var extra)) return Refuse("kind", $"unknown kind \"{kind}\"");
            // A field of another kind is refused as well: "via" on a tap fails, though a hint
            // carries it.
            foreach (var p in item.EnumerateObject())
                if (Array.IndexOf(Common, p.Name) < 0 && Array.IndexOf(extra, p.Name) < 0)
                    return Refuse(p.Name, $"a {kind} event has no field \"{p.Name}\"");

            if (Uuid("id", version7: true) is not Guid id) return null;
            if (Text("device") is not string dev) return null;
            if (!IsDeviceId(dev)) return Refuse("device", "a device id is 8 to 64 letters, digits or dashes");
            if (dev != device) return Refuse("device", "the event's device is not the batch's device");
            if (Uuid("session", version7: false) is not Guid session) return null;
            if (Whole("seq", 0, long.MaxValue) is not long seq) return null;
            if (Whole("at", 0, long.MaxValue) is not long at) return null;
            // A time exactly at the allowance passes, and old times are accepted down to 0.
            if (at > latest) return Refuse("at", "the event's time is in the future");
            if (Whole("level", 1, 1000) is not long level) return null;
            if (Whole("step", 1, 100) is not long step) return null;

            // The ranges checked above keep level and step small enough for the casts to int to
            // lose nothing.
            var e = new PlayEvent(id, dev, session, seq, kind, at, (int)level, (int)step);
            // A kind with extra fields needs its own case. Without one it falls to the default,
            // and its extra values are accepted but dropped.
            switch (kind)
            {
                case EventKinds.Tap:
                    if (Number("x", 0, EventKinds.DesignWidth) is not double x) return null;
                    if (Number("y", 0, EventKinds.DesignHeight) is not double y) return null;
                    if (Flag("right") is not bool right) return null;
                    return e with { X = (float)x, Y = (float)y, Right = right };
                case EventKinds.Hint:
                    if (Text("via") is not string via) return null;
                    if (Array.IndexOf(EventKinds.HintPaidWith, via) < 0) return Refuse("via", "a hint is paid with \"stamina\" or \"video\"");
                    return e with { Via = via };
                case EventKinds.StepSolved:
                    if (Number("seconds", 0, 86400) is not double seconds) return null;
                    if (Whole("wrong", 0, 1_000_000) is not long wrong) return null;
                    return e with { Seconds = seconds, Wrong = (int)wrong };
                default:
                    return e;
            }
        }

        /// <summary>
        /// Returns null so that Read can record a fault and leave in one statement; the helpers
        /// ignore the result and return their own null or false.
        /// </summary>
        PlayEvent? Refuse(string field, string reason)
        {
            Refusal = new Refusal(index, _id, field, reason);
            return null;
        }

        /// <summary>
        /// A JSON null counts as present but of the wrong kind, so "seq": null is told "must be a
        /// whole number", not "missing".
        /// </summary>
        bool Has(string name, JsonValueKind kind, string what, out JsonElement value)
        {
            if (!item.TryGetProperty(name, out value)) { Refuse(name, "missing"); return false; }
            if (value.ValueKind != kind) { Refuse(name, $"must be {what}"); return false; }
            return true;
        }

        string? Text(string name) => Has(name, JsonValueKind.String, "a string", out var v) ? v.GetString() : null;

        /// <summary>
        /// JSON has separate kinds for true and false, so Has, which compares with a single kind,
        /// does not fit here.
        /// </summary>
        bool? Flag(string name)
        {
            if (!item.TryGetProperty(name, out var v)) { Refuse(name, "missing"); return null; }
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Refuse(name, "must be true or false");
            return null;
        }

        long? Whole(string name, long min, long max)
        {
            if (!Has(name, JsonValueKind.Number, "a whole number", out var v)) return null;
            // Fails for fractions such as 3.5 and for numbers too large for a long.
            if (!v.TryGetInt64(out long n)) { Refuse(name, "must be a whole number"); return null; }
            if (n < min || n > max) { Refuse(name, $"must be from {min} to {max}"); return null; }
            return n;
        }

        double? Number(string name, double min, double max)
        {
            if (!Has(name, JsonValueKind.Number, "a number", out var v)) return null;
            double n = v.GetDouble();
            // Both ends are allowed. Put as a negated "inside" test, it also refuses a value that
            // compares false with everything, such as NaN.
            if (!(n >= min && n <= max)) { Refuse(name, $"must be from {min} to {max}"); return null; }
            return n;
        }

        Guid? Uuid(string name, bool version7)
        {
            if (Text(name) is not string text) return null;
            if (!Guid.TryParseExact(text, "D", out var g)) { Refuse(name, "must be a UUID"); return null; }
            // The variant's top two bits must be 10: 0xA & 0xC gives 0x8 and passes, 0xC & 0xC
            // gives 0xC and is refused.
            if (version7 && (g.Version != 7 || (g.Variant & 0xC) != 0x8)) { Refuse(name, "must be a version 7 UUID"); return null; }
            return g;
        }
    }
}

/// <summary>A body that is not a batch of events at all.</summary>
public sealed class BadBatchException(string message) : Exception(message);
