/*
 * Draws the benchmark scene in a window with vertical sync and the fixed time step off, so that
 * neither holds the frame rate down. RunWindow blocks in Run until Draw has counted enough frames,
 * prints the figures and calls Exit. The first 200 frames are warm-up, left out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using SevenTails.Desktop.Rendering;

namespace SevenTails.Bench;

/// <summary>
/// The toolkit benchmark's screen in a real window: the same busy screen drawn by the desktop renderer
/// for a few thousand frames, with the renderer's own draw-call count.
/// </summary>
sealed class ToolkitWindow : Microsoft.Xna.Framework.Game
{
    readonly GraphicsDeviceManager _graphics;
    readonly int _frames;
    ToolkitBenchmarkScene? _scene;
    MonoGameRenderContext? _render;
    readonly Stopwatch _frameWatch = new();
    int _frame;
    long _allocBefore;
    int _maxDrawCalls;

    ToolkitWindow(int frames)
    {
        _frames = frames;
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 640, PreferredBackBufferHeight = 1136, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
    }

    public static int RunWindow(string[] args)
    {
        int frames = 2000;
        // The value is consumed with its option; a trailing --frames without one leaves the
        // default, and text that is not an integer throws.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
        using var game = new ToolkitWindow(frames);
        game.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        _render = new MonoGameRenderContext(GraphicsDevice);
        _scene = new ToolkitBenchmarkScene(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight, _render);
        _scene.StartAnimations();
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Clear(Color.Black);
        // The counter is zero-based, so 200 whole frames have been drawn when timing starts.
        if (_frame == 200) { _frameWatch.Start(); _allocBefore = GC.GetAllocatedBytesForCurrentThread(); }
        _render!.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        _scene!.Frame(_render);
        _render.End();
        if (_frame > 200) _maxDrawCalls = Math.Max(_maxDrawCalls, _render.DrawCalls);
        base.Draw(gameTime);
        // With 2000 frames asked for, this returns until the counter reaches 2200, which leaves
        // 2000 measured.
        if (++_frame < _frames + 200) return;
        _frameWatch.Stop();
        int measured = _frame - 200;
        // Counts this thread's allocations only, and is read before the report's own strings are
        // made.
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - _allocBefore) / (double)measured;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "toolkit (window): {0} objects, {1} frames drawn and presented", _scene.ObjectCount, measured));
        // Milliseconds become microseconds per frame: 4000 ms over 2000 frames prints 2000.0. The
        // draw calls are the highest seen, the quads those read after the last frame.
        Console.WriteLine(string.Format(inv, "frame_us={0:0.0} alloc_bytes_per_frame={1:0.#} draw_calls={2} quads={3}",
            _frameWatch.Elapsed.TotalMilliseconds * 1000 / measured, alloc, _maxDrawCalls, _render.Quads));
        Exit();
    }

    protected override void Dispose(bool disposing)
    {
        // The scene was built on the renderer, so it goes first; either is null if loading never
        // reached it.
        if (disposing) { _scene?.Dispose(); _render?.Dispose(); }
        base.Dispose(disposing);
    }
}
