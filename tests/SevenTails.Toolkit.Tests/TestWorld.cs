using SevenTails.Engine;
using SevenTails.Toolkit.Authoring;

namespace SevenTails.Toolkit.Tests;

/// <summary>
/// A runtime on a manual clock with a stage and the fixture package (the layouts under Fixtures/, two
/// pictures on one atlas page, two sounds and the game's font name on a blank font). Frames last 1/64 s,
/// so times add up exactly. Input goes through the engine's injected pointer, one event a frame.
/// </summary>
sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 64;
    public const string FontName = "SourceHanSansCN-Medium";
    public const string Package = "Fixtures";

    public TestWorld(int screenWidth = 640, int screenHeight = 1136, bool withPackage = true)
    {
        Runtime = new GameRuntime(new RuntimeOptions
        {
            LogToConsole = false,
            Audio = Audio,
            Clock = new ManualClock(),
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        Log = new LogCapture(Runtime.Log);
        Runtime.Input.Scripted = true; // the pointer stays where the test put it
        Stage = new Stage(Runtime) { DefaultFont = FontName };
        if (withPackage)
        {
            var (d, r) = FixturePackage().Build();
            if (Stage.AddPackage(d, r) is null) throw new InvalidOperationException(string.Join("\n", Log.Lines.Select(l => l.Message)));
        }
    }

    public GameRuntime Runtime { get; }
    public Stage Stage { get; }
    public RecordingAudio Audio { get; } = new();
    public LogCapture Log { get; }
    public List<string> Errors => Log.Errors;

    public static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public static string ReadFixture(string name) => File.ReadAllText(Path.Combine(FixtureFolder, name));

    /// <summary>The fixture package as a content builder would write it: every layout but the malformed one.</summary>
    public static PackageBuilder FixturePackage()
    {
        var b = new PackageBuilder(Package)
            .AtlasPage("atlas0", MediaFiles.SolidPng(64, 64, 255, 255, 255))
            .Image("white", "atlas0", 0, 0, 16, 16, 32, 32)
            .Image("panel", "atlas0", 16, 0, 48, 48, 96, 96, new GridInsets(16, 16, 16, 16))
            .Sound("click")
            .Sound("whoosh")
            .Font(FontName, BlankFont.Create());
        foreach (var file in Directory.GetFiles(FixtureFolder, "*.layout").OrderBy(f => f, StringComparer.Ordinal))
        {
            string item = Path.GetFileNameWithoutExtension(file);
            if (item.StartsWith("Malformed", StringComparison.Ordinal)) continue;
            b.Component(item, File.ReadAllText(file));
        }
        return b;
    }

    public T Create<T>(string item) where T : UIObject =>
        (T)(Stage.CreateObject(Package, item) ?? throw new InvalidOperationException($"no item {item}: {string.Join("; ", Errors)}"));

    /// <summary>Makes a component and puts it on the stage at (0, 0).</summary>
    public UIComponent Show(string item)
    {
        var c = Create<UIComponent>(item);
        Stage.Root.AddChild(c);
        return c;
    }

    public void Tick(int frames = 1, float frame = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(frame);
    }

    public void Advance(float seconds) => Tick((int)MathF.Round(seconds / Frame));

    /// <summary>A press and a release at a window point, on two frames.</summary>
    public void Click(float x, float y)
    {
        Runtime.Input.InjectPointer(x, y, true);
        Runtime.Input.InjectPointer(x, y, false);
        Tick(2);
    }

    /// <summary>Clicks the centre of an object.</summary>
    public void Click(UIObject target)
    {
        var b = target.GlobalBounds;
        var (x, y) = Stage.StageToWindow(b.X + b.Width / 2, b.Y + b.Height / 2);
        Click(x, y);
    }

    /// <summary>Pointer events one per frame: (x, y, down).</summary>
    public void Pointer(params (float X, float Y, bool Down)[] events)
    {
        foreach (var e in events) Runtime.Input.InjectPointer(e.X, e.Y, e.Down);
        Tick(events.Length);
    }

    public void Dispose()
    {
        Stage.Dispose();
        Runtime.Dispose();
    }
}
