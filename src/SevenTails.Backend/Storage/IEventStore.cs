using SevenTails.Backend.Events;

namespace SevenTails.Backend.Storage;

/// <summary>
/// Where play events are kept. <see cref="WriteAsync"/> returns only once what it wrote survives a
/// crash of the service; an event id already stored is skipped, so a batch sent again is stored once.
/// Calls come from one writer at a time (<see cref="CommitQueue"/>); reads may run beside it.
/// </summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>A short name for logs and the bench: "sqlite", "postgresql".</summary>
    string Name { get; }

    /// <summary>Creates the tables when they are not there yet.</summary>
    Task OpenAsync(CancellationToken cancel);

    /// <summary>Stores the events not stored before, in one transaction; says for each whether it was new.</summary>
    Task<bool[]> WriteAsync(IReadOnlyList<PlayEvent> events, CancellationToken cancel);

    /// <summary>Every stored event, by device, play session and sequence number.</summary>
    IAsyncEnumerable<PlayEvent> ReadAllAsync(CancellationToken cancel);

    /// <summary>How many events are stored.</summary>
    Task<long> CountAsync(CancellationToken cancel);

    /// <summary>Which of <paramref name="ids"/> are stored as events of <paramref name="device"/> (another device's ids are never named).</summary>
    Task<IReadOnlyCollection<Guid>> KnownAsync(string device, IReadOnlyList<Guid> ids, CancellationToken cancel);
}
