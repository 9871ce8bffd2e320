/*
 * Starts a service per test, posts batches built by EventJson over HTTP, then compares the reply
 * with what the store holds. Tests that take a store name run once per store through Serve, and
 * the PostgreSQL run is skipped when no cluster is available. The others use the default
 * ServedBackend and cover refusals, size limits and the rate limit. Most check the store as well
 * as the status code, so a refusal that still wrote something would fail.
 */
using System.Net;
using System.Text.Json.Nodes;
using SevenTails.Tests;
using Xunit;

namespace SevenTails.Backend.Tests;

/// <summary>
/// POST /v1/events on the real service, against the embedded store and against a real PostgreSQL:
/// what is stored, what is refused and why, and that a batch sent again is stored once.
/// </summary>
public class EventsTests
{
    public static TheoryData<string> Stores => new() { "sqlite", "postgresql" };

    static ServedBackend Serve(string store, params string[] settings)
    {
        if (store == "sqlite") return new ServedBackend(null, null, settings);
        // Skip.If throws when there is no cluster, so Shared is not null below. The skip is
        // reported as such because the callers are SkippableTheory; under a plain Theory it would
        // count as a failure.
        Skip.If(PostgresCluster.Shared is null, PostgresCluster.WhyNot);
        return new ServedBackend(null, PostgresCluster.Shared!.NewDatabase(), settings);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_batch_is_stored_once_in_play_order_however_often_it_is_sent(string store)
    {
        using var served = Serve(store);
        var events = new[] { EventJson.Make("stepShown", 0), EventJson.Make("tap", 1), EventJson.Make("hint", 2), EventJson.Make("stepSolved", 3) };
        // Sent out of order, plain and then again packed: the store keeps each once, in the session's order.
        string batch = EventJson.Batch(events[2], events[0], events[3], events[1]);

        using var first = await served.Http.SendAsync(EventJson.Post(batch));
        using var again = await served.Http.SendAsync(EventJson.Post(batch, gzip: true));

        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        // All four are new: accepted 4, stored 4, duplicates 0.
        Assert.Equal((4, 4, 0), Counts(EventJson.Reply(first)));
        Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
        // Accepted counts duplicates too, so a client that sends again after a lost reply still
        // gets a success: 4 accepted, 0 stored, 4 duplicates.
        Assert.Equal((4, 0, 4), Counts(EventJson.Reply(again)));
        var stored = served.Stored();
        // The sequence is compared, not just the set: sent as 2, 0, 3, 1, the events must come
        // back as 0, 1, 2, 3.
        Assert.Equal(events.Select(e => (string)e["id"]!), stored.Select(e => e.Id.ToString()));
        var tap = stored[1];
        Assert.Equal(("tap", 120.5f, 700f, false), (tap.Kind, tap.X, tap.Y, tap.Right));
        Assert.Equal(("stamina", 4.5, 1), (stored[2].Via, stored[3].Seconds, stored[3].Wrong));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task The_same_batch_sent_by_many_requests_at_once_is_stored_once(string store)
    {
        using var served = Serve(store);
        // Built once, so the eight requests carry the same fifty ids; calling Make for each
        // request could give them different ones.
        string batch = EventJson.Batch(Enumerable.Range(0, 50).Select(i => (JsonNode)EventJson.Make("tap", i)).ToArray());

        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => served.Http.SendAsync(EventJson.Post(batch))));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.Accepted, r.StatusCode));
        // Of 400 events sent, 50 may be reported as stored over all replies together. How they are
        // split between the requests does not matter, but an event claimed by two of them would
        // push the sum over 50.
        Assert.Equal(50, replies.Sum(r => (int)EventJson.Reply(r)["stored"]!));
        Assert.Equal(50, await served.Store.CountAsync(CancellationToken.None));
    }

    /// <summary>An event spoilt one way; the reply must name the field.</summary>
    public static TheoryData<string, string, string> Spoilt => new()
    {
        { "unknown kind", """{"kind":"dance"}""", "kind" },
        { "kind of the wrong type", """{"kind":7}""", "kind" },
        { "a field its kind does not have", """{"via":"video"}""", "via" },
        { "a field no kind has", """{"email":"a@b.c"}""", "email" },
        { "a level as text", """{"level":"1"}""", "level" },
        { "a fraction for a step", """{"step":1.5}""", "step" },
        { "x outside the design space", """{"x":641}""", "x" },
        { "right as a number", """{"right":1}""", "right" },
        { "time an hour ahead", """{"at":"FUTURE"}""", "at" },
        { "an id that is not a UUID", """{"id":"42"}""", "id" },
        { "a version 4 UUID as id", """{"id":"0f8fad5b-d9cb-469f-a165-70867728950e"}""", "id" },
        { "another device than the batch's", """{"device":"someone-else-01"}""", "device" },
        { "no session", """{"session":null}""", "session" },
        { "a negative sequence number", """{"seq":-1}""", "seq" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public async Task A_spoilt_event_is_refused_by_name_and_the_rest_of_its_batch_is_stored(string fault, string change, string field)
    {
        using var served = new ServedBackend();
        var bad = EventJson.Make("tap", 1);
        // Lays the row's fields over a good tap, so one thing is wrong at a time. FUTURE is
        // replaced together with its quotes, which makes the time a JSON number and not text. A
        // JSON null arrives as a null value and overwrites the field. DeepClone is needed because
        // a JsonNode that already has a parent cannot be added to another.
        foreach (var (name, value) in JsonNode.Parse(change.Replace("\"FUTURE\"", DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds().ToString()))!.AsObject())
            bad[name] = value?.DeepClone();

        using var reply = await served.Http.SendAsync(EventJson.Post(EventJson.Batch(EventJson.Make("stepShown", 0), bad)));

        Assert.True(reply.StatusCode == HttpStatusCode.Accepted, fault);
        // The status stays 202 although one event is refused, so a client has to read this list to
        // learn of it.
        var refused = Assert.Single(EventJson.Reply(reply)["refused"]!.AsArray());
        // The index is the zero-based place in the batch as sent: the good event is 0, the spoilt
        // one 1.
        Assert.Equal((1, field), ((int)refused!["index"]!, (string)refused["field"]!));
        Assert.Equal("stepShown", Assert.Single(served.Stored()).Kind);
    }

    /// <summary>
    /// MANY and ONE stand for bodies built in the test, since attribute arguments must be
    /// constants; a device of "-" means none is given. The last row differs from the rest: its
    /// batch is well formed but no event in it is usable, hence 422 and not 400.
    /// </summary>
    [Theory]
    [InlineData("not json", "{\"events\":", "", 400)]
    [InlineData("no events array", "{\"batch\":[]}", "", 400)]
    [InlineData("an empty batch", "{\"events\":[]}", "", 400)]
    [InlineData("1,001 events", "MANY", "", 400)]
    [InlineData("no device header", "ONE", "-", 400)]
    [InlineData("every event refused", "{\"events\":[{\"kind\":\"dance\"}]}", "", 422)]
    public async Task A_body_that_is_not_a_batch_is_refused_whole(string fault, string body, string device, int status)
    {
        using var served = new ServedBackend();
        body = body switch
        {
            "MANY" => EventJson.Batch(Enumerable.Range(0, 1001).Select(i => (JsonNode)EventJson.Make("stepShown", i)).ToArray()),
            "ONE" => EventJson.Batch(EventJson.Make("stepShown", 0)),
            _ => body,
        };
        using var reply = await served.Http.SendAsync(EventJson.Post(body, device == "-" ? "" : EventJson.Device));

        // Assert.True with a message names the failing row, which a bare comparison of two numbers
        // would not.
        Assert.True(status == (int)reply.StatusCode, $"{fault}: {(int)reply.StatusCode}");
        Assert.Equal(0, await served.Store.CountAsync(CancellationToken.None));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_a_megabyte_is_refused_plain_or_unpacked_from_gzip(bool gzip)
    {
        using var served = new ServedBackend();
        // Packed, a megabyte and a half of spaces is a few kilobytes: the limit holds for what it unpacks to.
        string body = EventJson.Batch(EventJson.Make("stepShown", 0)).Insert(1, new string(' ', 1_500_000));

        using var reply = await served.Http.SendAsync(EventJson.Post(body, gzip: gzip));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Equal(0, await served.Store.CountAsync(CancellationToken.None));
    }

    [Fact]
    public async Task A_device_over_its_rate_is_told_to_wait_while_another_device_is_served()
    {
        // Set low so that four quick requests are enough to pass the limit.
        using var served = new ServedBackend(null, null, "--Events:BatchesPerDevicePerMinute", "12");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            using var r = await served.Http.SendAsync(EventJson.Post(EventJson.Batch(EventJson.Make("stepShown", i))));
            codes.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) Assert.NotNull(r.Headers.RetryAfter);
        }
        using var other = await served.Http.SendAsync(EventJson.Post(EventJson.Batch(EventJson.Make("stepShown", 0, "other-device-02")), "other-device-02"));

        // Sent for the default device, which has used up its share by now, so the 429 below shows
        // that questions draw on the same allowance.
        using var asked = await served.Http.SendAsync(EventJson.Ask([Guid.CreateVersion7().ToString()]));

        // Twelve a minute is two each ten seconds; a question about what arrived counts with the batches.
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        Assert.Equal(HttpStatusCode.TooManyRequests, asked.StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, other.StatusCode);
        // Two batches from the first device and one from the other; the two answered 429 left
        // nothing behind.
        Assert.Equal(3, await served.Store.CountAsync(CancellationToken.None));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Asked_which_events_it_holds_it_names_the_devices_own_stored_ones_only(string store)
    {
        using var served = Serve(store);
        // Three are made but the first two sent, so the third is an id the store has not seen.
        var mine = Enumerable.Range(0, 3).Select(i => EventJson.Make("tap", i)).ToArray();
        var theirs = EventJson.Make("tap", 0, "other-device-02");
        using (var r = await served.Http.SendAsync(EventJson.Post(EventJson.Batch(mine[0], mine[1])))) Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        using (var r = await served.Http.SendAsync(EventJson.Post(EventJson.Batch(theirs), "other-device-02"))) Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);

        // The third of mine was never sent; the other device's event is there, but not this device's to ask about.
        using var reply = await served.Http.SendAsync(EventJson.Ask([.. mine.Select(e => (string)e["id"]!), (string)theirs["id"]!]));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Both sides are sorted, as the order of the ids in the reply is not part of what is
        // checked.
        Assert.Equal(mine.Take(2).Select(e => (string)e["id"]!).Order(), EventJson.Reply(reply)["known"]!.AsArray().Select(i => (string)i!).Order());
    }

    [Theory]
    [InlineData("not json", "{\"ids\":", "", 400)]
    [InlineData("no ids array", "{\"events\":[]}", "", 400)]
    [InlineData("no ids", "{\"ids\":[]}", "", 400)]
    [InlineData("an id that is not a UUID", "{\"ids\":[\"42\"]}", "", 400)]
    [InlineData("1,001 ids", "MANY", "", 400)]
    [InlineData("over 64 KB", "LARGE", "", 413)]
    [InlineData("no device header", "{\"ids\":[\"0f8fad5b-d9cb-469f-a165-70867728950e\"]}", "-", 400)]
    public async Task A_question_that_is_not_a_list_of_ids_is_refused(string fault, string body, string device, int status)
    {
        using var served = new ServedBackend();
        string One() => Guid.CreateVersion7().ToString();
        // LARGE is one valid id padded with 70,000 spaces inside the array: still good JSON, but
        // over 65,536 bytes, so the size alone brings the 413.
        body = body switch
        {
            "MANY" => new JsonObject { ["ids"] = new JsonArray(Enumerable.Range(0, 1001).Select(_ => (JsonNode)One()).ToArray()) }.ToJsonString(),
            "LARGE" => "{\"ids\":[\"" + One() + "\"" + new string(' ', 70_000) + "]}",
            _ => body,
        };
        using var reply = await served.Http.SendAsync(EventJson.Ask([], device == "-" ? "" : EventJson.Device, body));

        Assert.True(status == (int)reply.StatusCode, $"{fault}: {(int)reply.StatusCode}");
    }

    /// <summary>
    /// Reads accepted, stored and duplicates, in that order; the cast throws if the reply lacks one
    /// of them.
    /// </summary>
    static (int, int, int) Counts(JsonNode reply) => ((int)reply["accepted"]!, (int)reply["stored"]!, (int)reply["duplicates"]!);
}
