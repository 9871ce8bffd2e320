/*
 * Runs the game as a child process and times it until a marker line appears on its output, then
 * measures the frame loop inside this process. Run leads: TimeToFirstFrame yields one sample per
 * process, Median or MedianInTurn reduces the samples to one figure, and FrameCost boots a runtime
 * of its own once the child processes are done. The game processes and FrameCost share one
 * temporary data directory, which Run deletes at the end, also after a failure. A child that ends
 * without the marker throws, so no line of figures is printed.
 */
using System.Diagnostics;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;

namespace SevenTails.Bench;

/// <summary>
/// Process start to the first frame presented, measured from outside: each run starts a new process and
/// times until it prints the first-frame marker. The game in a window, the game headless and a bare
/// MonoGame window are each run a few times and the medians compared; then the headless frame loop's
/// own cost per frame and its allocations are measured in this process.
/// </summary>
static class StartupBenchmark
{
    /// <summary>
    /// Matched as a case-sensitive substring of a child's output line, so whatever else the line
    /// holds does not matter.
    /// </summary>
    public const string FirstFrameMarker = "first-frame";
    /// <summary>
    /// Odd, so that the median is the middle sample: index 5 / 2 = 2 of the five in order.
    /// </summary>
    const int Runs = 5;

    public static int Run(string[] args)
    {
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "SevenTails.dll");
        string bench = Path.Combine(dir, "SevenTails.Bench.dll");
        string data = Path.Combine(Path.GetTempPath(), "seventails-bench-" + Environment.ProcessId);
        // Windows and macOS are taken to have a display; elsewhere a non-empty DISPLAY variable
        // decides.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        try
        {
            double headless = Median(() => TimeToFirstFrame(game, $"--headless --bench-first-frame --data-dir \"{data}\""));
            Console.WriteLine($"headless: first frame after {headless:0} ms");
            // NaN means not measured. Without a display both stay NaN and the figures line prints
            // "nan" for them and their ratio, so a script still finds the same names.
            double window = double.NaN, bare = double.NaN;
            if (display)
            {
                (window, bare) = MedianInTurn(() => TimeToFirstFrame(game, $"--bench-first-frame --size 540x960 --data-dir \"{data}\""),
                    () => TimeToFirstFrame(bench, BareWindow.Flag), "game", "bare window");
                Console.WriteLine($"window: first frame after {window:0} ms; bare MonoGame window: {bare:0} ms");
            }
            else Console.WriteLine("no display: window figures skipped (run under xvfb-run for them)");

            var (frameUs, alloc) = FrameCost(data);
            Console.WriteLine($"headless frame loop: {frameUs:0.0} us per frame, {alloc:0} bytes allocated per frame");
            Console.WriteLine(string.Join(' ',
                $"first_frame_ms={Fmt(window)}",
                $"bare_first_frame_ms={Fmt(bare)}",
                $"ratio={(double.IsNaN(window) ? "nan" : (window / bare).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))}",
                $"headless_first_frame_ms={Fmt(headless)}",
                $"frame_us={frameUs.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}",
                $"alloc_bytes_per_frame={alloc:0}"));
            return 0;
        }
        finally
        {
            // A directory that was never created raises DirectoryNotFoundException, which is an
            // IOException and so is ignored too; a failed clean-up does not hide the result.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string Fmt(double v) => double.IsNaN(v) ? "nan" : v.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The samples are drawn one after another, so no two child processes of a measure run at once.
    /// </summary>
    internal static double Median(Func<double> measure)
    {
        var xs = Enumerable.Range(0, Runs).Select(_ => measure()).Order().ToArray();
        return xs[xs.Length / 2];
    }

    /// <summary>
    /// Medians of two measures taken in turn (a, b, a, b, ...), so that what the machine is doing
    /// meanwhile falls on both alike; the samples are printed.
    /// </summary>
    internal static (double A, double B) MedianInTurn(Func<double> a, Func<double> b, string nameA, string nameB, int runs = 7)
    {
        var xs = new List<double>();
        var ys = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            xs.Add(a());
            ys.Add(b());
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine($"  {nameA}: " + string.Join(", ", xs.Select(x => x.ToString("0", inv))) + " ms");
        Console.WriteLine($"  {nameB}: " + string.Join(", ", ys.Select(x => x.ToString("0", inv))) + " ms");
        // Index runs / 2 is the middle of an odd count (3 of 7) and the upper of the two middle
        // samples of an even one (3 of 6). At least one run is needed, or ElementAt throws.
        return (xs.Order().ElementAt(runs / 2), ys.Order().ElementAt(runs / 2));
    }

    internal static double TimeToFirstFrame(string dll, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started before the process is, so that creating it and loading the .NET host count
        // towards the first frame.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // Error output is read and dropped, because a child blocks once a redirected pipe that
        // nobody reads is full.
        p.BeginErrorReadLine();
        double ms = double.NaN;
        string? line;
        // Reads on after the marker until the child closes its output, again so that a full pipe
        // cannot hold it up; only the first marker sets the time.
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.Contains(FirstFrameMarker, StringComparison.Ordinal) && double.IsNaN(ms)) ms = watch.Elapsed.TotalMilliseconds;
        }
        if (!p.WaitForExit(30000)) p.Kill(true);
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{Path.GetFileName(dll)} {args}: no first frame reported (exit code {p.ExitCode})");
        return ms;
    }

    static (double Us, double Alloc) FrameCost(string data)
    {
        var options = LaunchOptions.Parse(new[] { "--headless", "--data-dir", data });
        var runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, null, new RecordingUrlOpener()), 640, 1136);
        runtime.Log.ToConsole = false;
        GameBoot.Start(runtime, options, new SevenTails.Game.Startup.StartScene(), null, out _);
        var host = new HeadlessHost(runtime);
        for (int i = 0; i < 600; i++) host.Frame(); // warm up: start-up work and the JIT
        const int frames = 3000;
        // Counts this thread's allocations only; work the runtime does on other threads is not in
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Frame();
        watch.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        runtime.Dispose();
        return (watch.Elapsed.TotalMicroseconds / frames, (after - before) / (double)frames);
    }
}
