using SevenTails.Engine;
using SevenTails.Engine.Hosting;

namespace SevenTails.Desktop;

/// <summary>The executable: reads the command line and runs the game in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"SevenTails {GameVersion.Current}");
            return 0;
        }
        string dataFolder = Path.GetFullPath(options.DataDir ?? DataFolders.Default());
        if (options.UninstallData) return DataRemoval.Run(dataFolder, Console.Out);
        DesktopIdentity.Apply();
        // Comes before either run creates its textures, since the fixed threshold only governs
        // blocks allocated after it is set.
        NativeHeap.ReturnLargeBlocks();
        return CrashGuard.Run(dataFolder, showDialog: !options.Headless && options.ScriptFile is null,
            () => options.Headless ? RunHeadless(options) : RunWindow(options));
    }

    /// <summary>The game plugged into both hosts, on the desktop's platform stand-ins (ads drawn in the window, analytics file).</summary>
    static IGameSetup Setup(LaunchOptions options) =>
        SevenTails.Game.Startup.StartScene.For(options, SevenTails.Platform.Desktop.DesktopPlatform.Create);

    static int RunHeadless(LaunchOptions options)
    {
        var runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, null, new RecordingUrlOpener()), 640, 1136);
        try
        {
            // Start failing gives 1 and a data folder in use gives 3; both returns still pass
            // through the finally, so the runtime is disposed.
            if (!GameBoot.Start(runtime, options, Setup(options), null, out var script)) return 1;
            if (runtime.FolderInUse is not null) return 3;
            if (options.BenchFirstFrame)
            {
                new HeadlessHost(runtime).Frame();
                Console.WriteLine("first-frame");
                return 0;
            }
            // An explicit limit wins, even with a script; a script alone gets 3600 seconds, and
            // with neither the limit is null.
            double? limit = options.MaxSeconds ?? (script is null ? null : 3600);
            using var signals = new QuitSignals();
            runtime.AddSystem(new QuitOnSignal(signals));
            int code = new HeadlessHost(runtime).Run(limit);
            // A script with no outcome when the run ends turns the result into 1, whatever code
            // the host returned.
            if (script is not null && script.Outcome is null)
            {
                Console.Error.WriteLine("script: did not finish within the headless time limit");
                return 1;
            }
            return code;
        }
        finally { runtime.Dispose(); }
    }

    static int RunWindow(LaunchOptions options)
    {
        using var signals = new QuitSignals();
        var setup = Setup(options);
        // Made before the window, so that the window's first frames have work done meanwhile; the runtime takes it over.
        var work = new WorkQueue();
        GameBoot.Prepare(options, setup, work);
        using var game = new DesktopGame(options, setup, work) { QuitSignals = signals };
        game.Run();
        return game.ExitCode;
    }

    /// <summary>Headless: a quit asked by the system ends the run after the frame, through the quit step.</summary>
    sealed class QuitOnSignal(QuitSignals signals) : IRuntimeSystem
    {
        public void OnInput(GameRuntime runtime)
        {
            // Requested stays true once set, so the second test keeps later frames from asking
            // again.
            if (signals.Requested && !runtime.QuitRequested) runtime.RequestQuit();
        }

        public void OnLateUpdate(GameRuntime runtime) { }
        public void OnDraw(GameRuntime runtime, IRenderContext context) { }
    }
}
