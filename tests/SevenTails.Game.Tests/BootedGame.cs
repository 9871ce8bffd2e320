using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Engine.Scripting;
using SevenTails.Game.Startup;
using SevenTails.Platform;
using SevenTails.Toolkit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The whole game booted headless from the built content (the assets folder beside the tests), in a
/// temporary data folder, on a manual clock that moves 1/60 s a frame, with a network the test sets.
/// Tests drive it like a player through scripts: clicks go through the UI's hit testing.
/// Unless the test says otherwise (a "timeURL" setting, a stored "time"), the stamina clock asks the
/// shared test time service, and the game was last closed at the very time it tells: nothing is refilled.
/// </summary>
sealed class BootedGame : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "seventails-boot-" + Guid.NewGuid().ToString("N"));

    public BootedGame(bool online = true, params string[] prefs) : this(online, prefs, null) { }

    public BootedGame(bool online, string[] prefs, string? assets, Action<string>? prepareData = null)
        : this(new TestPlatform(), online, prefs, assets, prepareData: prepareData) { }

    /// <summary>A game on a platform the test holds (ad networks, host side, analytics).</summary>
    public BootedGame(TestPlatform platform, bool online = true, string[]? prefs = null, string? assets = null, string[]? config = null, Action<string>? prepareData = null)
        : this(platform.Create, online, prefs, assets, config, prepareData) => Platform = platform;

    /// <summary>A game on a platform made by <paramref name="platform"/> (the desktop's stand-ins, say).</summary>
    /// <param name="prepareData">Called with the data folder before the game starts, to put stored files there.</param>
    public BootedGame(Func<PlatformContext, PlatformServices> platform, bool online = true, string[]? prefs = null, string? assets = null, string[]? config = null, Action<string>? prepareData = null)
    {
        prefs ??= [];
        config ??= [];
        StaticState.Reset();
        DataFolder = Path.Combine(_root, "data");
        if (prepareData is not null)
        {
            Directory.CreateDirectory(DataFolder);
            prepareData(DataFolder);
        }
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(_root, "data"), "--network", online ? "online" : "offline" };
        if (assets is not null) { args.Add("--assets"); args.Add(assets); }
        if (!config.Any(c => c.StartsWith("timeURL=", StringComparison.Ordinal))) config = [.. config, "timeURL=" + ServedTime.Shared.Url];
        if (!prefs.Any(p => p.StartsWith("time=", StringComparison.Ordinal))) prefs = [.. prefs, "time=" + ServedTime.Shared.Seconds];
        foreach (var p in prefs) { args.Add("--pref"); args.Add(p); }
        foreach (var c in config) { args.Add("--config"); args.Add(c); }
        Options = LaunchOptions.Parse(args);
        Audio = new SilentAudioDevice();
        Runtime = GameBoot.CreateRuntime(Options, new HostDevices(new ManualClock(), Audio, null, null, Urls), 640, 1136);
        Runtime.Log.ToConsole = false;
        Log = new LogCapture(Runtime.Log);
        Scene = new StartScene(platform);
        Scene.Build(Runtime, Options);
        Host = new HeadlessHost(Runtime);
        Worlds = [.. Scene.ScriptWorlds(Runtime), new SceneScriptWorld(Runtime)];
    }

    /// <summary>The test's platform; null when the game runs on another (the desktop's stand-ins).</summary>
    public TestPlatform? Platform { get; }
    public string DataFolder { get; }
    public LaunchOptions Options { get; }
    public GameRuntime Runtime { get; }
    public StartScene Scene { get; }
    public HeadlessHost Host { get; }
    public SilentAudioDevice Audio { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public IReadOnlyList<IScriptWorld> Worlds { get; }
    public LogCapture Log { get; }
    public IReadOnlyList<LogEntry> Lines => Log.Lines;
    public Stage Stage => Stage.Current;

    public List<string> Errors => Log.Errors;

    /// <summary>Runs frames until the title screen is up (the cover still on it).</summary>
    public void UntilTitle()
    {
        if (!RunUntil(() => GameInit.IsLogoEnd() && UI.UIManager._instance?.IsOpenWindow("MainWin") == true, 20))
            throw new InvalidOperationException("the title screen did not come up: " + string.Join(" | ", Errors));
    }

    /// <summary>
    /// Called after every frame run by <see cref="Frame"/>, <see cref="RunFor"/>, <see cref="RunUntil"/>
    /// and <see cref="Play"/>: a test whose platform works on a thread of its own waits for it here,
    /// so that the thread's answers land in the same game time however busy the machine is.
    /// </summary>
    public Action? AfterFrame { get; set; }

    public void Frame()
    {
        Host.Frame();
        Audio.Advance(Runtime.Time.DeltaTime);
        AfterFrame?.Invoke();
    }

    public void RunFor(double seconds)
    {
        double end = Runtime.Time.Time + seconds;
        while (Runtime.Time.Time < end) Frame();
    }

    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = Runtime.Time.Time + seconds;
        while (!condition())
        {
            if (Runtime.Time.Time >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>From the start to level selection, through the title screen and the curtain.</summary>
    public void UntilLevelSelect()
    {
        UntilTitle();
        Play("""
            click MainWin/Mask
            wait 1
            click MainWin/Btn_start
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
    }

    /// <summary>From the start into level <paramref name="level"/> (unlocked by the stored schedule), its opening dialogue on.</summary>
    public void EnterLevel(int level)
    {
        UntilLevelSelect();
        if (Game.LevelManager.Instance.SelectLevel != level) Play($"click LevelSelectWin/n1/n3/@{level - 1}");
        Play("""
            click LevelSelectWin/n5
            waitfor LevelContentWin/n44 5
            waitgone CurtainWin 5
            wait 0.5
            """);
    }

    /// <summary>Taps through the dialogue on screen until it has gone (the opening or the closing one).</summary>
    public void SkipDialogue()
    {
        var window = (Windows.LevelContentWin)UI.UIManager.Instance.GetWindow("LevelContentWin")!;
        for (int i = 0; i < 20 && window.uiCtrls["character"].SelectedIndex != 2 && !window.IsDisposed; i++)
            Play("wait 0.6\nclick LevelContentWin/mask1");
        Play("wait 0.5");
    }

    /// <summary>Plays the level on screen from its opening dialogue to its end window with a right tap on each step.</summary>
    public void WinLevel()
    {
        SkipDialogue();
        var lm = Game.LevelManager.Instance;
        foreach (var trigger in lm.GetTiggerName())
            Play($"click LevelContentWin/Com_Level/Btn_{trigger}\nwait 0.3\nclick LevelContentWin/n34/n6\nwait 0.3");
        SkipDialogue();
        Play("waitfor EndWin/Btn_Next 5");
    }

    /// <summary>Plays a script against the running game; throws with the failed line's message.</summary>
    public void Play(string script)
    {
        var runner = new ScriptRunner(Runtime, ScriptParser.Parse(script), Worlds, null) { QuitWhenDone = false };
        Runtime.AddSystem(runner);
        try
        {
            double limit = Runtime.Time.Time + 120;
            while (runner.Outcome is null && Runtime.Time.Time < limit) Frame();
        }
        finally { Runtime.RemoveSystem(runner); }
        if (runner.Outcome is null) throw new InvalidOperationException("the script did not finish");
        if (!runner.Outcome.Passed) throw new Xunit.Sdk.XunitException(runner.Outcome.Message + "\nerrors: " + string.Join("\n", Errors));
    }

    public void Dispose()
    {
        Runtime.Quit();
        Runtime.Dispose();
        StaticState.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
