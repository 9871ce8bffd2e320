/*
 * Builds a UI screen from a package made in memory and measures what its frames cost.
 * ToolkitBenchmark.Run takes a ToolkitBenchmarkScene through a warm-up, a still phase that yields
 * only allocations, and an animated phase that yields allocations and times. The scene owns the
 * runtime, stage and window; its Tick advances the animation, and Frame adds the drawing. The
 * animated phase calls Tick, BuildDrawList and EmitDrawList one by one instead of Frame, so that
 * each gets its own stopwatch.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SevenTails.Engine;
using SevenTails.Toolkit;
using SevenTails.Toolkit.Authoring;

namespace SevenTails.Bench;

/// <summary>
/// A busy screen for the toolkit: a window with a scrolling list of cards (nine-sliced backgrounds,
/// icons, titles, badges), a grid of tiles and a header, over 500 objects; a dozen looping transitions
/// and tweened gears that change page every half second. It runs on a manual clock at 60 frames a
/// second and ends with one line of figures:
/// <c>update_us=… draw_list_us=… emit_us=… alloc_bytes_per_frame=… still_alloc_bytes_per_frame=… draw_calls=…</c>
/// (per frame: the frame's update, building the draw list, handing it to the render context; the bytes
/// allocated while animating and on a still screen; draw calls of a batching renderer).
/// </summary>
public static class ToolkitBenchmark
{
    /// <summary>Headless: draws into a counting render context.</summary>
    public static int Run(string[] args) => Run(args, null);

    /// <summary>With a render context from the desktop host (window mode), or null for headless.</summary>
    public static int Run(string[] args, IRenderContext? context)
    {
        int frames = 3000;
        for (int i = 0; i < args.Length; i++)
        {
            // Only a positive whole number replaces the default: "--frames 0" leaves 3000. The
            // value is stepped over even when it is refused.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else if (args[i] == "--window" && context is null)
            {
                Console.Error.WriteLine("toolkit: --window needs the desktop host's render context; running headless");
            }
        }
        using var scene = new ToolkitBenchmarkScene();
        var counter = new CountingRenderContext();
        // Frames go to the host's context if there is one; the counter is still needed for the
        // draw call figures.
        var target = context ?? counter;

        for (int i = 0; i < 120; i++) scene.Frame(target);  // warm up: code compiled, pools and lists at size

        // A still screen: nothing moves.
        scene.StopAnimations();
        // Lets whatever the stop left to do finish before the allocation count begins.
        for (int i = 0; i < 60; i++) scene.Frame(target);
        // A tenth of the frames, but no fewer than 100: 3000 gives 300, while 500 gives 100 and
        // not 50.
        int stillFrames = Math.Max(100, frames / 10);
        long stillBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < stillFrames; i++) scene.Frame(target);
        double stillAlloc = (double)(GC.GetAllocatedBytesForCurrentThread() - stillBefore) / stillFrames;

        // Animating: transitions looping and gears tweening.
        scene.StartAnimations();
        // Any 60 frames in a row contain two page changes of the gears, so the tweens have run
        // before measuring starts.
        for (int i = 0; i < 60; i++) scene.Frame(target);
        // The stopwatches are created before the allocation count is read, so their own objects
        // are not charged to the frames.
        var update = new Stopwatch();
        var build = new Stopwatch();
        var emit = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            update.Start();
            scene.Tick();
            update.Stop();
            build.Start();
            scene.Stage.BuildDrawList();
            build.Stop();
            // Sits between the two timed steps so that neither pays for it; without it a headless
            // run would add up the counts of all frames.
            counter.Reset();
            emit.Start();
            scene.Stage.EmitDrawList(target);
            emit.Stop();
        }
        double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        // Emits the last list built once more, into the counter, so that draw calls, quads and
        // text runs describe one frame even when the target was the host's context.
        counter.Reset();
        scene.Stage.EmitDrawList(counter);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "toolkit: {0} objects, {1} transitions playing, {2} tweened gears, {3} frames, {4} draw commands, {5} gear stops",
            scene.ObjectCount, scene.PlayingTransitions, scene.TweenedGears, frames, scene.Stage.DrawCommandCount, scene.GearStops));
        Console.WriteLine(string.Format(inv,
            "update_us={0:0.0} draw_list_us={1:0.0} emit_us={2:0.0} alloc_bytes_per_frame={3:0.#} still_alloc_bytes_per_frame={4:0.#} draw_calls={5} quads={6} text_runs={7}",
            Micro(update, frames), Micro(build, frames), Micro(emit, frames), alloc, stillAlloc, counter.Batches, counter.Quads, counter.TextRuns));
        return 0;
    }

    /// <summary>
    /// Mean microseconds per frame from the summed time: 600 ms over 3000 frames is 600 * 1000 /
    /// 3000 = 200.
    /// </summary>
    static double Micro(Stopwatch w, int frames) => w.Elapsed.TotalMilliseconds * 1000 / frames;
}

/// <summary>The benchmark's screen, which the desktop host can also drive frame by frame in its window.</summary>
public sealed class ToolkitBenchmarkScene : IDisposable
{
    /// <summary>
    /// AnimatedCards must not exceed Cards, as the constructor looks up that many of the list's
    /// first children.
    /// </summary>
    const int Cards = 60, Tiles = 180, AnimatedCards = 12;
    const float FrameSeconds = 1f / 60;

    /// <summary>
    /// The pulse of each animated card plus the screen's header transition: 12 + 1 = 13.
    /// </summary>
    readonly List<Transition> _transitions = new();
    readonly List<Controller> _controllers = new();
    /// <summary>
    /// Counts calls of Tick over the scene's whole life, through every phase; it sets the rhythm of
    /// the page changes.
    /// </summary>
    long _frame;

    public ToolkitBenchmarkScene(int screenWidth = 640, int screenHeight = 1136, IGraphicsDevice? graphics = null)
    {
        Runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, Clock = new ManualClock(), ScreenWidth = screenWidth, ScreenHeight = screenHeight, Graphics = graphics });
        Stage = new Stage(Runtime) { DefaultFont = "Bench" };
        var (description, resources) = Package().Build("bench_desc.rpack", "bench_res.rpack");
        if (Stage.AddPackage(description, resources) is null) throw new InvalidOperationException("the benchmark package was rejected");
        Window = new UIWindow(Stage);
        Window.ContentPane = (UIComponent)Stage.CreateObject("Bench", "Screen")!;
        Window.Show();

        var list = (UIList)Window.ContentPane.GetChild("cards")!;
        // Set before NumItems, so that the cards are filled with text when the list creates them.
        list.ItemRenderer = (index, item) =>
        {
            var card = (UIComponent)item;
            ((UILabel)card).Title = "卡片 Card " + (index + 1).ToString(CultureInfo.InvariantCulture);
            card.GetChild("caption")!.Text = index % 2 == 0 ? "一只猫在屋顶上看星星" : "A fox waits by the river";
        };
        list.NumItems = Cards;
        for (int i = 0; i < AnimatedCards; i++)
        {
            var card = (UIComponent)list.GetChildAt(i);
            _transitions.Add(card.GetTransition("pulse")!);
            _controllers.Add(card.GetController("c1")!);
            // All animated badges add to one total, which runs from here on and is not limited to
            // the measured frames.
            card.GetChild("badge")!.OnGearStop.Add(() => GearStops++);
        }
        _transitions.Add(Window.ContentPane.GetTransition("header")!);
        // Counted once, after the list has been filled, so that its cards are included.
        ObjectCount = Count(Stage.Root);
        // The badge in the Card layout has two gears with a tween, xy and look, hence 12 * 2 = 24.
        // Keep this in step with that layout.
        TweenedGears = AnimatedCards * 2;
    }

    public GameRuntime Runtime { get; }
    public Stage Stage { get; }
    public UIWindow Window { get; }
    public int ObjectCount { get; }
    public int TweenedGears { get; }
    public int GearStops { get; private set; }
    public int PlayingTransitions => _transitions.Count(t => t.IsPlaying);

    /// <summary>
    /// Also brings the page changes back, since Tick makes them only while a transition is playing.
    /// </summary>
    public void StartAnimations()
    {
        foreach (var t in _transitions) t.Play(999, 0, null);
    }

    public void StopAnimations()
    {
        foreach (var t in _transitions) t.Stop();
        // One second outlasts the 0.25 second gear tweens. It goes to the runtime directly, so
        // neither the frame count nor the pages change.
        Runtime.Tick(1); // let gear tweens run out
    }

    /// <summary>One frame: the update (with a page change of the gears every half second) and the drawing.</summary>
    public void Frame(IRenderContext context)
    {
        Tick();
        Runtime.Draw(context);
    }

    public void Tick()
    {
        _frame++;
        // The frame test comes first, so the transitions are counted only on every 30th frame. 1 -
        // index swaps pages 0 and 1, which relies on the controller having exactly two.
        if (_frame % 30 == 0 && PlayingTransitions > 0)
            foreach (var c in _controllers) c.SelectedIndex = 1 - c.SelectedIndex;
        Runtime.Tick(FrameSeconds);
    }

    /// <summary>
    /// Counts the object itself and everything beneath it, including a component shown by a loader,
    /// which is reached through the loader and not through Children.
    /// </summary>
    static int Count(UIObject o)
    {
        int n = 1;
        if (o is UIComponent c) foreach (var child in c.Children) n += Count(child);
        if (o is UILoader { Component: { } loaded }) n += Count(loaded);
        return n;
    }

    static PackageBuilder Package()
    {
        var screen = new StringBuilder();
        screen.Append("""
            component Screen size=640,1136
              image back src=panel size=640,1136 stick=width,height
              component header size=640,120
                image bar src=panel size=640,120 color=#ff304060
                text title xy=20,30 fontsize=40 color=#ffffff text="星星的故事 Seven Tails"
                image star src=icon xy=560,30 size=60,60 pivot=0.5,0.5
                transition spin
                  rotation star at=0 dur=1 from=0 to=360 ease=linear
              list cards xy=20,140 size=600,560 item=Card linegap=8
              component tiles xy=20,720 size=600,400

            """);
        // The tiles are written between the two halves of the layout because their four-space
        // indent places them inside the tiles component, the last one opened. The empty line
        // ending the first half supplies the line break they need.
        for (int i = 0; i < Tiles; i++)
        {
            // Fifteen to a row: tile 179 gets column 14 and row 11, so xy=560,363, and with its
            // size of 36 by 30 it still fits the 600 by 400 area.
            int col = i % 15, row = i / 15;
            screen.Append(CultureInfo.InvariantCulture, $"    image t{i} src={(i % 3 == 0 ? "icon" : "tile")} xy={col * 40},{row * 33} size=36,30\n");
        }
        // Back at two spaces, so this belongs to the screen itself. The alpha returns to 1 at the
        // end, so a repeat starts without a jump.
        screen.Append("""
              transition header
                play header at=0 transition=spin
                alpha header at=0 dur=0.5 from=1 to=0.8 ease=sineInOut
                alpha header at=0.5 dur=0.5 from=0.8 to=1 ease=sineInOut
            """);

        // The constructor finds pulse, c1, badge and caption by name, so renaming one here breaks
        // it there. The gear tweens last 0.25 seconds, 15 frames, and so end before the next page
        // change 30 frames on.
        const string card = """
            label Card size=600,90
              controller c1 pages=2
              image bg src=panel size=600,90
              image icon src=icon xy=10,10 size=70,70
              text title xy=100,10 fontsize=26 color=#202020
              text caption xy=100,48 size=380,30 fontsize=18 color=#505050 singleline
              graph badge xy=520,25 size=60,40 color=#ffd04040
                gear xy controller=c1 0=520,25 1=480,25 tween=0.25 ease=quadOut
                gear look controller=c1 0=1 1=0.5 tween=0.25
              image arrow src=tile xy=500,30 size=10,30
              transition pulse
                scale icon at=0 dur=0.5 from=1,1 to=1.1,1.1 ease=sineInOut
                scale icon at=0.5 dur=0.5 from=1.1,1.1 to=1,1 ease=sineInOut
                alpha arrow at=0 dur=1 from=1 to=0.3 ease=linear
            """;
        var rgba = new byte[256 * 256 * 4];
        // Red follows the column, as i / 4 is the pixel number and the page is 256 wide: pixel 257
        // gets red 1. The other channels are constant and the page is opaque.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i / 4 % 256); rgba[i + 1] = 180; rgba[i + 2] = 200; rgba[i + 3] = 255; }
        // The panel lies on a different atlas page from icon and tile, so the screen draws from
        // two pages.
        return new PackageBuilder("Bench")
            .AtlasPage("atlas0", MediaFiles.Png(256, 256, rgba))
            .AtlasPage("atlas1", MediaFiles.SolidPng(128, 128, 240, 230, 210))
            .Image("panel", "atlas1", 0, 0, 96, 96, 48, 48, new GridInsets(12, 12, 12, 12))
            .Image("icon", "atlas0", 0, 0, 64, 64, 32, 32)
            .Image("tile", "atlas0", 64, 0, 64, 64, 32, 32)
            .Font("Bench", BlankFont.Create())
            .Component("Card", card)
            .Component("Screen", screen.ToString());
    }

    /// <summary>
    /// The stage was built on the runtime, so it goes first.
    /// </summary>
    public void Dispose()
    {
        Stage.Dispose();
        Runtime.Dispose();
    }
}
