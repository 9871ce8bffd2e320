using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SevenTails.Desktop;

namespace SevenTails.Bench;

/// <summary>
/// The reference: an empty MonoGame window of the same size, a Game that only clears the screen. It
/// reports its first frame and exits; or, given a file and seconds, runs that long and writes the
/// same frame figures the game writes (--frame-stats).
/// </summary>
sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    public const string Flag = "--bare-window";
    readonly GraphicsDeviceManager _graphics;
    readonly FrameStats? _stats;
    readonly double _seconds;
    bool _drawn;

    BareWindow(string? statsFile, double seconds)
    {
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        if (statsFile is not null) _stats = new FrameStats(statsFile);
        _seconds = seconds;
    }

    /// <summary>--bare-window [STATS-FILE SECONDS]</summary>
    public static int RunOnce(string[] args)
    {
        string? file = args.Length >= 2 ? args[0] : null;
        double seconds = args.Length >= 2 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        using var game = new BareWindow(file, seconds);
        game.Run();
        return 0;
    }

    protected override void Update(GameTime gameTime)
    {
        _stats?.FrameStarted();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // The first frame is on screen once it has been presented, as the game marks its own.
        if (!_drawn)
        {
            _drawn = true;
            Console.WriteLine(StartupBenchmark.FirstFrameMarker);
            Console.Out.Flush();
            if (_stats is null) Exit();
        }
        if (_stats is null) return;
        _stats.FrameEnded("bare", false);
        if (_stats.Now >= _seconds)
        {
            _stats.Write(0);
            Exit();
        }
    }
}
