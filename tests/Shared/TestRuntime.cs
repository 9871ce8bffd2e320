using SevenTails.Engine;

namespace SevenTails.Tests;

/// <summary>
/// A game runtime for a test: on a manual clock, quiet on the console, its log captured, and (when
/// asked) in a temporary data folder removed at the end. A test kit with more to set up (the game's
/// tables, a stage) derives from it and starts its runtimes itself.
/// </summary>
class TestRuntime : IDisposable
{
    readonly bool _ownsDataFolder;

    /// <param name="withDataFolder">A temporary data folder, removed at the end; without one nothing is stored.</param>
    /// <param name="assets">The assets folder (default: the tests' own folder).</param>
    public TestRuntime(bool withDataFolder = false, string? assets = null)
    {
        if (withDataFolder)
        {
            DataFolder = Directory.CreateTempSubdirectory("seventails-test-").FullName;
            _ownsDataFolder = true;
        }
        Start(new RuntimeOptions
        {
            DataFolder = DataFolder,
            AssetsFolder = assets ?? AppContext.BaseDirectory,
            LogToConsole = false,
            Network = new FixedNetworkReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
        });
    }

    /// <summary>For a kit that calls <see cref="Start"/> itself, on a data folder it owns.</summary>
    protected TestRuntime(string dataFolder) => DataFolder = dataFolder;

    public GameRuntime Runtime { get; private set; } = null!;
    public string? DataFolder { get; }
    public LogCapture Log { get; private set; } = null!;
    public IReadOnlyList<LogEntry> Lines => Log.Lines;
    public List<string> Errors => Log.Errors;
    public List<string> Infos => Log.Infos;
    public ManualClock Clock => (ManualClock)Runtime.Clock;

    /// <summary>Starts a runtime (the first, or the next after a quit) and captures its log from its first line.</summary>
    protected GameRuntime Start(RuntimeOptions options)
    {
        Runtime = new GameRuntime(options);
        Log = new LogCapture(Runtime.Log);
        return Runtime;
    }

    /// <summary>One frame of the given length.</summary>
    public virtual void Frame(double seconds = 1.0 / 60)
    {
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
        var until = DateTime.UtcNow.AddSeconds(realSecondsLimit);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
            Frame();
        }
        return true;
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        if (!_ownsDataFolder) return;
        try { Directory.Delete(DataFolder!, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
