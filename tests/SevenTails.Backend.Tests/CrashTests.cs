/*
 * Loads a real service process with event batches from eight senders, kills it mid-stream, and
 * checks that the ids it answered with 202 are in the store afterwards. The restart must come
 * before the test reads the database itself, since it proves the service can open what the kill
 * left.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using SevenTails.Backend.Storage;
using SevenTails.Tests;
using Xunit;

namespace SevenTails.Backend.Tests;

public class CrashTests
{
    [Fact]
    public async Task A_service_killed_under_load_has_every_event_it_acknowledged_when_it_starts_again()
    {
        using var data = new TempFolder();
        var said = new List<string>();
        var (service, url) = TimeServiceBoundsTests.StartService(4096, said, data.Path);
        var acknowledged = new ConcurrentBag<string>();
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(10) };
        using var stop = new CancellationTokenSource();
        try
        {
            // Each sender has its own device and steps seq by 100, so no two batches share an
            // event; a failed request, as after the kill, ends its loop.
            var senders = Enumerable.Range(0, 8).Select(n => Task.Run(async () =>
            {
                string device = $"crash-device-{n:D4}";
                for (int seq = 0; !stop.IsCancellationRequested; seq += 100)
                {
                    var events = Enumerable.Range(seq, 100).Select(i => (JsonNode)EventJson.Make("tap", i, device)).ToArray();
                    try
                    {
                        using var reply = await http.SendAsync(EventJson.Post(EventJson.Batch(events), device));
                        // Ids are noted after the 202 arrives, so a batch cut off mid-request is
                        // not counted as promised.
                        if (reply.StatusCode == HttpStatusCode.Accepted) foreach (var e in events) acknowledged.Add((string)e["id"]!);
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { return; }
                }
            })).ToArray();
            await Task.Delay(1500);
            // With an empty bag the final check would pass without proving anything.
            Assert.False(acknowledged.IsEmpty, "nothing was acknowledged before the kill: " + string.Join("\n", said));
            service.Kill(); // SIGKILL: no flush, no goodbye
            service.WaitForExit();
            // Cancelled after the kill, not before, so that the kill lands while batches are still
            // being sent.
            stop.Cancel();
            await Task.WhenAll(senders);
        }
        finally
        {
            if (!service.HasExited) service.Kill();
            service.Dispose();
        }

        // Started again on the same folder, it opens the store as the kill left it.
        var (again, _) = TimeServiceBoundsTests.StartService(4096, said, data.Path);
        again.Kill();
        again.WaitForExit();
        await using var store = new SqliteEventStore(Path.Combine(data.Path, SqliteEventStore.FileName));
        await store.OpenAsync(CancellationToken.None);
        var stored = new HashSet<string>();
        await foreach (var e in store.ReadAllAsync(CancellationToken.None)) stored.Add(e.Id.ToString());
        // One-way check: events stored but never acknowledged are allowed.
        var lost = acknowledged.Where(id => !stored.Contains(id)).ToList();
        Console.WriteLine($"crash: {acknowledged.Count} events acknowledged before the kill, {stored.Count} stored, {lost.Count} lost");
        Assert.Empty(lost);
    }
}
