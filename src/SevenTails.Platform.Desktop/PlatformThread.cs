using System.Collections.Concurrent;
using SevenTails.Engine;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// The two halves a platform SDK has on a phone: its own thread, where its work happens and its
/// callbacks are raised, and its engine-side layer, which takes every callback into a queue (under a
/// lock) and runs it on the main thread during a later frame: never in the frame that asked, and not
/// before the game time the callback is due.
/// </summary>
public sealed class PlatformThread : IRuntimeSystem, IDisposable
{
    readonly GameRuntime _runtime;
    readonly BlockingCollection<Action> _work = new();
    readonly object _gate = new();
    readonly List<Entry> _queued = new();
    readonly List<Entry> _due = new();
    readonly ManualResetEventSlim _done = new(false);
    int _busy;

    readonly record struct Entry(long AfterFrame, double DueTime, Action Callback);

    public PlatformThread(GameRuntime runtime, string name)
    {
        _runtime = runtime;
        Name = name;
        runtime.AddSystem(this);
        // One thread of its own, not the work queue: the SDK's work is done in order, on one thread, as on a phone.
        Task.Factory.StartNew(Loop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public string Name { get; }

    /// <summary>Id of the thread the platform's own work runs on.</summary>
    public int ThreadId { get; private set; }

    /// <summary>Callbacks waiting for their frame, and work not yet done on the platform's thread.</summary>
    public int Pending
    {
        get { lock (_gate) return _queued.Count + Volatile.Read(ref _busy); }
    }

    /// <summary>Callbacks queued and waiting for their frame.</summary>
    public int Queued
    {
        get { lock (_gate) return _queued.Count; }
    }

    /// <summary>True while work handed over has not been done yet on the platform's thread.</summary>
    public bool Busy => Volatile.Read(ref _busy) > 0;

    /// <summary>
    /// Main thread: hands work to the platform's thread. <paramref name="work"/> is given what it calls
    /// to queue a callback, due <c>delay</c> game seconds after the request.
    /// </summary>
    public void Run(Action<Action<Action, double>> work)
    {
        long frame = _runtime.Time.FrameCount;
        double now = _runtime.Time.Time;
        // Counted with the runtime's work as well, so that a headless host waits for it as for the rest.
        Interlocked.Increment(ref _busy);
        _runtime.Work.BeginElsewhere();
        if (!TryAdd(() => work((callback, delay) => Queue(frame, now + delay, callback)))) Done();
    }

    void Done()
    {
        Interlocked.Decrement(ref _busy);
        _runtime.Work.EndElsewhere();
    }

    /// <summary>Main thread: a callback raised from the platform's thread, due now.</summary>
    public void Raise(Action callback) => Run(raise => raise(callback, 0));

    bool TryAdd(Action a)
    {
        try { _work.Add(a); return true; }
        catch (InvalidOperationException) { return false; }
    }

    void Queue(long afterFrame, double due, Action callback)
    {
        lock (_gate) _queued.Add(new Entry(afterFrame, due, callback));
    }

    void Loop()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        try
        {
            foreach (var work in _work.GetConsumingEnumerable())
            {
                try { work(); }
                catch (Exception ex) { _runtime.Log.Exception($"{Name} thread", ex); }
                finally { Done(); }
            }
        }
        finally { _done.Set(); }
    }

    public void OnInput(GameRuntime runtime)
    {
        long frame = runtime.Time.FrameCount;
        double now = runtime.Time.Time;
        lock (_gate)
        {
            for (int i = 0; i < _queued.Count; i++)
            {
                var q = _queued[i];
                if (q.AfterFrame < frame && q.DueTime <= now + 1e-9) { _due.Add(q); _queued.RemoveAt(i); i--; }
            }
        }
        for (int i = 0; i < _due.Count; i++) runtime.Invoke($"{Name} callback", _due[i].Callback);
        _due.Clear();
    }

    public void OnLateUpdate(GameRuntime runtime) { }
    public void OnDraw(GameRuntime runtime, IRenderContext context) { }

    /// <summary>Stops the platform's thread (at quit).</summary>
    public void Dispose()
    {
        if (_work.IsAddingCompleted) return;
        _work.CompleteAdding();
        _done.Wait(TimeSpan.FromSeconds(5));
        _runtime.RemoveSystem(this);
    }
}
