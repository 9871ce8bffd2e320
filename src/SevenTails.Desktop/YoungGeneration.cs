namespace SevenTails.Desktop;

/// <summary>
/// Keeps the garbage collector's youngest generation small. The runtime sizes the budget for new
/// objects from the processor's cache (tens of megabytes on a desktop), and every byte of that budget
/// is touched before the next collection: the game allocates a fraction of a megabyte a second, so
/// its working set carried 15 MB of garbage for minutes at a time. The budget can be set only by an
/// environment variable read as the runtime starts (not from the program's runtime configuration),
/// so instead, once <see cref="Budget"/> bytes have been allocated since the last collection, the
/// next frame collects the youngest generation: a fraction of a millisecond every half a minute or
/// so. Called once a frame, on the main thread; allocates nothing.
/// </summary>
sealed class YoungGeneration
{
    public const long Budget = 4L << 20;

    readonly Func<long> _allocated;
    readonly Func<int> _collections;
    readonly Action _collect;
    long _allocatedAtLast;
    int _collectionsAtLast = -1;

    /// <summary>The process's own allocation counter and collector.</summary>
    public YoungGeneration() : this(() => GC.GetTotalAllocatedBytes(false), () => GC.CollectionCount(0),
        () => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false))
    { }

    internal YoungGeneration(Func<long> allocated, Func<int> collections, Action collect)
    {
        _allocated = allocated;
        _collections = collections;
        _collect = collect;
    }

    /// <summary>Collects the youngest generation when the budget has been allocated since the last collection (the runtime's own included).</summary>
    public void AfterFrame()
    {
        long allocated = _allocated();
        int collections = _collections();
        if (collections != _collectionsAtLast)
        {
            _collectionsAtLast = collections;
            _allocatedAtLast = allocated;
            return;
        }
        if (allocated - _allocatedAtLast < Budget) return;
        _collect();
        _collectionsAtLast = _collections();
        _allocatedAtLast = allocated;
    }
}
