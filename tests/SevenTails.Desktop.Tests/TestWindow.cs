using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Xna.Framework;
using SevenTails.Desktop.Rendering;
using Xunit;

// One window, one sound output: tests that use either run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace SevenTails.Desktop.Tests;

/// <summary>
/// A real MonoGame window for drawing tests, shared by all of them: MonoGame cannot open a second
/// game window in a process once the first is closed, so the window stays open and each test draws
/// in one frame of it, driven one frame at a time. The test's drawing runs before that frame is
/// presented, so the back buffer holds exactly what the test drew. Tests are skipped when there is
/// no display or no window can be made. The window lives on a thread of its own, and every frame is
/// run there: MonoGame refuses graphics calls from any thread but the one that made the device, and
/// the test runner may run one test class on one thread and the next on another (which it did on a
/// busy machine: "not called on UI thread").
/// </summary>
sealed class TestWindow : Microsoft.Xna.Framework.Game
{
    public const int Width = 800, Height = 400;

    /// <summary>Screenshots are kept here for people to look at.</summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "seventails-desktop-tests");

    static TestWindow? _shared;
    static string? _unavailable;

    Action<TestWindow>? _draw;
    Exception? _failure;

    TestWindow()
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
    }

    public MonoGameRenderContext Render { get; private set; } = null!;

    protected override void LoadContent() => Render = new MonoGameRenderContext(GraphicsDevice);

    protected override void Draw(GameTime gameTime)
    {
        if (_draw is { } draw)
        {
            _draw = null;
            try { draw(this); }
            catch (Exception ex) { _failure = ex; }
        }
        base.Draw(gameTime);
    }

    /// <summary>Clears to a colour and starts a frame of the render context over the whole back buffer.</summary>
    public void BeginFrame(Color background)
    {
        GraphicsDevice.Clear(background);
        Render.Begin(Width, Height);
    }

    /// <summary>Saves the back buffer through <see cref="Screenshot"/> and reads the file back.</summary>
    public Picture Shoot(string name)
    {
        string path = Path.Combine(ShotFolder, name + ".png");
        Screenshot.SaveBackBuffer(GraphicsDevice, path);
        return Picture.Load(path);
    }

    /// <summary>Runs <paramref name="draw"/> in the next frame of the window.</summary>
    public static void Run(Action<TestWindow> draw) => OnWindowThread(() =>
    {
        var window = Shared();
        window._draw = draw;
        window._failure = null;
        window.RunOneFrame();
        if (window._failure is not null) ExceptionDispatchInfo.Throw(window._failure);
        Assert.True(window._draw is null, "the window did not draw a frame");
    });

    static readonly BlockingCollection<Action> Work = new();
    static readonly Lazy<Thread> WindowThread = new(() =>
    {
        var thread = new Thread(() =>
        {
            foreach (var work in Work.GetConsumingEnumerable()) work();
        });
        thread.IsBackground = true;
        thread.Name = "test window";
        thread.Start();
        return thread;
    });

    /// <summary>Runs <paramref name="work"/> on the window's thread and waits for it; what it throws (a skip included) comes back here.</summary>
    static void OnWindowThread(Action work)
    {
        _ = WindowThread.Value;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try { work(); }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    static TestWindow Shared()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: DISPLAY is not set; run the tests under a virtual screen (xvfb-run -a dotnet test)");
        Skip.If(_unavailable is not null, _unavailable);
        if (_shared is not null) return _shared;
        try
        {
            var window = new TestWindow();
            // The first frames open and show the window.
            for (int i = 0; i < 3; i++) window.RunOneFrame();
            return _shared = window;
        }
        catch (Exception ex)
        {
            _unavailable = $"no window could be opened on this display: {ex.GetType().Name}: {ex.Message}";
            throw new SkipException(_unavailable);
        }
    }
}
