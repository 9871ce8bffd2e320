namespace SevenTails.Bench;

/// <summary>
/// The project's benchmarks. Each prints what it measured and ends with one line of name=value
/// figures that a script can read.
///   startup          process start to first drawn frame, window and headless, against a bare MonoGame window
///   toolkit [--window]  a busy UI screen: update and draw-list cost, allocations, draw calls
///   drawlist         the draw list's cost at 250, 1,000 and 4,000 commands
///   analytics        frame times with and without reports to the analytics file
///   level            the level play window: a step waiting for its tap and the dialogue changing lines
///   game             the game in its window beside a bare MonoGame window: first frame, title,
///                    longest frames, memory, cost per screen, idle and hidden CPU
///   build            the content build with nothing changed
///   archives         opening the UI archives and reading their large assets
///   backend          the back end under simulated players, for each store; the game's frames while it uploads
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (what)
        {
            case "startup": return StartupBenchmark.Run(rest);
            case "toolkit": return rest.Contains("--window") ? ToolkitWindow.RunWindow(rest) : ToolkitBenchmark.Run(rest);
            case "drawlist": return DrawListBenchmark.Run(rest);
            case "analytics": return AnalyticsBenchmark.Run(rest);
            case "level": return LevelBenchmark.Run(rest);
            case "game": return GameBenchmark.Run(rest);
            case "build": return BuildBenchmark.Run(rest);
            case "archives": return ArchiveBenchmark.Run(rest);
            case "backend": return BackendBenchmark.Run(rest);
            case BareWindow.Flag: return BareWindow.RunOnce(rest);
            default:
                Console.Error.WriteLine("usage: SevenTails.Bench startup | toolkit [--window] | drawlist | analytics | level | game | build | archives | backend");
                return 2;
        }
    }
}
