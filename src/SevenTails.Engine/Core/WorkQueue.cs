namespace SevenTails.Engine;

/// <summary>
/// The engine's one way to run work off the main thread. Work runs on the thread pool; what it
/// returns, or the exception it threw, is handed to its completion on the main thread at the start of
/// the next frame (through <see cref="GameRuntime.Post"/>), and an exception that no completion takes
/// is logged with the work's name: nothing a worker does is lost. <see cref="Pending"/> counts work
/// whose result has not been handed over yet; a headless host waits for it (<see cref="WaitUntilIdle"/>)
/// before each frame, so that on a manual clock work takes no game time and a run is the same every time.
/// <para>
/// A window host makes the queue before the runtime, so that what the first frames read is begun
/// while the window opens (<see cref="Ahead"/>), and hands it to the runtime with
/// <see cref="RuntimeOptions.Work"/>; the runtime makes its own otherwise.
/// </para>
/// </summary>
public sealed class WorkQueue
{
    readonly object _idle = new();
    GameRuntime? _runtime;
    int _pending;

    public WorkQueue() => Ahead = new ReadAhead(this);

    /// <summary>Reads begun before they are asked for (while the window opens), taken once by their readers.</summary>
    public ReadAhead Ahead { get; }

    /// <summary>Work begun and not yet handed back (or, begun ahead, not yet ended); callable from any thread.</summary>
    public int Pending => Volatile.Read(ref _pending);

    internal void Attach(GameRuntime runtime)
    {
        if (_runtime is not null && _runtime != runtime) throw new InvalidOperationException("a work queue belongs to one runtime");
        _runtime = runtime;
    }

    GameRuntime Runtime => _runtime ?? throw new InvalidOperationException("this work queue has no runtime yet to hand results back to");

    /// <summary>
    /// Runs <paramref name="work"/> on a worker and hands its result, or the exception it threw, to
    /// <paramref name="done"/> on the main thread at the start of the next frame. The completion owns
    /// the error it is given (it reports it, or knows why not); an exception from the completion itself
    /// is logged with <paramref name="what"/>.
    /// </summary>
    public void Run<T>(string what, Func<T> work, Action<T?, Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        Begin(new Item<T>(this, Runtime, what, work, done));
    }

    /// <summary>Runs <paramref name="work"/> on a worker; nothing is handed back but an exception, which is logged with <paramref name="what"/>.</summary>
    public void Run(string what, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Begin(new Item<bool>(this, Runtime, what, () => { work(); return true; }, null));
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker for a reader that takes its result itself, perhaps
    /// before any runtime exists (see <see cref="Ahead"/>): counted as pending until it ends.
    /// </summary>
    public Task<T> Start<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _pending);
        var task = new Task<T>(work);
        task.ContinueWith(static (_, queue) => ((WorkQueue)queue!).Ended(), this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        task.Start(TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Work that a thread of its own has taken on (the ad stand-ins' platform thread): counted as
    /// pending until <see cref="EndElsewhere"/>, so that a headless host waits for it as for the rest.
    /// </summary>
    public void BeginElsewhere() => Interlocked.Increment(ref _pending);

    /// <summary>Ends what <see cref="BeginElsewhere"/> began; callable from any thread.</summary>
    public void EndElsewhere() => Ended();

    /// <summary>
    /// Blocks until no work is pending (at most <paramref name="timeout"/>): every result handed back
    /// and waiting for the next frame. For headless hosts and tests; a window never waits.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        if (Pending == 0) return true;
        var until = DateTime.UtcNow + timeout;
        lock (_idle)
        {
            while (Pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_idle, left)) return Pending == 0;
            }
        }
        return true;
    }

    void Begin(IThreadPoolWorkItem item)
    {
        Interlocked.Increment(ref _pending);
        ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);
    }

    void Ended()
    {
        if (Interlocked.Decrement(ref _pending) > 0) return;
        lock (_idle) Monitor.PulseAll(_idle);
    }

    sealed class Item<T>(WorkQueue queue, GameRuntime runtime, string what, Func<T> work, Action<T?, Exception?>? done) : IThreadPoolWorkItem
    {
        T? _result;
        Exception? _error;

        public void Execute()
        {
            try
            {
                try { _result = work(); }
                catch (Exception ex) { _error = ex; }
                if (done is not null || _error is not null) runtime.Post(Finish);
            }
            finally { queue.Ended(); }
        }

        void Finish()
        {
            if (done is null)
            {
                if (_error is not null) runtime.Log.Exception($"background work '{what}'", _error);
                return;
            }
            runtime.Invoke($"the completion of background work '{what}'", () => done(_result, _error));
        }
    }
}
