using System.Diagnostics;
using System.Globalization;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Engine.Scripting;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;

namespace SevenTails.Bench;

/// <summary>
/// The level play window of level 1, the whole game booted headless from the built content: the
/// frame's cost, the bytes allocated per frame and the draw calls a batching renderer would make,
/// while a step waits for a tap and while the dialogue changes speaker (portrait out and in, line by
/// line). Ends with one line of figures:
/// <c>wait_frame_us=… wait_alloc_bytes_per_frame=… wait_draw_calls=… talk_frame_us=… talk_alloc_bytes_per_frame=… talk_draw_calls=… quads=…</c>
/// </summary>
public static class LevelBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 1200;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;

        string data = Path.Combine(Path.GetTempPath(), "seventails-bench-level-" + Guid.NewGuid().ToString("N"));
        var options = LaunchOptions.Parse(["--headless", "--data-dir", data, "--network", "online", "--pref", "guide=0"]);
        var runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), new SilentAudioDevice(), null, null, new RecordingUrlOpener()), 640, 1136);
        runtime.Log.ToConsole = false;
        try
        {
            var scene = new StartScene();
            scene.Build(runtime, options);
            var host = new HeadlessHost(runtime);
            var worlds = scene.ScriptWorlds(runtime);
            Play(runtime, host, worlds, """
                waitfor MainWin/Mask 30
                click MainWin/Mask
                wait 1.5
                click MainWin/Btn_start
                waitfor LevelSelectWin/n5 10
                wait 1
                click LevelSelectWin/n5
                waitfor LevelContentWin/n44 10
                waitgone CurtainWin 10
                wait 1
                """);
            var window = (LevelContentWin)UIManager.Instance.GetWindow("LevelContentWin")!;
            var counter = new CountingRenderContext();

            // The dialogue, over and over: each tap brings the next line, most of them with a new
            // speaker whose portrait slides out and back in.
            var talk = Measure(runtime, counter, frames, frame =>
            {
                if (frame % 40 != 0) return;
                if (window.uiCtrls["character"].SelectedIndex == 2 || window.curTalkStep >= 3)
                {
                    window.curTalkStep = 0;
                    window.laskTalkCharacter = SevenTails.Game.Game.AnimalType.none;
                    window.TalkInit();
                }
                else window.MaskClick();
            });

            // Off with the dialogue; step 1 waits for its tap.
            while (window.uiCtrls["character"].SelectedIndex != 2)
            {
                window.MaskClick();
                for (int i = 0; i < 40; i++) host.Frame();
            }
            for (int i = 0; i < 120; i++) host.Frame();
            var wait = Measure(runtime, counter, frames, null);

            Console.WriteLine($"level 1, {frames} frames each on a manual clock at 60 frames a second");
            Console.WriteLine($"  a step waiting for its tap:  {wait.FrameUs,8:0.0} us a frame, {wait.Alloc,8:0.0} bytes allocated a frame, {wait.DrawCalls} draw calls, {wait.Quads} quads");
            Console.WriteLine($"  the dialogue changing lines: {talk.FrameUs,8:0.0} us a frame, {talk.Alloc,8:0.0} bytes allocated a frame, {talk.DrawCalls} draw calls");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"wait_frame_us={wait.FrameUs:0.0} wait_alloc_bytes_per_frame={wait.Alloc:0.0} wait_draw_calls={wait.DrawCalls} talk_frame_us={talk.FrameUs:0.0} talk_alloc_bytes_per_frame={talk.Alloc:0.0} talk_draw_calls={talk.DrawCalls} quads={wait.Quads}"));
            return 0;
        }
        finally
        {
            runtime.Quit();
            runtime.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    readonly record struct Figures(double FrameUs, double Alloc, int DrawCalls, int Quads);

    /// <summary>Frames on the manual clock, each updated and drawn into a counting context; <paramref name="each"/> runs before a frame.</summary>
    static Figures Measure(GameRuntime runtime, CountingRenderContext counter, int frames, Action<int>? each)
    {
        var clock = (ManualClock)runtime.Clock;
        for (int i = 0; i < 120; i++) { each?.Invoke(i); Frame(runtime, clock, counter); }
        var time = new Stopwatch();
        int maxBatches = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            time.Start();
            Frame(runtime, clock, counter);
            time.Stop();
            maxBatches = Math.Max(maxBatches, counter.Batches);
        }
        double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return new Figures(time.Elapsed.TotalMicroseconds / frames, alloc, maxBatches, counter.Quads);
    }

    static void Frame(GameRuntime runtime, ManualClock clock, CountingRenderContext counter)
    {
        clock.Advance(HeadlessHost.FrameSeconds);
        runtime.Tick();
        counter.Reset();
        runtime.Draw(counter);
    }

    static void Play(GameRuntime runtime, HeadlessHost host, IReadOnlyList<IScriptWorld> worlds, string script)
    {
        var runner = new ScriptRunner(runtime, ScriptParser.Parse(script), [.. worlds, new SceneScriptWorld(runtime)], null) { QuitWhenDone = false };
        runtime.AddSystem(runner);
        try
        {
            double limit = runtime.Time.Time + 120;
            while (runner.Outcome is null && runtime.Time.Time < limit) host.Frame();
        }
        finally { runtime.RemoveSystem(runner); }
        if (runner.Outcome is not { Passed: true }) throw new InvalidOperationException("level benchmark: the way into level 1 failed: " + runner.Outcome?.Message);
    }
}
