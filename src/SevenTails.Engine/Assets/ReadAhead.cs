using System.Collections.Concurrent;

namespace SevenTails.Engine;

/// <summary>
/// Reading begun on worker threads while the window opens and its first frame shows, for what the
/// first frames read (the data tables, the fonts), before any runtime exists. Each result is taken once, by the reader that would
/// otherwise have done the work itself: a result that is ready is used; one that is not ready yet, or
/// whose work failed, is dropped, and the reader does the work as it always did (and logs what went
/// wrong). So nothing ever waits for a worker, and a read ahead can only make the start quicker.
/// </summary>
public static class ReadAhead
{
    static readonly ConcurrentDictionary<string, Task<object>> Work = new(StringComparer.Ordinal);

    /// <summary>Starts <paramref name="work"/> on a worker thread under <paramref name="key"/> (a file's full path and what is made of it).</summary>
    public static void Start(string key, Func<object> work) => Work.TryAdd(key, Task.Run(work));

    /// <summary>The result under <paramref name="key"/> when it is ready and of that kind; the key is forgotten either way.</summary>
    public static bool TryTake<T>(string key, out T value) where T : class
    {
        value = null!;
        if (Work.IsEmpty || !Work.TryRemove(key, out var task) || !task.IsCompletedSuccessfully) return false;
        if (task.Result is not T ready) return false;
        value = ready;
        return true;
    }

    /// <summary>Ends when every read begun so far and not yet taken has ended, whether it worked or not.</summary>
    public static Task Ended() => Task.WhenAll(Work.Values.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));

    /// <summary>Waits until every read begun so far has ended (tests: so that "ready" is certain).</summary>
    internal static void WaitForAll(TimeSpan timeout)
    {
        foreach (var task in Work.Values)
        {
            try { task.Wait(timeout); }
            catch (AggregateException) { }
        }
    }
}
