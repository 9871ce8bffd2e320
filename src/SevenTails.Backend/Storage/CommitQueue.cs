using System.Threading.Channels;
using SevenTails.Backend.Events;

namespace SevenTails.Backend.Storage;

/// <summary>
/// Puts the batches of concurrent requests into one transaction of the store (group commit), so
/// that a store that must flush to disk at each commit flushes once for many requests. Each
/// request's task ends when its own events are durable, or fails with the store's error.
/// </summary>
public sealed class CommitQueue : IAsyncDisposable
{
    /// <summary>At most this many events go into one transaction.</summary>
    public const int MaxEventsPerCommit = 20_000;

    sealed record Pending(IReadOnlyList<PlayEvent> Events, TaskCompletionSource<int> Done);

    readonly IEventStore _store;
    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writer;
    readonly ILogger _log;

    public CommitQueue(IEventStore store, ILogger log)
    {
        _store = store;
        _log = log;
        _writer = Task.Run(WriteLoop);
    }

    long _received, _duplicates;

    /// <summary>Events taken by this instance since it started, and how many of them were stored before (sent again).</summary>
    public (long Received, long Duplicates) Counts => (Interlocked.Read(ref _received), Interlocked.Read(ref _duplicates));

    /// <summary>Stores <paramref name="events"/>; the result is how many were new (the rest were stored before).</summary>
    public Task<int> AppendAsync(IReadOnlyList<PlayEvent> events)
    {
        var pending = new Pending(events, new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending)) pending.Done.SetException(new ObjectDisposedException(nameof(CommitQueue)));
        return pending.Done.Task;
    }

    /// <summary>
    /// Ends once every batch queued before it is committed (or has failed): what the store holds is
    /// then all that was handed in, so a question about it is not answered before a write on its way.
    /// </summary>
    public Task SettledAsync() => AppendAsync([]);

    async Task WriteLoop()
    {
        var group = new List<Pending>();
        var all = new List<PlayEvent>();
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            all.Clear();
            while (all.Count < MaxEventsPerCommit && _queue.Reader.TryRead(out var p))
            {
                group.Add(p);
                all.AddRange(p.Events);
            }
            try
            {
                var isNew = all.Count == 0 ? [] : await _store.WriteAsync(all, CancellationToken.None);
                int at = 0;
                foreach (var p in group)
                {
                    int added = 0;
                    for (int i = 0; i < p.Events.Count; i++) if (isNew[at + i]) added++;
                    at += p.Events.Count;
                    Interlocked.Add(ref _received, p.Events.Count);
                    Interlocked.Add(ref _duplicates, p.Events.Count - added);
                    p.Done.SetResult(added);
                }
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "events: the {Store} store did not take {Count} events", _store.Name, all.Count);
                foreach (var p in group) p.Done.TrySetException(ex);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer;
    }
}
