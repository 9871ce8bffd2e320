using System.Collections.Concurrent;

namespace SevenTails.Engine;

/// <summary>
/// Reading begun on the work queue while the window opens and its first frame shows, for what the
/// first frames read (the data tables, the fonts), before any runtime exists. Each result is taken
/// once, by the reader that would otherwise have done the work itself: a result that is ready is used;
/// one that is not ready yet, or whose work failed, is dropped, and the reader does the work as it
/// always did (and logs what went wrong). So nothing ever waits for a worker, and a read ahead can only
/// make the start quicker.
/// </summary>
public sealed class ReadAhead
{
    readonly WorkQueue _queue;
    // Made by the first read begun: a runtime that read nothing ahead (headless, the tests) never makes it.
    ConcurrentDictionary<string, Task<object>>? _work;

    internal ReadAhead(WorkQueue queue) => _queue = queue;

    /// <summary>Starts <paramref name="work"/> on the queue under <paramref name="key"/> (a file's full path and what is made of it); a key already begun is left as it is.</summary>
    public void Start(string key, Func<object> work)
    {
        var begun = Volatile.Read(ref _work);
        if (begun is null)
        {
            Interlocked.CompareExchange(ref _work, new ConcurrentDictionary<string, Task<object>>(StringComparer.Ordinal), null);
            begun = _work!;
        }
        if (begun.ContainsKey(key)) return;
        begun.TryAdd(key, _queue.Start(work));
    }

    /// <summary>The result under <paramref name="key"/> when it is ready and of that kind; the key is forgotten either way.</summary>
    public bool TryTake<T>(string key, out T value) where T : class
    {
        value = null!;
        var begun = Volatile.Read(ref _work);
        if (begun is null || begun.IsEmpty || !begun.TryRemove(key, out var task) || !task.IsCompletedSuccessfully) return false;
        if (task.Result is not T ready) return false;
        value = ready;
        return true;
    }
}
