using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SevenTails.Desktop.Audio;
using SevenTails.Desktop.Input;
using SevenTails.Desktop.Rendering;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Engine.Scripting;

namespace SevenTails.Desktop;

/// <summary>
/// The game window: a resizable portrait window (the 640 x 1136 design letterboxed into it) whose
/// size is remembered, F11 for full screen, MonoGame's update and draw driving the engine's frame
/// loop on the real clock, and screenshots of the back buffer for scripts.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game, IScreenshotTaker
{
    const int DesignWidth = 640, DesignHeight = 1136;

    readonly LaunchOptions _options;
    readonly IGameSetup _setup;
    readonly GraphicsDeviceManager _graphics;
    readonly RealClock _clock = new();
    readonly WindowSizeStore _sizeStore;
    GameRuntime? _runtime;
    MonoGameRenderContext? _render;
    MonoGameAudioDevice? _audio;
    FramePace? _pace;
    readonly FrameStats _stats;
    readonly YoungGeneration _young = new();
    string? _pendingShot;
    /// <summary>
    /// Where the window's start-up is. MonoGame updates once before its loop (<see cref="StartPhase.BeforeLoop"/>);
    /// the first frame is the setup's picture alone (<see cref="StartPhase.FirstFrame"/>), drawn and
    /// then presented (<see cref="StartPhase.FirstFrameShowing"/>); the game starts once it is on
    /// screen (<see cref="StartPhase.Logo"/>), in an update of its own whose frame draws nothing
    /// (<see cref="StartPhase.Starting"/>), and from the next frame it runs.
    /// </summary>
    enum StartPhase { BeforeLoop, FirstFrame, FirstFrameShowing, Logo, Starting, Running }

    StartPhase _phase;

    bool FirstFrameDrawn => _phase >= StartPhase.FirstFrameShowing;
    string? _sizeNote;
    (int Width, int Height) _windowed;

    public DesktopGame(LaunchOptions options, IGameSetup setup, WorkQueue? work = null)
    {
        _options = options;
        _setup = setup;
        _work = work ?? new WorkQueue();
        _sizeStore = new WindowSizeStore(Path.GetFullPath(options.DataDir ?? DataFolders.Default()));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
        };
        IsMouseVisible = true;
        IsFixedTimeStep = false;
        // The loop keeps its own pace (FramePace), focused or not.
        InactiveSleepTime = TimeSpan.Zero;
        _stats = new FrameStats(options.FrameStatsFile);
        Window.AllowUserResizing = true;
        Window.Title = "SevenTails";
        var (w, h) = StartSize();
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _graphics.IsFullScreen = options.FullScreen;
        Window.ClientSizeChanged += (_, _) => OnResized();
    }

    public int ExitCode { get; private set; }

    /// <summary>Full screen as the game last asked for it this frame; applied once the frame's update has run.</summary>
    bool? _wantFullScreen;

    /// <summary>The window as the game sees it.</summary>
    sealed class Shell(DesktopGame game) : IGameWindow
    {
        public bool FullScreen
        {
            get => game._wantFullScreen ?? game._graphics.IsFullScreen;
            set => game._wantFullScreen = value;
        }

        public bool HasFocus => game.IsActive;
    }

    /// <summary>The system's requests to end; one makes the window close as its close button would.</summary>
    internal QuitSignals? QuitSignals { get; init; }

    (int, int) StartSize()
    {
        var screen = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (_options.WindowWidth is int ow && _options.WindowHeight is int oh) return Fit(ow, oh, "--size");
        if (_sizeStore.TryLoad(out int sw, out int sh, out _place)) return Fit(Math.Max(sw, WindowFit.MinWidth), Math.Max(sh, WindowFit.MinHeight), "remembered");
        (int, int) Fit(int w, int h, string source)
        {
            var (fw, fh, note) = WindowFit.FitToScreen(w, h, screen.Width, screen.Height, source);
            _sizeNote = note;
            return (fw, fh);
        }
        // The design's portrait shape, as tall as the screen less its panels (task bar, dock) allows.
        var displays = SdlWindow.Displays();
        int usable = displays.Count > 0 ? displays[0].UsableHeight : screen.Height;
        return WindowFit.FirstSize(usable, DesignWidth, DesignHeight);
    }

    /// <summary>Where the window was when it was last closed, with its display.</summary>
    (int X, int Y, int Display)? _place;

    /// <summary>
    /// The window's smallest size, and its place: where it was, when that display is still there and
    /// the window's top lies on it; otherwise where the system put it (centred on the primary display).
    /// </summary>
    void PlaceWindow()
    {
        var displays = SdlWindow.Displays();
        int usable = displays.Count > 0 ? displays[0].UsableHeight : int.MaxValue;
        // A screen too small for the smallest window gets the largest that fits, of the same shape.
        int minH = Math.Min(WindowFit.MinHeight, Math.Max(100, usable - WindowFit.TitleBar));
        SdlWindow.SetMinimumSize(Window.Handle, minH * WindowFit.MinWidth / WindowFit.MinHeight, minH);
        if (_graphics.IsFullScreen || _place is not { } p) return;
        if (WindowFit.Place(p.X, p.Y, _graphics.PreferredBackBufferWidth, p.Display, displays) is { } at)
            Window.Position = new Point(at.X, at.Y);
    }

    /// <summary>The window's size and place, remembered for the next start (not in full screen, nor on a folder in use).</summary>
    void RememberWindow()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_graphics.IsFullScreen || pp.BackBufferWidth < 100 || pp.BackBufferHeight < 100 || _runtime?.FolderInUse is not null) return;
        var at = Window.Position;
        int display = SdlWindow.DisplayOf(Window.Handle);
        _sizeStore.Save(pp.BackBufferWidth, pp.BackBufferHeight, display >= 0 ? (at.X, at.Y, display) : null);
    }

    string? _software;

    /// <summary>
    /// Only what the first frame needs: it shows the setup's first picture (the logo), and the runtime
    /// and the scene are made in the frame after it (<see cref="StartGame"/>), so that nothing the
    /// logo does not need stands between the window opening and its first picture.
    /// </summary>
    protected override void LoadContent()
    {
        _pace = new FramePace(Window.Handle);
        PlaceWindow();
        _render = new MonoGameRenderContext(GraphicsDevice);
        _software = _render.CopyChangesOnly();
        // A renderer on the processor sizes its back buffer to the window only when it presents, and the
        // window was made at MonoGame's default size first: without this the first frame would be drawn
        // into a buffer of that size, and only part of the logo would show.
        if (_software is not null) GraphicsDevice.Present();
    }

    void StartGame()
    {
        if (_render is not { } render) return;
        var input = new MonoGameInputSource(() => IsActive, () => Window.ClientBounds.Size);
        var pp = GraphicsDevice.PresentationParameters;
        // Taken before the runtime starts its clock, so that the logo's three seconds are never short:
        // the first frame's time is inside them.
        double startAge = ProgramAge();
        _runtime = GameBoot.CreateRuntime(_options, new HostDevices(_clock, null, input, _render, new SystemUrlOpener(), _work), pp.BackBufferWidth, pp.BackBufferHeight);
        var log = _runtime.Log;
        _stats.Report = line => log.Info(line);
        _stats.TextureBytes = () => (_setup.Status?.TextureBytesOnDevice ?? 0, render.GlyphPageBytes);
        _runtime.StartAge = startAge;
        _runtime.Window = new Shell(this);
        // A frame does not wait for the disk when a setting changes.
        _runtime.Settings.WriteBehind = true;
        if (!_options.BenchFirstFrame) CodeWarmup.Start(_setup.FirstCode, log.Info);
        // The audio device logs through the runtime's log, so it is made once the log exists.
        double soundFrom = _soundOpenBegunAge ?? startAge;
        var audio = MonoGameAudioDevice.Create(_runtime.Log);
        _audio = audio as MonoGameAudioDevice;
        // Sound starts with the device, not with the program: this says where it stands in the start.
        if (_audio is not null) log.Info(string.Format(CultureInfo.InvariantCulture, "audio: sound device open; its opening began {0:0.000} s after the program's start", soundFrom));
        _runtime.UseAudio(audio);
        if (_sizeNote is not null) _runtime.Log.Info(_sizeNote);
        if (_sizeStore.Problem is not null) _runtime.Log.Error(_sizeStore.Problem);
        if (_software is not null) _runtime.Log.Info($"window: the renderer draws on the processor ({_software}); only what changes is drawn and copied to the window");
        if (!GameBoot.Start(_runtime, _options, _setup, this, out _))
        {
            ExitCode = 1;
            Exit();
        }
    }

    /// <summary>Seconds since the process started (0 when the system cannot say).</summary>
    static double ProgramAge()
    {
        try { return Math.Max(0, (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds); }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    void OnResized()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _render?.SizeChanged();
        _runtime?.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        RememberWindow();
    }

    protected override void Update(GameTime gameTime)
    {
        // MonoGame updates once before its loop, then updates and draws each time round. The game's
        // first frame is the one drawn right after it: the update before the loop is left out, so
        // that nothing of the second frame's work (nor a pause to keep the pace) comes before the
        // first picture.
        if (_phase == StartPhase.BeforeLoop)
        {
            _phase = StartPhase.FirstFrame;
            if (gameTime.TotalGameTime == TimeSpan.Zero) return;
        }
        _pace?.BeforeFrame();
        _stats.FrameStarted();
        if (_options.BenchHideAfter is double hideAt && _stats.Now >= hideAt && !_hidden)
        {
            _hidden = true;
            _pace?.Hide();
        }
        if (_runtime is null)
        {
            // The first frame is the setup's first picture alone; the game starts once it is on screen
            // and what its start reads is in, or at the latest half a second after (its readers then
            // do what is left themselves).
            if (!FirstFrameDrawn) return;
            if (!MayStart(_readingAhead ? _work.Pending : 0, _clock.Seconds - _readAheadBegun)) return;
            // The game's start has a frame of its own, and its first tick (every component's first
            // call) comes in the next: together they made one frame of 40 ms and more. The logo stays
            // on screen meanwhile, as nothing is drawn or presented in this frame.
            StartGame();
            _phase = StartPhase.Starting;
            _stats.PartEnded(FrameStats.Part.Update);
            return;
        }
        // Minimised, the music holds where it is and goes on from there when the window is back.
        if (_runtime.Audio is MonoGameAudioDevice audio && audio.IsPaused != WindowFit.IsMinimised(Window.Handle))
        {
            audio.SetPaused(!audio.IsPaused);
            _runtime.Log.Info(audio.IsPaused ? "window: minimised; the music holds" : "window: back; the music goes on");
        }
        _runtime.Tick();
        // F11, Alt+Enter and the settings screen ask the window through the game (which stores the choice).
        if (_wantFullScreen is bool full && full != _graphics.IsFullScreen) ToggleFullScreen();
        _wantFullScreen = null;
        _young.AfterFrame();
        if (QuitSignals?.Requested == true && !_runtime.QuitRequested) _runtime.RequestQuit();
        PrepareFonts();
        _stats.PartEnded(FrameStats.Part.Update);
        _audio?.Update();
        _stats.PartEnded(FrameStats.Part.Sound);
        if (_runtime.QuitRequested)
        {
            ExitCode = _runtime.ExitCode;
            Exit();
        }
        base.Update(gameTime);
    }

    List<FontFace>? _fontsToPrepare;
    const double FontsAfterSeconds = 1.5;

    /// <summary>
    /// While the logo plays, one font face a frame is readied for drawing, so that the title's first
    /// frame does not pay for it.
    /// </summary>
    void PrepareFonts()
    {
        // Once the code is compiled and the first frames' own work is done (the managers starting, the
        // first settings written), and between the title's pages, so that no other work shares the frame.
        if (_render is null || _runtime is null || !CodeWarmup.IsDone || _clock.Seconds < FontsAfterSeconds) return;
        if (_setup.Status?.IsLoading == true) return;
        _fontsToPrepare ??= _runtime.Fonts.Faces();
        if (_fontsToPrepare.Count == 0) return;
        _render.PrepareFont(_fontsToPrepare[0]);
        _fontsToPrepare.RemoveAt(0);
    }

    void ToggleFullScreen()
    {
        // The window's own size is taken before full screen: on a first run nothing is remembered yet,
        // and leaving full screen must not keep (and store) the screen's size as the window's.
        if (!_graphics.IsFullScreen) _windowed = (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _graphics.IsFullScreen = !_graphics.IsFullScreen;
        if (!_graphics.IsFullScreen && _windowed.Width >= 100 && _windowed.Height >= 100)
        {
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
        }
        else if (_graphics.IsFullScreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        _graphics.ApplyChanges();
        OnResized();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_render is null) return;
        if (_phase == StartPhase.Starting || (_runtime is null && FirstFrameDrawn))
        {
            // The frame that starts the game (or one where it could not start) shows what is there.
            if (_phase == StartPhase.Starting) _phase = StartPhase.Running;
            _presented = false;
            return;
        }
        // Nothing is seen while the window is minimised or hidden: the game goes on (clocks, sound,
        // updates) but draws nothing until it is back.
        bool hidden = _pace?.IsHidden ?? false;
        if (hidden && _pendingShot is null && FirstFrameDrawn)
        {
            _presented = false;
            return;
        }
        var pp = GraphicsDevice.PresentationParameters;
        _render.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_runtime is null) _setup.DrawFirstFrame(_render, _render, pp.BackBufferWidth, pp.BackBufferHeight);
        else
        {
            if (pp.BackBufferWidth != _runtime.ScreenWidth || pp.BackBufferHeight != _runtime.ScreenHeight)
            {
                _runtime.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
                _render.SizeChanged();
            }
            _runtime.Draw(_render);
        }
        _stats.PartEnded(FrameStats.Part.DrawList);
        // Only what changed is drawn again, and a still screen is not presented again: the last frame
        // presented stands until the window says it was uncovered. A screenshot or the first frame
        // always show the whole frame; so does a window whose events cannot be heard, twice a second.
        double now = _clock.Seconds;
        bool uncovered = FramePace.TakeUncovered() || (_pace is { HearsWindowEvents: false } && now - _lastPresent > 0.5);
        bool show = _pendingShot is not null || !FirstFrameDrawn || uncovered || _render.ShowsWhole;
        var areas = _render.DrawFrame(new Color(28, 22, 20), show);
        _stats.Drawn(_render.Quads, _render.ChangedPixels, _render.LastFilled);
        _stats.PartEnded(FrameStats.Part.Send);
        // A renderer on the processor fills the pixels as the changed part is copied to the window.
        _presented = _render.ShowFrame(areas);
        if (_presented || show) _lastPresent = now;
        if (_pendingShot is not null)
        {
            string path = _pendingShot;
            _pendingShot = null;
            try { Screenshot.SaveBackBuffer(GraphicsDevice, path); LastError = null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                LastError = $"cannot write screenshot {path}: {ex.Message}";
            }
            Pending = false;
        }
        base.Draw(gameTime);
        if (!FirstFrameDrawn) _phase = StartPhase.FirstFrameShowing;
    }

    bool _hidden, _presented = true;
    double _lastPresent;

    /// <summary>The work queue the runtime takes over; before it exists, what the game's start reads and the sound device are begun on it.</summary>
    readonly WorkQueue _work;
    /// <summary>Whether the reading ahead has begun (once the first frame is on screen).</summary>
    bool _readingAhead;
    double _readAheadBegun;
    /// <summary>Seconds from the program's start to the sound device's opening begun ahead.</summary>
    double? _soundOpenBegunAge;

    /// <summary>How long the game's start waits for its reading ahead, at most.</summary>
    internal const double ReadAheadWaitSeconds = 0.5;

    /// <summary>
    /// Whether the game may start: its reading ahead has ended (whether it worked or not), or has been
    /// waited for as long as it may be (a sound device or a disk that never answers must not keep the
    /// logo up for ever).
    /// </summary>
    internal static bool MayStart(int workPending, double waitedSeconds) =>
        workPending == 0 || waitedSeconds >= ReadAheadWaitSeconds;

    protected override void EndDraw()
    {
        if (_presented) base.EndDraw();
        _stats.PartEnded(FrameStats.Part.Present);
        _stats.FrameEnded(_setup.Status?.ScreenName ?? IGameStatus.StartScreen, _pace?.IsHidden ?? false);
        if (_phase != StartPhase.FirstFrameShowing) return;
        _phase = StartPhase.Logo;
        if (_options.BenchFirstFrame)
        {
            // The benchmarks' mark: the first frame is on screen once it has been presented.
            Console.WriteLine("first-frame");
            Console.Out.Flush();
            Exit();
        }
        // Begun before the window opened, this made it slower to open; it has the logo's time now.
        _readAheadBegun = _clock.Seconds;
        _soundOpenBegunAge = ProgramAge();
        GameBoot.ReadAhead(_options, _setup, _work);
        MonoGameAudioDevice.OpenAhead(_work);
        _readingAhead = true;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The place too: a window moved and not resized since is remembered where it was left.
        RememberWindow();
        _stats.Write(_pace?.DisplayRate ?? 0);
        if (_runtime is not null && !_runtime.IsQuitting)
        {
            _runtime.Quit();
            if (!_runtime.QuitRequested) ExitCode = 0;
        }
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // However the window went (its close button, the system ending the session), the game quits properly.
            if (_runtime is { IsQuitting: false }) _runtime.Quit();
            _runtime?.Dispose();
            _render?.Dispose();
        }
        base.Dispose(disposing);
    }

    // Screenshots for scripts: taken from the back buffer right after the next frame is drawn.
    public bool Pending { get; private set; }
    public string? LastError { get; private set; }

    public void Request(string pngPath)
    {
        _pendingShot = pngPath;
        Pending = true;
    }
}
