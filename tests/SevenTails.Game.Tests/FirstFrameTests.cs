using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Game.Startup;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The window's first frame is drawn by the start scene before the runtime and the scene exist; it
/// must be the logo's own first frame, so that the picture does not change when the scene takes over.
/// </summary>
public class FirstFrameTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "seventails-first-" + Guid.NewGuid().ToString("N"));
    // As the window does: the logo is read on the queue before the runtime exists, which then takes it over.
    readonly WorkQueue _work = new();
    GameRuntime? _runtime;

    public void Dispose()
    {
        _runtime?.Dispose();
        StaticState.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The quads drawn, in window pixels.</summary>
    sealed class Quads : IRenderContext
    {
        float _scale = 1, _x, _y;
        public List<(ITexture Texture, RectF Box, Color4 Color)> Drawn { get; } = new();

        public void SetView(float scale, float offsetX, float offsetY) => (_scale, _x, _y) = (scale, offsetX, offsetY);

        // To a hundredth of a pixel: the view's arithmetic is not exact.
        public void DrawQuad(ITexture texture, in QuadCorners c, in RectF uv, Color4 color) =>
            Drawn.Add((texture, new RectF(R(c.X0 * _scale + _x), R(c.Y0 * _scale + _y), R((c.X2 - c.X0) * _scale), R((c.Y2 - c.Y0) * _scale)), color));

        static float R(float v) => MathF.Round(v, 2);

        public void DrawText(FontFace font, float size, string text, in Affine2D transform, Color4 color) { }
        public void PushClip(RectF stageRect) { }
        public void PopClip() { }
    }

    (StartScene Scene, LaunchOptions Options) Prepared(string? assets = null)
    {
        StaticState.Reset();
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(_root, "data"), "--network", "offline", "--config", "timeURL=" + ServedTime.Shared.Url };
        if (assets is not null) args.AddRange(["--assets", assets]);
        var options = LaunchOptions.Parse(args);
        var scene = new StartScene();
        scene.Prepare(options, _work);
        return (scene, options);
    }

    [Theory]
    [InlineData(540, 960)]   // the design's shape
    [InlineData(1000, 900)]  // wide: bands beside the design area
    [InlineData(400, 1000)]  // narrow: bands above and below
    public void The_first_frame_is_the_logo_the_built_scene_draws_first_on_the_same_texture(int width, int height)
    {
        var (scene, options) = Prepared();
        var graphics = new NullGraphicsDevice();
        var first = new Quads();
        Assert.True(scene.DrawFirstFrame(graphics, first, width, height));

        _runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, graphics, null, _work), width, height);
        _runtime.Log.ToConsole = false;
        scene.Build(_runtime, options);
        _runtime.Tick(0);
        var built = new Quads();
        _runtime.Draw(built);

        Assert.Equal(2, first.Drawn.Count);
        Assert.Equal(first.Drawn.Select(q => (q.Box, q.Color)), built.Drawn.Take(2).Select(q => (q.Box, q.Color)));
        // The backdrop fills the whole window; the picture is the logo's texture itself, not a second upload.
        Assert.Equal(new RectF(0, 0, width, height), first.Drawn[0].Box);
        Assert.Same(built.Drawn[1].Texture, first.Drawn[1].Texture);
        Assert.Equal((640, 1136), (first.Drawn[1].Texture.Width, first.Drawn[1].Texture.Height));
    }

    [Fact]
    public void Without_its_picture_the_first_frame_is_the_backdrop_and_the_built_scene_says_why()
    {
        string assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "logo"));
        File.WriteAllText(Path.Combine(assets, "logo", "logo.png"), "not a picture");
        var (scene, options) = Prepared(assets);
        var graphics = new NullGraphicsDevice();
        var first = new Quads();

        Assert.True(scene.DrawFirstFrame(graphics, first, 540, 960));
        Assert.Equal(new RectF(0, 0, 540, 960), Assert.Single(first.Drawn).Box);

        _runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, graphics, null, _work), 540, 960);
        _runtime.Log.ToConsole = false;
        var logged = new LogCapture(_runtime.Log);
        scene.Build(_runtime, options);
        Assert.Contains(logged.Errors, e => e.Contains("logo picture", StringComparison.Ordinal) && e.Contains("cannot be shown", StringComparison.Ordinal));
    }
}
