/*
 * Shared support for the engine tests: a runtime driven by hand, temporary folders, and a
 * component that records its calls. Game time moves only when a test asks for a frame, which
 * advances the clock and then ticks the runtime. The journal of Probe belongs to the thread and
 * outlives a test, so a test that compares it should call ResetJournal first.
 */
using SevenTails.Engine;

namespace SevenTails.Engine.Tests;

/// <summary>A runtime on a manual clock in a temporary data folder, removed afterwards.</summary>
sealed class TestGame : IDisposable
{
    public TestGame(bool withDataFolder = false, string? assets = null)
    {
        // Has to come before the runtime is built, because the options take the folder from this
        // property; without the flag it stays null.
        if (withDataFolder) DataFolder = TempFolder.Create();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            AssetsFolder = assets ?? AppContext.BaseDirectory,
            LogToConsole = false,
            Network = new FixedNetworkReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
        });
        // Entries may arrive from background threads, hence the lock, which Errors takes as well.
        // Code that walks Lines directly does so without it.
        Runtime.Log.AddListener(e => { lock (Lines) Lines.Add(e); });
    }

    public GameRuntime Runtime { get; }
    public string? DataFolder { get; }
    public List<LogEntry> Lines { get; } = new();
    public ManualClock Clock => (ManualClock)Runtime.Clock;

    /// <summary>
    /// ToList runs inside the lock, so the caller gets a finished copy and not a query that would
    /// read the list later, unlocked.
    /// </summary>
    public IEnumerable<string> Errors { get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); } }

    /// <summary>One frame of the given length.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        // The clock goes first, so that the tick already sees the new time.
        Clock.Advance(seconds);
        Runtime.Tick();
    }

    public void Frames(int n, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Frame(seconds);
    }

    /// <summary>Frames until the condition holds; background work (loads, requests) may need real time.</summary>
    public bool FramesUntil(Func<bool> condition, double realSecondsLimit = 10)
    {
        // The limit counts real time, while each round adds 1/60 of a second of game time. A
        // condition that already holds returns true without running a frame.
        var until = DateTime.UtcNow.AddSeconds(realSecondsLimit);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
            Frame();
        }
        return true;
    }

    public void Dispose()
    {
        // The runtime is shut down before its folder goes, as it may still be using files there.
        Runtime.Dispose();
        if (DataFolder is not null) TempFolder.Delete(DataFolder);
    }
}

static class TempFolder
{
    public static string Create()
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        // A folder that cannot be removed is left behind, so that clean-up does not fail a test
        // that passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A component that writes every call it gets into the journal of the current test thread, tagged
/// with its object's name.
/// </summary>
class Probe : Component
{
    /// <summary>
    /// Created on first use in Journal, because an initializer on a thread-static field runs for
    /// one thread only and leaves null on the others.
    /// </summary>
    [ThreadStatic] static List<string>? _journal;
    public static List<string> Journal => _journal ??= new();
    public static void ResetJournal() => _journal = new();

    public Action<Probe>? OnUpdate;
    string Tag => GameObject.Name;
    protected internal override void Awake() => Journal.Add($"{Tag}.Awake");
    protected internal override void Start() => Journal.Add($"{Tag}.Start");
    /// <summary>
    /// The entry is written before the callback, so whatever OnUpdate causes is journaled after it.
    /// </summary>
    protected internal override void Update() { Journal.Add($"{Tag}.Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Journal.Add($"{Tag}.Fixed");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
    protected internal override void OnApplicationQuit() => Journal.Add($"{Tag}.Quit");
}
