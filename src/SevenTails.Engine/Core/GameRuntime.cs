using System.Collections.Concurrent;
using System.Diagnostics;

namespace SevenTails.Engine;

/// <summary>Everything a runtime is made with; the hosts fill it, tests fill the parts they need.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The user's data folder: settings, logs. Null: an in-memory store and a console-only log.</summary>
    public string? DataFolder { get; init; }
    /// <summary>The installed assets folder (data tables, archives, fonts).</summary>
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
    public IClock? Clock { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IInputSource? Input { get; init; }
    public INetworkReachability? Network { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public IGraphicsDevice? Graphics { get; init; }
    public float FixedStepSeconds { get; init; } = 0.02f;
    public int ScreenWidth { get; init; } = 640;
    public int ScreenHeight { get; init; } = 1136;
    public bool LogToConsole { get; init; } = true;
    /// <summary>Take the data folder for this game alone (the hosts do; a second game on it then stores nothing).</summary>
    public bool LockDataFolder { get; init; }
    /// <summary>The work queue, when the host made it before the runtime (to read ahead while its window opens).</summary>
    public WorkQueue? Work { get; init; }
}

/// <summary>
/// One running game: the scene, its frame loop and the engine services. The host calls
/// <see cref="Tick"/> once per frame and <see cref="Draw"/> when it draws. One frame runs, in order:
/// posted main-thread work (finished loads and requests, delivered messages), input, start calls
/// of new components, each-frame calls, routines, fixed steps (each followed by the routines that wait
/// for it), the late update of the systems (tweens, transitions), then the end-of-life calls of what
/// was destroyed. The first runtime created becomes <see cref="Current"/>, the ambient runtime that
/// class-wide game code uses.
/// <para>
/// The thread that makes the runtime is its main thread: the scene, the UI and the stored settings
/// are changed there only. Work for other threads goes through <see cref="Work"/>, which hands its
/// results back here; debug builds check the entry points that change the scene
/// (<see cref="CheckMainThread"/>) and refuse a call from any other thread.
/// </para>
/// </summary>
public sealed class GameRuntime : IDisposable
{
    /// <summary>A frame counts as at most this long, so a stall never makes the game leap ahead.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    static GameRuntime? _current;

    readonly List<Component> _components = new();
    readonly List<Component> _pendingStart = new();
    readonly List<GameObject> _destroyed = new();
    readonly List<IRuntimeSystem> _systems = new();
    readonly ConcurrentQueue<Action> _posted = new();
    Component[] _walk = new Component[64];
    IRuntimeSystem[] _systemWalk = new IRuntimeSystem[8];
    double _lastClock;
    double _fixedAccumulator;
    bool _quitting;
    readonly DataFolderLock? _folderLock;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        Work = options.Work ?? new WorkQueue();
        Work.Attach(this);
        string? inUse = null, lockProblem = null;
        if (options.DataFolder is not null && options.LockDataFolder)
        {
            _folderLock = DataFolderLock.TryTake(options.DataFolder, out bool taken, out lockProblem);
            if (taken) inUse = options.DataFolder;
        }
        Log = new GameLog(options.DataFolder is null ? null : Path.Combine(options.DataFolder, "logs"), options.LogToConsole, rotate: inUse is null);
        Log.UseGameTime(() => Time.Time);
        Log.Info($"SevenTails {Hosting.GameVersion.Full} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture})");
        if (lockProblem is not null) Log.Error($"data folder: {lockProblem}; going on without it");
        if (inUse is not null)
        {
            FolderInUse = inUse;
            Log.Error($"data folder: {inUse} is in use by another SevenTails that is running; this one reads and stores nothing there");
        }
        Clock = options.Clock ?? new ManualClock();
        _lastClock = Clock.Seconds;
        Time.FixedDeltaTime = options.FixedStepSeconds;
        Scene = new Scene();
        Routines = new RoutineRunner(this);
        Settings = new SettingsStore(options.DataFolder is null || inUse is not null ? null : Path.Combine(options.DataFolder, SettingsStore.FileName), Log) { Owner = this };
        Assets = new AssetStore(options.AssetsFolder, Log, Work.Ahead);
        Archives = new ArchiveLoader(this);
        Http = new HttpService(this);
        Network = options.Network ?? new SystemNetworkReachability();
        Urls = new UrlService(options.UrlOpener ?? new SystemUrlOpener(), Log);
        Audio = options.Audio ?? new SilentAudioDevice();
        Input = new InputState(options.Input ?? new NoInput());
        Messages = new MessageDispatcher(this);
        Fonts = new FontLibrary(Log, Work.Ahead);
        Graphics = options.Graphics ?? new NullGraphicsDevice();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        _current ??= this;
    }

    /// <summary>The ambient runtime for class-wide game code; set to the first runtime made, or by <see cref="MakeCurrent"/>.</summary>
    public static GameRuntime Current => _current ?? throw new InvalidOperationException("no game runtime is running");

    public static bool HasCurrent => _current is not null;

    public void MakeCurrent() => _current = this;

    public RuntimeOptions Options { get; }

    /// <summary>The one way to run work off the main thread and have its result back here.</summary>
    public WorkQueue Work { get; }

    /// <summary>Id of the main thread: the one that made this runtime.</summary>
    public int MainThreadId { get; }

    /// <summary>
    /// Debug builds (and so the tests): refuses a call of <paramref name="entryPoint"/> from any thread
    /// but the main one, with an <see cref="InvalidOperationException"/> that names both. Compiled out
    /// of release builds: the check is for finding a wrong call, not for the player's frame.
    /// </summary>
    [Conditional("DEBUG")]
    public void CheckMainThread(string entryPoint)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId) return;
        var thread = Thread.CurrentThread;
        throw new InvalidOperationException(
            $"{entryPoint} must be called on the game's main thread (thread {MainThreadId}), not on thread {thread.ManagedThreadId}" +
            (thread.Name is { Length: > 0 } name ? $" ('{name}')" : thread.IsThreadPoolThread ? " (a worker of the thread pool)" : "") +
            "; hand the work back with GameRuntime.Post or WorkQueue.Run");
    }

    /// <summary>
    /// Seconds the program had already run when this runtime's clock began; the window host sets it
    /// before the first frame. 0 for a headless run, whose clock starts with the program.
    /// </summary>
    public double StartAge { get; set; }

    /// <summary>The data folder, when another running game holds it: this one then keeps its settings in memory.</summary>
    public string? FolderInUse { get; }
    public GameLog Log { get; }
    public IClock Clock { get; }
    public FrameTime Time { get; } = new();
    public Scene Scene { get; }
    public RoutineRunner Routines { get; }
    public SettingsStore Settings { get; }
    public AssetStore Assets { get; }
    public ArchiveLoader Archives { get; }
    public HttpService Http { get; }
    public INetworkReachability Network { get; set; }
    public UrlService Urls { get; }
    public IAudioDevice Audio { get; private set; }

    /// <summary>Replaces the audio device; hosts call it before the scene is built.</summary>
    public void UseAudio(IAudioDevice device) => Audio = device;
    public InputState Input { get; }
    public MessageDispatcher Messages { get; }
    public FontLibrary Fonts { get; }
    public IGraphicsDevice Graphics { get; }

    /// <summary>The window the game runs in; the window host sets its own before the scene is built.</summary>
    public IGameWindow Window { get; set; } = new HeadlessWindow();

    /// <summary>The window's (or the virtual screen's) size in pixels.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>"data path": prefix of the "!assets/" form that resolves into the assets folder.</summary>
    public string DataPath => AppContext.BaseDirectory;

    /// <summary>True once <see cref="Quit"/> has begun.</summary>
    public bool IsQuitting => _quitting;

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends the run when it sees it.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Creates a scene object (at the root when <paramref name="parent"/> is null).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    public void AddSystem(IRuntimeSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IRuntimeSystem system) => _systems.Remove(system);
    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs work on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        _pendingStart.Add(c);
        c.Awoken = true;
        Guard(c, "Awake", static c => c.Awake());
    }

    internal void ScheduleDestroy(GameObject obj) => _destroyed.Add(obj);

    /// <summary>Runs one frame. <paramref name="elapsedSeconds"/> null: take the time from the clock.</summary>
    public void Tick(double? elapsedSeconds = null)
    {
        double now = Clock.Seconds;
        double elapsed = elapsedSeconds ?? now - _lastClock;
        _lastClock = now;
        if (double.IsNaN(elapsed) || elapsed < 0) elapsed = 0;
        float dt = (float)Math.Min(elapsed, MaxFrameSeconds);

        Time.FrameCount++;
        Time.Time += dt;
        Time.DeltaTime = dt;
        Time.InFixedStep = false;

        while (_posted.TryDequeue(out var work)) GuardAction("posted work", work);

        Input.BeginFrame(dt);
        WalkSystems(static (s, rt) => s.OnInput(rt), "input");

        RunPendingStarts();
        WalkComponents(static c => c.Update(), "Update");
        Routines.ResumeFrame();
        EndOfLife();

        _fixedAccumulator += dt;
        float step = Time.FixedDeltaTime;
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            RunPendingStarts();
            WalkComponents(static c => c.FixedUpdate(), "FixedUpdate");
            Routines.ResumeFixed();
            EndOfLife();
        }
        Time.InFixedStep = false;
        Time.DeltaTime = dt;

        WalkSystems(static (s, rt) => s.OnLateUpdate(rt), "late update");
        EndOfLife();
        Input.EndFrame();
    }

    /// <summary>Draws the systems into the host's render context.</summary>
    public void Draw(IRenderContext context)
    {
        int n = _systems.Count;
        if (_systemWalk.Length < n) _systemWalk = new IRuntimeSystem[n * 2];
        _systems.CopyTo(_systemWalk);
        for (int i = 0; i < n; i++)
        {
            var s = _systemWalk[i];
            try { s.OnDraw(this, context); }
            catch (Exception ex) { Log.Exception($"{s.GetType().Name}.OnDraw", ex); }
        }
    }

    /// <summary>Quits: every live component gets its quit call, then everything is destroyed.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Log.Info("quitting: every component gets its quit call");
        WalkComponents(static c => c.OnApplicationQuit(), "OnApplicationQuit", includeNotStarted: true);
        foreach (var r in Scene.Roots.ToArray()) r.Destroy();
        EndOfLife();
    }

    /// <summary>Replaces the scene: every root not kept across scenes is destroyed.</summary>
    public void ChangeScene()
    {
        Scene.Unload();
        EndOfLife();
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // A start call may add components; they are started in the same pass, before anything updates.
        // Components on inactive objects stay pending until their object becomes active.
        List<Component>? inactive = null;
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsLive) { (inactive ??= new()).Add(c); continue; }
                c.Started = true;
                Guard(c, "Start", static c => c.Start());
            }
        }
        if (inactive is not null) _pendingStart.AddRange(inactive);
    }

    void WalkComponents(Action<Component> call, string what, bool includeNotStarted = false)
    {
        int n = _components.Count;
        if (_walk.Length < n) _walk = new Component[Math.Max(n, _walk.Length * 2)];
        _components.CopyTo(_walk);
        for (int i = 0; i < n; i++)
        {
            var c = _walk[i];
            _walk[i] = null!;
            if (!c.IsLive || (!c.Started && !includeNotStarted)) continue;
            Guard(c, what, call);
        }
    }

    void WalkSystems(Action<IRuntimeSystem, GameRuntime> call, string what)
    {
        int n = _systems.Count;
        if (_systemWalk.Length < n) _systemWalk = new IRuntimeSystem[n * 2];
        _systems.CopyTo(_systemWalk);
        for (int i = 0; i < n; i++)
        {
            var s = _systemWalk[i];
            try { call(s, this); }
            catch (Exception ex) { Log.Exception($"{s.GetType().Name} {what}", ex); }
        }
    }

    void EndOfLife()
    {
        while (_destroyed.Count > 0)
        {
            var batch = _destroyed.ToArray();
            _destroyed.Clear();
            foreach (var obj in batch) FinishDestroy(obj);
        }
        _components.RemoveAll(static c => c.IsDestroyed);
    }

    void FinishDestroy(GameObject obj)
    {
        foreach (var child in obj.Children.ToArray()) FinishDestroy(child);
        foreach (var c in obj.Components)
        {
            Routines.StopAll(c);
            if (c.Awoken) Guard(c, "OnDestroy", static c => c.OnDestroy());
        }
    }

    void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception($"{c.GetType().Name}.{what} on '{c.GameObject.Name}'", ex); }
    }

    void GuardAction(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(what, ex); }
    }

    /// <summary>Runs a handler under the engine's guard: used by events that game code subscribes to.</summary>
    public void Invoke(string what, Action action) => GuardAction(what, action);

    public void Dispose()
    {
        // Changes still being written reach the file while the folder is still ours.
        if (!Settings.Flush(TimeSpan.FromSeconds(10))) Log.Error("settings: the last change could not be written within 10 s");
        Http.Dispose();
        Log.Dispose();
        _folderLock?.Dispose();
        if (_current == this) _current = null;
    }
}
