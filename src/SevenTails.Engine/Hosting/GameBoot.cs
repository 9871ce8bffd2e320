using System.Reflection;
using SevenTails.Engine.Scripting;

namespace SevenTails.Engine.Hosting;

/// <summary>Builds the game's start scene in a runtime; the hosts call it once the runtime exists.</summary>
public interface IGameSetup
{
    /// <summary>
    /// Called by a window host as early as it can, before the window opens: work that the first frame
    /// needs and that the work queue can do meanwhile (reading the logo) begins here. Nothing else:
    /// work beside the window's opening slows it, so the rest waits for <see cref="ReadAhead"/>.
    /// </summary>
    void Prepare(LaunchOptions options, WorkQueue work) { }

    /// <summary>
    /// Called by a window host once its first frame is on screen, before the runtime is made: what the
    /// game's start reads (its tables) begins on the work queue (<see cref="WorkQueue.Ahead"/>).
    /// </summary>
    void ReadAhead(LaunchOptions options, WorkQueue work) { }

    /// <summary>
    /// A window host's first frame, drawn before the runtime is made and the scene is built (they are
    /// made in the next frame): what the player should see the moment the window can show anything,
    /// drawn into a frame of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> pixels.
    /// False when there is nothing to draw; the host's clear colour is then all the frame shows.
    /// </summary>
    bool DrawFirstFrame(IGraphicsDevice graphics, IRenderContext context, int screenWidth, int screenHeight) => false;

    void Build(GameRuntime runtime, LaunchOptions options);

    /// <summary>What scripts see, asked in order (the UI first); the plain scene objects are always asked last.</summary>
    IReadOnlyList<IScriptWorld> ScriptWorlds(GameRuntime runtime);

    /// <summary>
    /// What a window host shows of the game beside its picture (in its frame figures), once
    /// <see cref="Build"/> has run; null when there is nothing to say.
    /// </summary>
    IGameStatus? Status => null;

    /// <summary>
    /// The game's assemblies whose code runs first once the game starts, in the order it is first
    /// needed: a window host compiles them ahead on a worker thread (the engine's after them).
    /// </summary>
    IReadOnlyList<Assembly> FirstCode => [GetType().Assembly];
}

/// <summary>What a window host asks of the game each frame for its figures and its own spare work.</summary>
public interface IGameStatus
{
    /// <summary>The name of the screen before the game shows any.</summary>
    const string StartScreen = "start";

    /// <summary>The screen on top, by which the frame figures are told apart.</summary>
    string ScreenName { get; }

    /// <summary>Bytes of the game's pictures on the graphics device, for the memory figures.</summary>
    long TextureBytesOnDevice { get; }

    /// <summary>Whether pictures are still on their way to the device: the host leaves its own spare work for a later frame.</summary>
    bool IsLoading { get; }
}

/// <summary>The pieces a host supplies to make a runtime (and the work queue, when it began work before the runtime existed).</summary>
public sealed record HostDevices(IClock Clock, IAudioDevice? Audio, IInputSource? Input, IGraphicsDevice? Graphics, IUrlOpener? UrlOpener, WorkQueue? Work = null);

/// <summary>
/// Start-up shared by the window and the headless host: the data folder, the runtime, the fonts of
/// the assets folder, the --pref settings, the game's start scene and the script driver.
/// </summary>
public static class GameBoot
{
    /// <summary>Font files in this folder of the assets are registered under their file names.</summary>
    public const string FontsFolder = "fonts";

    public static string DefaultAssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// What a window host calls first, before its window opens, with the work queue it will hand to
    /// the runtime: the queue begins what the first frame shows (<see cref="IGameSetup.Prepare"/>).
    /// Nothing depends on it: a host that does not call it (headless, the tests) starts the same, only
    /// on one thread.
    /// </summary>
    public static void Prepare(LaunchOptions options, IGameSetup setup, WorkQueue work) => setup.Prepare(options, work);

    /// <summary>
    /// What a window host calls once its first frame is on screen: the work queue begins the game's
    /// reading ahead (<see cref="IGameSetup.ReadAhead"/>) and the engine's (the font files read; the
    /// log, the settings writer, the HTTP stack and the system's description made ready). Begun
    /// beside the window's opening, this work made it about 20 ms slower to open (the system
    /// libraries it loads and the window's own wait on one another). Nothing depends on it, as with
    /// <see cref="Prepare"/>; it has all ended once the queue has nothing pending (a host may wait a
    /// while for that, so that the start finds it done).
    /// </summary>
    public static void ReadAhead(LaunchOptions options, IGameSetup setup, WorkQueue work)
    {
        setup.ReadAhead(options, work);
        string fonts = Path.Combine(options.AssetsDir ?? DefaultAssetsFolder, FontsFolder);
        // The font files are begun from within this work, so the queue stays busy until they are read.
        work.Start(() =>
        {
            if (!Directory.Exists(fonts)) return 0;
            foreach (var file in Directory.EnumerateFiles(fonts))
                if (Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf") FontLibrary.ReadAhead(work.Ahead, file);
            return 0;
        });
        work.Start(() =>
        {
            // What the log's first line needs (the local time zone, the culture's data, the console,
            // the version and the system's description), each slow the first time only.
            _ = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture);
            _ = Console.Out;
            _ = Console.Error;
            _ = GameVersion.Full;
            _ = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
            SettingsStore.WarmUp();
            HttpService.WarmUp();
            return 0;
        });
    }

    public static GameRuntime CreateRuntime(LaunchOptions options, HostDevices devices, int screenWidth, int screenHeight)
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolders.Default());
        var runtime = new GameRuntime(new RuntimeOptions
        {
            DataFolder = dataDir,
            AssetsFolder = options.AssetsDir ?? DefaultAssetsFolder,
            Clock = devices.Clock,
            Audio = devices.Audio,
            Input = devices.Input,
            Graphics = devices.Graphics,
            UrlOpener = devices.UrlOpener,
            Work = devices.Work,
            Network = options.NetworkOverride,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            LockDataFolder = true,
        });
        runtime.MakeCurrent();
        runtime.Log.Info($"SevenTails starting; data folder {dataDir}, assets {runtime.Assets.Folder}");
        RegisterFonts(runtime);
        options.ApplyPrefs(runtime.Settings);
        return runtime;
    }

    /// <summary>
    /// Registers the fonts of the assets' fonts folder: under the names (and languages) that its
    /// "fonts.json" maps to files, and every other font file under its own file name.
    /// </summary>
    public static void RegisterFonts(GameRuntime runtime) => RegisterFonts(runtime, Path.Combine(runtime.Assets.Folder, FontsFolder));

    /// <summary>Registers the fonts of <paramref name="folder"/> the same way (the content builder reads them from the sources).</summary>
    public static void RegisterFonts(GameRuntime runtime, string folder)
    {
        if (!Directory.Exists(folder))
        {
            runtime.Log.Error($"fonts: no fonts folder {folder}; text cannot be shown");
            return;
        }
        // One face per file: a file named for several languages is read once.
        var faces = new Dictionary<string, FontFace?>(StringComparer.Ordinal);
        string manifest = Path.Combine(folder, FontManifest.FileName);
        if (File.Exists(manifest))
        {
            var problems = new List<string>();
            foreach (var entry in FontManifest.Read(manifest, problems))
            {
                if (!faces.TryGetValue(entry.File, out var face))
                    faces[entry.File] = face = runtime.Fonts.RegisterFile(entry.Name, Path.Combine(folder, entry.File), entry.Language);
                else if (face is not null) runtime.Fonts.Register(entry.Name, face, entry.Language);
            }
            foreach (var p in problems) runtime.Log.Error($"fonts: {p}");
        }
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if ((ext is ".ttf" or ".otf") && !faces.ContainsKey(Path.GetFileName(file)))
                runtime.Fonts.RegisterFile(Path.GetFileNameWithoutExtension(file), file);
        }
        if (runtime.Fonts.Count == 0)
            runtime.Log.Error($"fonts: no usable font in {folder} (a .ttf or .otf file is expected there); text cannot be shown");
    }

    /// <summary>Builds the scene and, when a script was given, the driver. Returns false when the script cannot be read.</summary>
    public static bool Start(GameRuntime runtime, LaunchOptions options, IGameSetup setup, IScreenshotTaker? screenshots, out ScriptRunner? script)
    {
        script = null;
        if (runtime.FolderInUse is not null)
        {
            // Two games on one folder would write over each other's progress: this one only says so.
            var notice = new NoticeScene(NoticeScene.FolderInUse(runtime.FolderInUse));
            Console.Error.WriteLine(notice.Text);
            setup = notice;
        }
        List<ScriptCommand>? commands = null;
        if (options.ScriptFile is not null)
        {
            try { commands = ScriptParser.Parse(File.ReadAllText(options.ScriptFile), Path.GetFileName(options.ScriptFile)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                runtime.Log.Error($"script: {ex.Message}");
                Console.Error.WriteLine($"script: {ex.Message}");
                return false;
            }
        }
        setup.Build(runtime, options);

        if (commands is not null)
        {
            var worlds = new List<IScriptWorld>();
            worlds.AddRange(setup.ScriptWorlds(runtime));
            worlds.Add(new SceneScriptWorld(runtime));
            script = new ScriptRunner(runtime, commands, worlds, screenshots);
            script.Finished += outcome => (outcome.Passed ? Console.Out : Console.Error).WriteLine(outcome.Message);
            runtime.AddSystem(script);
        }
        return true;
    }
}
