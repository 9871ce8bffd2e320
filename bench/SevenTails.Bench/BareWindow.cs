using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SevenTails.Bench;

/// <summary>The reference: an empty MonoGame window of the same size that reports its first frame and exits.</summary>
sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    public const string Flag = "--bare-window";
    readonly GraphicsDeviceManager _graphics;
    bool _drawn;

    BareWindow()
    {
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
    }

    public static int RunOnce()
    {
        using var game = new BareWindow();
        game.Run();
        return 0;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        if (_drawn) return;
        _drawn = true;
        Console.WriteLine(StartupBenchmark.FirstFrameMarker);
        Console.Out.Flush();
        Exit();
    }
}
