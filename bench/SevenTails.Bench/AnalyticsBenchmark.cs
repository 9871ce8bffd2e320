/*
 * Boots the game once without a window and times two passes of frames on that one warmed-up host,
 * so the baseline and the loaded figures come from the same process. Run builds the runtime, scene
 * and host, lets 600 frames go by untimed, then calls Measure without analytics and again with it
 * while a task reports alongside. The task is stopped and awaited before the runtime quits and the
 * totals are printed. The data folder is deleted even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Platform.Analytics;
using SevenTails.Platform.Desktop;

namespace SevenTails.Bench;

/// <summary>
/// What reporting to the analytics file costs a frame: the game booted headless on the desktop's
/// platform, its frame times without reports, then with four reports a frame from the main thread and a
/// second thread reporting without pause. The file is written by the analytics writer meanwhile.
/// </summary>
static class AnalyticsBenchmark
{
    const int Frames = 3000;

    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "seventails-bench-analytics-" + Environment.ProcessId);
        try
        {
            var options = LaunchOptions.Parse(new[] { "--headless", "--data-dir", data });
            var runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, null, new RecordingUrlOpener()), 640, 1136);
            runtime.Log.ToConsole = false;
            var scene = new SevenTails.Game.Startup.StartScene(DesktopPlatform.Create);
            GameBoot.Start(runtime, options, scene, null, out _);
            var host = new HeadlessHost(runtime);
            for (int i = 0; i < 600; i++) host.Frame(); // start-up and the JIT
            // Read only after the frames above, since the scene's platform can be null. The
            // concrete type is needed for its Written count.
            var analytics = (JsonLinesAnalytics)scene.Platform!.Analytics;

            var quiet = Measure(host, null);
            using var stop = new CancellationTokenSource();
            // A plain counter is enough: only the task adds to it, and it is read after the task
            // has been awaited.
            long fromSecond = 0;
            var second = Task.Run(() =>
            {
                var p = new Dictionary<string, object> { ["信息"] = "second thread" };
                // Bursts of five reports every millisecond or so: far more than the game ever sends.
                while (!stop.IsCancellationRequested)
                {
                    for (int i = 0; i < 5; i++) analytics.OnEvent("网盟激视频展示", p);
                    fromSecond += 5;
                    Thread.Sleep(1);
                }
            });
            var busy = Measure(host, analytics);
            // The task must have ended before Quit, so that it no longer reports while the runtime
            // shuts down and its total is final.
            stop.Cancel();
            second.GetAwaiter().GetResult();
            runtime.Quit();
            long written = analytics.Written;

            Console.WriteLine($"without reports: {quiet.Mean:0.0} us a frame on average, 99th percentile {quiet.P99:0.0} us, longest {quiet.Max:0.0} us");
            Console.WriteLine($"with reports:    {busy.Mean:0.0} us a frame on average, 99th percentile {busy.P99:0.0} us, longest {busy.Max:0.0} us");
            Console.WriteLine($"reports: {Frames * 4} from the main thread, {fromSecond} from the second thread; {written} lines written by the quit (older ones rotated away beyond three files)");
            // The same figures as key=value pairs, in the invariant culture so that the decimal
            // point does not follow the machine's locale.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"quiet_mean_us={quiet.Mean:0.0} quiet_p99_us={quiet.P99:0.0} busy_mean_us={busy.Mean:0.0} busy_p99_us={busy.P99:0.0} second_thread_reports={fromSecond} lines={written}"));
            runtime.Dispose();
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static (double Mean, double P99, double Max) Measure(HeadlessHost host, IAnalyticsSdk? analytics)
    {
        var times = new double[Frames];
        var p = new Dictionary<string, object> { ["信息"] = "main thread" };
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            if (analytics is not null)
            {
                analytics.OnPurchase("看广告得提示", 1, 1.0);
                analytics.OnReward(1.0, "ad");
                analytics.OnEvent("广点通激励视频展示", p);
                analytics.OnEvent("广点通激励视频被关闭", p);
            }
            // Taken after the reports, so a frame's time includes what the four calls cost the
            // main thread.
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        // Ascending order makes the percentile a plain index: with 3000 frames it is 2970, which
        // leaves 29 times after it, and the last element is the longest.
        Array.Sort(times);
        return (times.Average(), times[(int)(Frames * 0.99)], times[^1]);
    }
}
