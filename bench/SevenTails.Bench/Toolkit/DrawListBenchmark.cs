using System.Diagnostics;
using System.Globalization;
using System.Text;
using SevenTails.Engine;
using SevenTails.Toolkit;
using SevenTails.Toolkit.Authoring;

namespace SevenTails.Bench;

/// <summary>
/// What the draw list costs as a screen fills up: screens of about 250, 1,000 and 4,000 draw commands
/// (pictures of two atlas pages and lines of text, side by side and overlapping, inside a scrolling
/// list and outside it), each built and emitted a few thousand times. Prints the cost per frame and
/// per command for each size, and how the cost grew from one size to the next.
/// </summary>
static class DrawListBenchmark
{
    static readonly int[] Sizes = [250, 1000, 4000];

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var figures = new List<string>();
        double previous = 0;
        int previousCommands = 0;
        foreach (int size in Sizes)
        {
            using var screen = new Screen(size);
            var counter = new CountingRenderContext();
            // Warm up for a second, so that the code runs fully compiled in every size.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1000) screen.Frame(counter);
            // The median of seven rounds: the machine is shared, and one busy moment should not decide.
            int frames = Math.Max(50, 100_000 / size);
            var rounds = new double[7];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int r = 0; r < rounds.Length; r++)
            {
                // A timestamp, not a stopwatch: the bench's own objects would count as the frames' allocations.
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < frames; i++) screen.Frame(counter);
                rounds[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000 / frames;
            }
            double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(frames * rounds.Length);
            Array.Sort(rounds);
            double us = rounds[rounds.Length / 2];
            int commands = screen.Stage.DrawCommandCount;
            counter.Reset();
            screen.Stage.EmitDrawList(counter);
            string growth = previous > 0 ? string.Format(inv, "; x{0:0.00} the cost for x{1:0.00} the commands", us / previous, commands / (double)previousCommands) : "";
            Console.WriteLine(string.Format(inv, "draw list: {0} commands, {1:0.0} us a frame ({2:0.00} ns a command), {3} draw calls, {4:0} B allocated a frame{5}",
                commands, us, us * 1000 / commands, counter.Batches, alloc, growth));
            figures.Add(string.Format(inv, "us_{0}={1:0.0}", size, us));
            figures.Add(string.Format(inv, "commands_{0}={1}", size, commands));
            figures.Add(string.Format(inv, "alloc_{0}={1:0}", size, alloc));
            previous = us;
            previousCommands = commands;
        }
        Console.WriteLine(string.Join(' ', figures));
        return 0;
    }

    /// <summary>A still screen of cards in a scrolling list and a field of tiles, sized to about so many commands.</summary>
    sealed class Screen : IDisposable
    {
        readonly GameRuntime _runtime;

        public Screen(int commands)
        {
            _runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, Clock = new ManualClock() });
            Stage = new Stage(_runtime) { DefaultFont = "Bench" };
            // Half the commands are pictures of two pages that overlap their neighbours a little, so that
            // the regrouping has work to do; a quarter are icons, a quarter lines of text beside them.
            // Under them, a scrolling list of cards, most of them scrolled out of its view.
            int tiles = commands / 2, labels = commands / 4;
            var layout = new StringBuilder();
            layout.Append("component Screen size=640,1136\n  image back src=panel size=640,1136\n");
            layout.Append("  list cards xy=0,1000 size=640,130 item=Card linegap=2\n");
            Grid(layout, tiles, 0, 480, (s, i, x, y, w, h) =>
                s.Append(CultureInfo.InvariantCulture, $"  image t{i} src={(i % 2 == 0 ? "icon" : "tile")} xy={x:0.##},{y:0.##} size={w * 1.2f:0.##},{h * 1.2f:0.##}\n"));
            Grid(layout, labels, 490, 500, (s, i, x, y, w, h) => s
                .Append(CultureInfo.InvariantCulture, $"  image i{i} src=icon xy={x:0.##},{y:0.##} size={h:0.##},{h:0.##}\n")
                .Append(CultureInfo.InvariantCulture, $"  text l{i} xy={x + h:0.##},{y:0.##} fontsize={h * 0.8f:0.##} color=#202020 text=\"猫 {i}\"\n"));
            const string card = """
                component Card size=640,40
                  image bg src=panel size=640,40
                  image icon src=icon xy=4,4 size=32,32
                  text title xy=44,8 fontsize=20 color=#202020 text="卡片 A card"
                """;
            var rgba = new byte[256 * 256 * 4];
            Array.Fill(rgba, (byte)200);
            var package = new PackageBuilder("Bench")
                .AtlasPage("atlas0", MediaFiles.Png(256, 256, rgba))
                .AtlasPage("atlas1", MediaFiles.SolidPng(128, 128, 240, 230, 210))
                .Image("panel", "atlas1", 0, 0, 96, 96)
                .Image("icon", "atlas0", 0, 0, 64, 64)
                .Image("tile", "atlas0", 64, 0, 64, 64)
                .Font("Bench", BlankFont.Create())
                .Component("Card", card)
                .Component("Screen", layout.ToString());
            var (description, resources) = package.Build("bench_desc.rpack", "bench_res.rpack");
            Stage.AddPackage(description, resources);
            var window = new UIWindow(Stage) { ContentPane = (UIComponent)Stage.CreateObject("Bench", "Screen")! };
            window.Show();
            var list = (UIList)window.ContentPane.GetChild("cards")!;
            // Cards beyond the list's view are walked past, not drawn.
            list.NumItems = 200;
            _runtime.Tick(0.016);
        }

        public Stage Stage { get; }

        static void Grid(StringBuilder layout, int count, float top, float height, Func<StringBuilder, int, float, float, float, float, StringBuilder> add)
        {
            int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
            float w = 640f / side, h = height / side;
            for (int i = 0; i < count; i++) add(layout, i, i % side * w, top + i / side * h, w, h);
        }

        public void Frame(IRenderContext context)
        {
            Stage.BuildDrawList();
            Stage.EmitDrawList(context);
        }

        public void Dispose()
        {
            Stage.Dispose();
            _runtime.Dispose();
        }
    }
}
