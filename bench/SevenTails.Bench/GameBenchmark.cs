using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SevenTails.Bench;

/// <summary>
/// The whole game in its window, side by side with a bare MonoGame window in the same run: process
/// start to first frame (median of seven starts each, taken in turn); start to the title; the longest and the
/// 99th-percentile frame over a tour of every screen that can be reached (title, the seven profiles,
/// the language switch, level selection through the curtain and back); peak working set; update and
/// draw per frame on each screen against the bare window's whole frame; CPU used while idle on the
/// title and while the window is hidden; and a whole game (the profiles, every level to its end
/// window, back to the title): its longest frames, those of the first level alone, the working set at
/// each level's end and how it grows from level to level; and the tour with a back end on loopback,
/// without and with a backlog of play events being uploaded (GameBenchmark.Upload.cs). --phases picks
/// some of first, tour, idle, whole, level, upload. A frame's cost is measured from the start of its update to the end of its present, by the
/// game itself (--frame-stats) and by the bare window alike. Each screen is given twice: its update
/// and draw (the game's update, the draw list and sending it to the device: the work before the
/// present) and its whole frame (with the present, which on a software renderer is also where the
/// pixels are filled); the busiest of each is put against the bare window's whole frame.
/// Needs a display (run under xvfb-run). Ends with one line of name=value figures.
/// </summary>
static partial class GameBenchmark
{
    const double HideAt = 12, IdleEnd = 20;
    static string? _from;

    /// <summary>A frame: its cost and screen, and (from the game's window) its parts and what it drew.</summary>
    sealed record Frame(double Start, double WorkMs, string Screen, double UpdateMs = 0, double DrawListMs = 0, double SendMs = 0, double PresentMs = 0,
        int Quads = 0, long Changed = 0, long Filled = 0);

    /// <summary>The game's window in every run: the bare window's size.</summary>
    const double WindowPixels = 540 * 960;

    sealed class Stats
    {
        public long PeakWorkingSet;
        public double ClockStart;
        public List<Frame> Frames { get; } = new();
        public List<(double At, double Cpu, bool Hidden, long WorkingSet)> Cpu { get; } = new();
        /// <summary>What the game says it holds, sampled with the working set: managed heap committed, atlas and glyph pages on the card, malloc's large blocks.</summary>
        public List<(double At, long GcCommitted, long Pages, long Glyphs, long NativeLarge)> Memory { get; } = new();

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
                    case "cpu": s.Cpu.Add((double.Parse(f[1], inv), double.Parse(f[2], inv), f[3] == "1", f.Length > 4 ? long.Parse(f[4], inv) : 0)); break;
                    case "memory": s.Memory.Add((double.Parse(f[1], inv), long.Parse(f[3], inv), long.Parse(f[4], inv), long.Parse(f[5], inv), long.Parse(f[6], inv))); break;
                    case "frame":
                        s.Frames.Add(f.Length >= 11
                            ? new Frame(double.Parse(f[1], inv), double.Parse(f[2], inv), f[3], double.Parse(f[4], inv), double.Parse(f[5], inv),
                                double.Parse(f[6], inv), double.Parse(f[7], inv), int.Parse(f[8], inv), long.Parse(f[9], inv), long.Parse(f[10], inv))
                            : new Frame(double.Parse(f[1], inv), double.Parse(f[2], inv), f[3]));
                        break;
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

        /// <summary>The working set sampled nearest to a time on the clock.</summary>
        public long WorkingSetAt(double at) => Cpu.Count == 0 ? 0 : Cpu.MinBy(c => Math.Abs(c.At - at)).WorkingSet;
    }

    static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    /// <summary>
    /// game [--phases first,tour,idle,whole,level,upload] [--backlog N] [--keep] [--from DIR]: every phase
    /// unless told; --backlog is how many play events wait in the upload run; --keep leaves the runs'
    /// scripts, frame files and data folders behind; --from reads the frame files a kept run left in DIR
    /// instead of running again.
    /// </summary>
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("game: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        var phases = new HashSet<string>(["first", "tour", "idle", "whole", "level", "upload"]);
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--phases" && i + 1 < args.Length) phases = new HashSet<string>(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        bool keep = args.Contains("--keep");
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "SevenTails.dll"), bench = Path.Combine(dir, "SevenTails.Bench.dll");
        int fromAt = Array.IndexOf(args, "--from");
        _from = fromAt >= 0 && fromAt + 1 < args.Length ? args[fromAt + 1] : null;
        if (_from is not null) keep = true;
        string work = _from ?? Path.Combine(Path.GetTempPath(), "seventails-game-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        var inv = CultureInfo.InvariantCulture;
        var figures = new List<string>();
        void Figure(string name, double value, string format) => figures.Add(name + "=" + value.ToString(format, inv));
        try
        {
            if (phases.Contains("first"))
            {
                string data = Path.Combine(work, "data");
                // Started in turn, seven of each: the medians.
                var (first, bareFirst) = StartupBenchmark.MedianInTurn(
                    () => StartupBenchmark.TimeToFirstFrame(game, $"--bench-first-frame --size 540x960 --data-dir \"{data}\""),
                    () => StartupBenchmark.TimeToFirstFrame(bench, BareWindow.Flag), "game", "bare window");
                Console.WriteLine(string.Format(inv, "first frame: game {0:0} ms, bare window {1:0} ms (x{2:0.00})", first, bareFirst, first / bareFirst));
                Figure("first_frame_ms", first, "0");
                Figure("bare_first_frame_ms", bareFirst, "0");
                Figure("first_frame_ratio", first / bareFirst, "0.00");
            }

            // The bare window's frame is the yardstick of every frame figure below.
            string bareFile = Path.Combine(work, "bare.csv");
            if (_from is null) RunProcess(bench, $"{BareWindow.Flag} \"{bareFile}\" 12");
            var bare = Stats.Read(bareFile);
            var bareFrames = bare.Frames.Skip(30).Select(f => f.WorkMs).ToList();
            double bareMean = bareFrames.Average(), bareP99 = Percentile(bareFrames, 0.99), bareMax = bareFrames.Max();
            Console.WriteLine(string.Format(inv, "bare window: {0:0.000} ms a frame (mean), longest {1:0.0} ms, 99th percentile {2:0.0} ms, peak working set {3:0} MB",
                bareMean, bareMax, bareP99, bare.PeakWorkingSet / 1048576.0));
            Figure("bare_frame_ms", bareMean, "0.000");
            Figure("bare_longest_frame_ms", bareMax, "0.0");
            Figure("bare_p99_frame_ms", bareP99, "0.0");
            Figure("bare_peak_ws_mb", bare.PeakWorkingSet / 1048576.0, "0");
            (double UpdateDraw, double Frame) busiest = (0, 0);
            long peak = 0;
            static (double, double) Busier((double A, double B) x, (double A, double B) y) => (Math.Max(x.A, y.A), Math.Max(x.B, y.B));

            if (phases.Contains("tour"))
            {
                var tour = RunGame(game, work, "tour", TourScript(), hideAt: null);
                var title = tour.Frames.FirstOrDefault(f => f.Screen == "MainWin");
                double titleAt = title is null ? double.NaN : tour.ClockStart + title.Start + title.WorkMs / 1000;
                Console.WriteLine(string.Format(inv, "start to title: {0:0.000} s (the logo alone is 3 s)", titleAt));
                Figure("title_s", titleAt, "0.000");
                // The first frame of each run is the window's own start (the first picture, compiling the
                // drawing code): it is counted in the first-frame figure, not here. The game's start behind
                // it (the runtime and the scene made, then the first calls of every component) is counted.
                var frames = tour.Frames.Skip(1).ToList();
                FrameSpan("tour", frames, Figure);
                Console.WriteLine(string.Format(inv, "peak working set over the tour: {0:0} MB", tour.PeakWorkingSet / 1048576.0));
                Figure("tour_peak_ws_mb", tour.PeakWorkingSet / 1048576.0, "0");
                peak = Math.Max(peak, tour.PeakWorkingSet);
                busiest = Busier(busiest, ScreenCosts("the tour", frames, bareMean, Figure));
            }

            if (phases.Contains("whole"))
            {
                var whole = RunGame(game, work, "whole", WholeGameScript(), hideAt: null, extra: " --pref guide=0");
                var frames = whole.Frames.Skip(1).ToList(); // the window's first frame, as in the tour
                FrameSpan("whole game", frames, Figure);
                // A level runs from the curtain that closes over the screen before it (level selection, or the
                // previous level's end window) to the curtain before the next one; its end window (with its
                // advert) is the first thing after the level's play window that is not the curtain.
                var plays = Runs(frames, "LevelContentWin");
                var starts = plays.Select(p => { int i = p.From; while (i > 0 && frames[i - 1].Screen == "CurtainWin") i--; return i; }).ToList();
                if (plays.Count > 0)
                {
                    var spans = new List<(int From, int To, int End)>();
                    for (int k = 0; k < plays.Count; k++)
                    {
                        int end = plays[k].To + 1;
                        while (end < frames.Count && frames[end].Screen == "CurtainWin") end++;
                        int to = k + 1 < plays.Count ? starts[k + 1] - 1 : frames.FindIndex(end, f => f.Screen == "LevelSelectWin") - 1;
                        if (to < 0) to = frames.Count - 1;
                        spans.Add((starts[k], to, Math.Min(end, frames.Count - 1)));
                    }
                    FrameSpan("level 1 to its end window", frames.GetRange(spans[0].From, spans[0].To - spans[0].From + 1), Figure, "level1");
                    var worst = spans.Select((sp, k) => (Level: k + 1, Frame: frames.GetRange(sp.From, sp.To - sp.From + 1).MaxBy(f => f.WorkMs)!)).MaxBy(x => x.Frame.WorkMs);
                    Console.WriteLine(string.Format(inv, "  the level with the longest frame: level {0}, {1:0.0} ms on {2} at {3:0.0} s", worst.Level, worst.Frame.WorkMs, worst.Frame.Screen, worst.Frame.Start));
                    var atEnd = spans.Select(sp => whole.WorkingSetAt(frames[sp.End].Start) / 1048576.0).ToList();
                    Console.WriteLine("working set at each level's end window (MB): " + string.Join(", ", atEnd.Select((mb, k) => string.Format(inv, "{0}: {1:0}", k + 1, mb))));
                    if (atEnd.Count >= 3)
                    {
                        // From the second level on: the first level's end still carries the game's own warming up.
                        var xs = Enumerable.Range(2, atEnd.Count - 1).Select(x => (double)x).ToList();
                        var ys = atEnd.Skip(1).ToList();
                        double mx = xs.Average(), my = ys.Average();
                        double slope = xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my)) / xs.Sum(x => (x - mx) * (x - mx));
                        Console.WriteLine(string.Format(inv, "  growth from level to level: {0:+0.0;-0.0} MB a level (least squares over levels 2 to {1}); level 2 {2:0} MB, level {1} {3:0} MB",
                            slope, atEnd.Count, ys[0], ys[^1]));
                        Figure("level_ws_growth_mb_per_level", slope, "0.0");
                    }
                    Figure("levels_played", plays.Count, "0");
                }
                else Console.WriteLine("whole game: no end window was reached; see the game's log");
                Console.WriteLine(string.Format(inv, "peak working set over the whole game: {0:0} MB", whole.PeakWorkingSet / 1048576.0));
                MemoryAtPeak(whole);
                Figure("whole_peak_ws_mb", whole.PeakWorkingSet / 1048576.0, "0");
                peak = Math.Max(peak, whole.PeakWorkingSet);
                busiest = Busier(busiest, ScreenCosts("the whole game", frames, bareMean, Figure, "whole_"));
            }
            if (busiest.Frame > 0)
            {
                Figure("busiest_ratio", busiest.UpdateDraw / bareMean, "0.00");
                Figure("busiest_frame_ratio", busiest.Frame / bareMean, "0.00");
            }

            if (phases.Contains("idle"))
            {
                var idle = RunGame(game, work, "idle", IdleScript(), hideAt: HideAt);
                peak = Math.Max(peak, idle.PeakWorkingSet);
                var idleTitle = idle.Frames.FirstOrDefault(f => f.Screen == "MainWin");
                double idleFrom = (idleTitle?.Start ?? 6) + 3;
                double titleCores = idle.CoresBetween(idleFrom, HideAt - 0.3), hiddenCores = idle.CoresBetween(HideAt + 1.5, IdleEnd);
                double bareCores = bare.CoresBetween(3, 12);
                double titleFps = idle.Frames.Count(f => f.Start >= idleFrom && f.Start < HideAt - 0.3) / (HideAt - 0.3 - idleFrom);
                double hiddenFps = idle.Frames.Count(f => f.Start >= HideAt + 1.5 && f.Start < IdleEnd) / (IdleEnd - HideAt - 1.5);
                double bareFps = bare.Frames.Count(f => f.Start >= 3) / 9.0;
                Console.WriteLine(string.Format(inv, "idle on the title: {0:0.000} cores at {1:0} frames a second; hidden: {2:0.000} cores at {3:0} frames a second; bare window: {4:0.000} cores at {5:0} frames a second",
                    titleCores, titleFps, hiddenCores, hiddenFps, bareCores, bareFps));
                Figure("idle_title_cores", titleCores, "0.000");
                Figure("idle_hidden_cores", hiddenCores, "0.000");
                Figure("bare_idle_cores", bareCores, "0.000");
            }
            if (phases.Contains("level"))
            {
                // Level 1 left alone once its opening dialogue is over: its scene's loops run (a blink,
                // a sway, a twinkle) and nothing else moves.
                var level = RunGame(game, work, "level", LevelIdleScript(), hideAt: null, extra: " --pref guide=0");
                peak = Math.Max(peak, level.PeakWorkingSet);
                var onLevel = level.Frames.Where(f => f.Screen == "LevelContentWin").ToList();
                double from = onLevel.Count > 0 ? onLevel[^1].Start - LevelIdleSeconds + 2 : double.NaN, to = onLevel.Count > 0 ? onLevel[^1].Start : double.NaN;
                var idleFrames = onLevel.Where(f => f.Start >= from && f.Start <= to).ToList();
                double cores = level.CoresBetween(from, to);
                double mean = idleFrames.Count > 0 ? idleFrames.Average(f => f.WorkMs) : double.NaN;
                double fps = idleFrames.Count / (to - from);
                Console.WriteLine(string.Format(inv, "idle on level 1 (its loops running): {0:0.000} cores at {1:0} frames a second; a frame {2:0.000} ms (mean; x{3:0.00} the bare frame), longest {4:0.0} ms; drawn again {5:0.000} of the window a frame",
                    cores, fps, mean, mean / bareMean, idleFrames.Count > 0 ? idleFrames.Max(f => f.WorkMs) : double.NaN,
                    idleFrames.Count > 0 ? idleFrames.Average(f => f.Changed) / WindowPixels : double.NaN));
                Figure("idle_level_cores", cores, "0.000");
                Figure("idle_level_frame_ms", mean, "0.000");
                Figure("idle_level_fps", fps, "0");
            }
            if (phases.Contains("upload"))
            {
                int backlogAt = Array.IndexOf(args, "--backlog");
                int backlog = backlogAt >= 0 && backlogAt + 1 < args.Length && int.TryParse(args[backlogAt + 1], NumberStyles.None, inv, out int b) && b > 0 ? b : DefaultBacklog;
                UploadPhase(game, work, backlog, Figure);
            }
            if (peak > 0) Figure("peak_ws_mb", peak / 1048576.0, "0");
            Console.WriteLine(string.Join(' ', figures));
            return 0;
        }
        finally
        {
            if (keep) Console.WriteLine($"kept: {work}");
            else try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Where the memory went at the sample with the largest working set.</summary>
    static void MemoryAtPeak(Stats run)
    {
        if (run.Cpu.Count == 0 || run.Memory.Count == 0) return;
        var peak = run.Cpu.MaxBy(c => c.WorkingSet);
        var m = run.Memory.MinBy(x => Math.Abs(x.At - peak.At));
        const double Mb = 1048576.0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  at its largest sample ({0:0} MB, {1:0.0} s): atlas pages on the card {2:0.0} MB, glyph pages {3:0.0} MB, managed heap committed {4:0.0} MB, malloc's large blocks {5:0.0} MB",
            peak.WorkingSet / Mb, peak.At, m.Pages / Mb, m.Glyphs / Mb, m.GcCommitted / Mb, m.NativeLarge / Mb));
    }

    /// <summary>The longest and the 99th-percentile frame of a stretch of frames, printed and kept as figures.</summary>
    static void FrameSpan(string what, List<Frame> frames, Action<string, double, string> figure, string? name = null)
    {
        var inv = CultureInfo.InvariantCulture;
        name ??= what.Split(' ')[0];
        if (frames.Count == 0) { Console.WriteLine($"{what}: no frames"); return; }
        var longest = frames.MaxBy(f => f.WorkMs)!;
        double p99 = Percentile(frames.Select(f => f.WorkMs), 0.99);
        int over = frames.Count(f => f.WorkMs > 50);
        Console.WriteLine(string.Format(inv, "{0}: {1} frames over {2:0.0} s; longest {3:0.0} ms (on {4} at {5:0.0} s), 99th percentile {6:0.0} ms, {7} frames over 50 ms",
            what, frames.Count, frames[^1].Start - frames[0].Start, longest.WorkMs, longest.Screen, longest.Start, p99, over));
        figure(name + "_longest_frame_ms", longest.WorkMs, "0.0");
        figure(name + "_p99_frame_ms", p99, "0.0");
        figure(name + "_frames_over_50ms", over, "0");
    }

    /// <summary>
    /// Mean cost of a frame on each screen (after its first second on screen), against the bare frame:
    /// its update and draw, and its whole frame with the present. Returns the busiest of each.
    /// </summary>
    static (double UpdateDraw, double Frame) ScreenCosts(string what, List<Frame> frames, double bareMean, Action<string, double, string> figure, string prefix = "")
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "per frame over {0} (mean, after each screen's first second): update and draw (before the present), and the whole frame; bare window's whole frame {1:0.000} ms:", what, bareMean));
        (double UpdateDraw, double Frame) busiest = (0, 0);
        foreach (var screen in frames.Select(f => f.Screen).Distinct())
        {
            // Each stretch of a screen settles for a second after it comes up.
            var steady = new List<Frame>();
            foreach (var (from, to) in Runs(frames, screen))
            {
                double settled = frames[from].Start + 1;
                for (int i = from; i <= to; i++) if (frames[i].Start >= settled) steady.Add(frames[i]);
            }
            if (steady.Count == 0) steady = frames.Where(f => f.Screen == screen).ToList();
            double whole = steady.Average(f => f.WorkMs);
            double updateDraw = steady.Average(f => f.UpdateMs + f.DrawListMs + f.SendMs);
            busiest = (Math.Max(busiest.UpdateDraw, updateDraw), Math.Max(busiest.Frame, whole));
            Console.WriteLine(string.Format(inv, "  {0,-16} update and draw {1,6:0.000} ms (x{2:0.00} the bare frame), whole frame {3,6:0.000} ms (x{4:0.00}), {5} frames",
                screen, updateDraw, updateDraw / bareMean, whole, whole / bareMean, steady.Count));
            // Where it went: the parts, and what was drawn against the window's area.
            Console.WriteLine(string.Format(inv, "  {0,-16} update {1:0.000}, draw list {2:0.000}, send {3:0.000}, present {4:0.000} ms; {5:0} quads, drawn again {6:0.00} of the window, filled {7:0.00} of it",
                "", steady.Average(f => f.UpdateMs), steady.Average(f => f.DrawListMs), steady.Average(f => f.SendMs), steady.Average(f => f.PresentMs),
                steady.Average(f => f.Quads), steady.Average(f => f.Changed) / WindowPixels, steady.Average(f => f.Filled) / WindowPixels));
            figure(prefix + "update_draw_ms_" + screen, updateDraw, "0.000");
            figure(prefix + "frame_ms_" + screen, whole, "0.000");
        }
        return busiest;
    }

    /// <summary>The stretches (first and last index) in which a screen is the one on top.</summary>
    static List<(int From, int To)> Runs(List<Frame> frames, string screen)
    {
        var runs = new List<(int, int)>();
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].Screen != screen) continue;
            int j = i;
            while (j + 1 < frames.Count && frames[j + 1].Screen == screen) j++;
            runs.Add((i, j));
            i = j;
        }
        return runs;
    }

    static Stats RunGame(string game, string work, string name, string script, double? hideAt, string extra = "")
    {
        string scriptFile = Path.Combine(work, name + ".script"), stats = Path.Combine(work, name + ".csv");
        File.WriteAllText(scriptFile, script);
        string data = Path.Combine(work, name + "-data");
        if (_from is not null) return Stats.Read(stats);
        string hide = hideAt is double h ? string.Format(CultureInfo.InvariantCulture, " --bench-hide-after {0}", h) : "";
        RunProcess(game, $"--size 540x960 --network online --data-dir \"{data}\" --script \"{scriptFile}\" --frame-stats \"{stats}\"{hide}{extra}", timeoutSeconds: 1200);
        return Stats.Read(stats);
    }

    static void RunProcess(string dll, string args, int timeoutSeconds = 300)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); throw new InvalidOperationException($"{Path.GetFileName(dll)} {args}: did not finish"); }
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

    /// <summary>
    /// A whole game on a fresh data folder: the cover, the seven profiles, then every level from the
    /// first to the twelfth as docs/examples/levels.script plays them (its screenshots left out), and
    /// back from the last end window through level selection to the title and a profile again.
    /// </summary>
    static string WholeGameScript()
    {
        var levels = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "levels.script"));
        int start = Array.FindIndex(levels, l => l.Trim() == "click MainWin/Btn_start");
        if (start < 0) throw new InvalidOperationException("levels.script: no \"click MainWin/Btn_start\" to begin the levels from");
        var s = new StringBuilder("waitfor MainWin/Mask 30\nwait 0.5\nclick MainWin/Mask\nwait 1.5\n");
        for (int c = 1; c <= 7; c++)
            s.Append(CultureInfo.InvariantCulture, $"click MainWin/@{c}\nwaitfor CharacterWin/Btn_Close 5\nwait 1.5\nclick CharacterWin/Btn_Close\nwaitgone CharacterWin 5\nwait 0.5\n");
        foreach (var line in levels.Skip(start))
        {
            string t = line.Trim();
            if (t.StartsWith("shot ", StringComparison.Ordinal) || t == "quit") continue;
            s.Append(line).Append('\n');
        }
        s.Append("click EndWin/Btn_Back\nwaitfor LevelSelectWin/Btn_back 10\nwait 2\nclick LevelSelectWin/Btn_back\nwaitfor MainWin/Btn_start 10\nwaitgone LevelSelectWin 10\nwait 1\n");
        s.Append("click MainWin/@1\nwaitfor CharacterWin/Btn_Close 5\nwait 1.5\nclick CharacterWin/Btn_Close\nwaitgone CharacterWin 5\nwait 0.5\nquit\n");
        return s.ToString();
    }

    const double LevelIdleSeconds = 12;

    /// <summary>Into level 1 from a fresh start, its opening dialogue tapped through, then left alone.</summary>
    static string LevelIdleScript() => string.Format(CultureInfo.InvariantCulture,
        "waitfor MainWin/Mask 30\nwait 0.5\nclick MainWin/Mask\nwait 1.5\nclick MainWin/Btn_start\nwaitfor LevelSelectWin/n5 5\nwait 1\nclick LevelSelectWin/n5\n" +
        "waitfor LevelContentWin/n44 10\nwaitgone CurtainWin 5\n" + string.Concat(Enumerable.Repeat("wait 0.8\nclick LevelContentWin/mask1\n", 4)) +
        "waitgone LevelContentWin/n44 5\nwait {0}\nquit\n", LevelIdleSeconds);

    /// <summary>The title, left alone; the window is hidden part way (--bench-hide-after).</summary>
    static string IdleScript() => string.Format(CultureInfo.InvariantCulture,
        "waitfor MainWin/Mask 30\nclick MainWin/Mask\nwaitfor MainWin/Btn_start 10\nwait {0}\nquit\n", IdleEnd - 3);
}
