using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SevenTails.Bench;

/// <summary>
/// The whole game in its window, side by side with a bare MonoGame window in the same run: process
/// start to first frame (median of five starts each); start to the title; the longest and the
/// 99th-percentile frame over a tour of every screen that can be reached (title, the seven profiles,
/// the language switch, level selection through the curtain and back); peak working set; update and
/// draw per frame on each screen against the bare window's whole frame; CPU used while idle on the
/// title and while the window is hidden. A frame's cost is measured from the start of its update to
/// the end of its present, by the game itself (--frame-stats) and by the bare window alike.
/// Needs a display (run under xvfb-run). Ends with one line of name=value figures.
/// </summary>
static class GameBenchmark
{
    const double HideAt = 12, IdleEnd = 20;

    sealed record Frame(double Start, double WorkMs, string Screen);

    sealed class Stats
    {
        public long PeakWorkingSet;
        public double ClockStart;
        public List<Frame> Frames { get; } = new();
        public List<(double At, double Cpu, bool Hidden)> Cpu { get; } = new();

        public static Stats Read(string file)
        {
            var s = new Stats();
            var inv = CultureInfo.InvariantCulture;
            foreach (var line in File.ReadLines(file))
            {
                var f = line.Split(',');
                switch (f[0])
                {
                    case "peak_working_set": s.PeakWorkingSet = long.Parse(f[1], inv); break;
                    case "clock_start": s.ClockStart = double.Parse(f[1], inv); break;
                    case "cpu": s.Cpu.Add((double.Parse(f[1], inv), double.Parse(f[2], inv), f[3] == "1")); break;
                    case "frame": s.Frames.Add(new Frame(double.Parse(f[1], inv), double.Parse(f[2], inv), f[3])); break;
                }
            }
            return s;
        }

        /// <summary>Cores used between two times on the clock.</summary>
        public double CoresBetween(double from, double to)
        {
            var inside = Cpu.Where(c => c.At >= from && c.At <= to).ToList();
            if (inside.Count < 2) return double.NaN;
            return (inside[^1].Cpu - inside[0].Cpu) / (inside[^1].At - inside[0].At);
        }
    }

    static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("game: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "SevenTails.dll"), bench = Path.Combine(dir, "SevenTails.Bench.dll");
        string work = Path.Combine(Path.GetTempPath(), "seventails-game-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        var inv = CultureInfo.InvariantCulture;
        try
        {
            string data = Path.Combine(work, "data");
            double first = StartupBenchmark.Median(() => StartupBenchmark.TimeToFirstFrame(game, $"--bench-first-frame --size 540x960 --data-dir \"{data}\""));
            double bareFirst = StartupBenchmark.Median(() => StartupBenchmark.TimeToFirstFrame(bench, BareWindow.Flag));
            Console.WriteLine(string.Format(inv, "first frame: game {0:0} ms, bare window {1:0} ms (x{2:0.00})", first, bareFirst, first / bareFirst));

            var tour = RunGame(game, work, "tour", TourScript(), hideAt: null);
            var idle = RunGame(game, work, "idle", IdleScript(), hideAt: HideAt);
            string bareFile = Path.Combine(work, "bare.csv");
            RunProcess(bench, $"{BareWindow.Flag} \"{bareFile}\" 12");
            var bare = Stats.Read(bareFile);

            var title = tour.Frames.FirstOrDefault(f => f.Screen == "MainWin");
            double titleAt = title is null ? double.NaN : tour.ClockStart + title.Start + title.WorkMs / 1000;
            // The first frame of each run is the window's own start (compiling the drawing code): it is
            // counted in the first-frame figure, not here.
            var tourFrames = tour.Frames.Skip(1).ToList();
            double longest = tourFrames.Max(f => f.WorkMs), p99 = Percentile(tourFrames.Select(f => f.WorkMs), 0.99);
            var longestFrame = tourFrames.MaxBy(f => f.WorkMs)!;
            var bareFrames = bare.Frames.Skip(30).Select(f => f.WorkMs).ToList();
            double bareMean = bareFrames.Average(), bareP99 = Percentile(bareFrames, 0.99), bareMax = bareFrames.Max();
            Console.WriteLine(string.Format(inv, "start to title: {0:0.000} s (the logo alone is 3 s)", titleAt));
            Console.WriteLine(string.Format(inv, "tour: {0} frames; longest {1:0.0} ms (on {2} at {3:0.0} s), 99th percentile {4:0.0} ms; bare window: longest {5:0.0} ms, 99th percentile {6:0.0} ms",
                tourFrames.Count, longest, longestFrame.Screen, longestFrame.Start, p99, bareMax, bareP99));
            Console.WriteLine(string.Format(inv, "peak working set: game {0:0} MB over the tour, {1:0} MB idle run; bare window {2:0} MB",
                tour.PeakWorkingSet / 1048576.0, idle.PeakWorkingSet / 1048576.0, bare.PeakWorkingSet / 1048576.0));
            Console.WriteLine(string.Format(inv, "update, draw and present per frame (mean, after each screen's first second); bare window {0:0.000} ms:", bareMean));
            var figures = new List<string>
            {
                string.Format(inv, "first_frame_ms={0:0}", first), string.Format(inv, "bare_first_frame_ms={0:0}", bareFirst),
                string.Format(inv, "first_frame_ratio={0:0.00}", first / bareFirst), string.Format(inv, "title_s={0:0.000}", titleAt),
                string.Format(inv, "longest_frame_ms={0:0.0}", longest), string.Format(inv, "p99_frame_ms={0:0.0}", p99),
                string.Format(inv, "bare_longest_frame_ms={0:0.0}", bareMax), string.Format(inv, "bare_p99_frame_ms={0:0.0}", bareP99),
                string.Format(inv, "peak_ws_mb={0:0}", Math.Max(tour.PeakWorkingSet, idle.PeakWorkingSet) / 1048576.0),
                string.Format(inv, "bare_peak_ws_mb={0:0}", bare.PeakWorkingSet / 1048576.0),
                string.Format(inv, "bare_frame_ms={0:0.000}", bareMean),
            };
            double busiest = 0;
            foreach (var screen in tourFrames.Select(f => f.Screen).Distinct())
            {
                var frames = tourFrames.Where(f => f.Screen == screen).ToList();
                double settled = frames[0].Start + 1;
                var steady = frames.Where(f => f.Start >= settled).Select(f => f.WorkMs).ToList();
                if (steady.Count == 0) steady = frames.Select(f => f.WorkMs).ToList();
                double mean = steady.Average();
                busiest = Math.Max(busiest, mean);
                Console.WriteLine(string.Format(inv, "  {0,-16} {1,6:0.000} ms (x{2:0.00} the bare frame), {3} frames", screen, mean, mean / bareMean, steady.Count));
                figures.Add(string.Format(inv, "frame_ms_{0}={1:0.000}", screen, mean));
            }
            figures.Add(string.Format(inv, "busiest_ratio={0:0.00}", busiest / bareMean));

            var idleTitle = idle.Frames.FirstOrDefault(f => f.Screen == "MainWin");
            double idleFrom = (idleTitle?.Start ?? 6) + 3;
            double titleCores = idle.CoresBetween(idleFrom, HideAt - 0.3), hiddenCores = idle.CoresBetween(HideAt + 1.5, IdleEnd);
            double bareCores = bare.CoresBetween(3, 12);
            double titleFps = idle.Frames.Count(f => f.Start >= idleFrom && f.Start < HideAt - 0.3) / (HideAt - 0.3 - idleFrom);
            double hiddenFps = idle.Frames.Count(f => f.Start >= HideAt + 1.5 && f.Start < IdleEnd) / (IdleEnd - HideAt - 1.5);
            double bareFps = bare.Frames.Count(f => f.Start >= 3) / 9.0;
            Console.WriteLine(string.Format(inv, "idle on the title: {0:0.000} cores at {1:0} frames a second; hidden: {2:0.000} cores at {3:0} frames a second; bare window: {4:0.000} cores at {5:0} frames a second",
                titleCores, titleFps, hiddenCores, hiddenFps, bareCores, bareFps));
            figures.Add(string.Format(inv, "idle_title_cores={0:0.000}", titleCores));
            figures.Add(string.Format(inv, "idle_hidden_cores={0:0.000}", hiddenCores));
            figures.Add(string.Format(inv, "bare_idle_cores={0:0.000}", bareCores));
            Console.WriteLine(string.Join(' ', figures));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Stats RunGame(string game, string work, string name, string script, double? hideAt)
    {
        string scriptFile = Path.Combine(work, name + ".script"), stats = Path.Combine(work, name + ".csv");
        File.WriteAllText(scriptFile, script);
        string data = Path.Combine(work, name + "-data");
        string hide = hideAt is double h ? string.Format(CultureInfo.InvariantCulture, " --bench-hide-after {0}", h) : "";
        RunProcess(game, $"--size 540x960 --network online --data-dir \"{data}\" --script \"{scriptFile}\" --frame-stats \"{stats}\"{hide}");
        return Stats.Read(stats);
    }

    static void RunProcess(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new InvalidOperationException($"{Path.GetFileName(dll)} {args}: did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args}: exit code {p.ExitCode}\n{output.Result}\n{errors.Result}");
    }

    /// <summary>Every screen that can be reached: the cover, the title, the seven profiles, the language switch, level selection and back.</summary>
    static string TourScript()
    {
        var s = new StringBuilder("waitfor MainWin/Mask 30\nwait 0.5\nclick MainWin/Mask\nwait 1.5\n");
        for (int c = 1; c <= 7; c++)
            s.Append(CultureInfo.InvariantCulture, $"click MainWin/@{c}\nwaitfor CharacterWin/Btn_Close 5\nwait 1.5\nclick CharacterWin/Btn_Close\nwaitgone CharacterWin 5\nwait 0.5\n");
        for (int i = 0; i < 3; i++) s.Append("click MainWin/Btn_Language\nwait 0.5\n");
        s.Append("click MainWin/Btn_start\nwaitfor LevelSelectWin/n5 10\nwait 2\nclick LevelSelectWin/Btn_back\nwaitfor MainWin/Btn_start 10\nwaitgone LevelSelectWin 10\nwait 1.5\n");
        s.Append("click MainWin/Btn_start\nwaitfor LevelSelectWin/n5 10\nwait 2\nclick LevelSelectWin/Btn_back\nwaitfor MainWin/Btn_start 10\nwaitgone LevelSelectWin 10\nwait 1.5\nquit\n");
        return s.ToString();
    }

    /// <summary>The title, left alone; the window is hidden part way (--bench-hide-after).</summary>
    static string IdleScript() => string.Format(CultureInfo.InvariantCulture,
        "waitfor MainWin/Mask 30\nclick MainWin/Mask\nwaitfor MainWin/Btn_start 10\nwait {0}\nquit\n", IdleEnd - 3);
}
