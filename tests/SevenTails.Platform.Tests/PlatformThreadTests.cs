/*
 * Checks how a PlatformThread hands callbacks from its own thread to the main thread, and how
 * AudioFocus silences and restores the device it wraps. The thread tests queue work with Run, let
 * it raise callbacks with a delay in game seconds, then step a GameRuntime by hand, and the
 * callbacks run inside a tick on the test's own thread. Real time only bounds the waiting; game
 * time moves through Frame. The audio test needs no runtime and reads what reached a recording
 * device.
 */
using SevenTails.Engine;
using SevenTails.Platform.Desktop;
using Xunit;

namespace SevenTails.Platform.Tests;

/// <summary>The platform's own thread and the engine-side queue that brings its callbacks to the main thread.</summary>
public sealed class PlatformThreadTests : IDisposable
{
    readonly GameRuntime _runtime = new(new RuntimeOptions { LogToConsole = false });

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The clock moves before the tick, so the tick sees the new time. The cast needs the runtime's
    /// default clock to be a ManualClock.
    /// </summary>
    void Frame()
    {
        ((ManualClock)_runtime.Clock).Advance(1.0 / 60);
        _runtime.Tick();
    }

    /// <summary>Runs frames until the platform's thread has nothing left to hand over (bounded by wall time).</summary>
    void FramesUntil(Func<bool> done)
    {
        // Running out of time ends the loop without failing, so each caller asserts the outcome
        // afterwards. Game time does not follow the wall clock: a 2 second delay is about 120
        // frames, run as fast as they go.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until) Frame();
    }

    [Fact]
    public void Work_runs_on_the_platform_thread_and_its_callbacks_on_the_main_thread_in_a_later_frame()
    {
        using var thread = new PlatformThread(_runtime, "test network");
        int main = Environment.CurrentManagedThreadId;
        int workThread = 0, callbackThread = 0;
        long askedIn = _runtime.Time.FrameCount, ranIn = -1;

        thread.Run(raise =>
        {
            workThread = Environment.CurrentManagedThreadId;
            raise(() => { callbackThread = Environment.CurrentManagedThreadId; ranIn = _runtime.Time.FrameCount; }, 0);
        });
        // However fast the platform's thread is, nothing runs in the frame that asked.
        Assert.True(SpinWait.SpinUntil(() => !thread.Busy && thread.Queued == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(-1, ranIn);
        FramesUntil(() => ranIn >= 0);

        Assert.NotEqual(main, workThread);
        Assert.Equal(main, callbackThread);
        Assert.True(ranIn > askedIn);
    }

    [Fact]
    public void Work_on_the_platform_thread_is_pending_on_the_runtimes_work_queue_until_it_is_done()
    {
        using var thread = new PlatformThread(_runtime, "test network");
        using var held = new ManualResetEventSlim();
        thread.Run(raise =>
        {
            // Holding the work here makes the pending count of 1 certain, however the threads are
            // scheduled.
            held.Wait(TimeSpan.FromSeconds(30));
            raise(() => { }, 0);
        });
        Assert.Equal(1, _runtime.Work.Pending);
        Assert.False(_runtime.Work.WaitUntilIdle(TimeSpan.FromMilliseconds(50)));

        held.Set();
        // What a headless host waits for before each frame: once idle, the callback is queued.
        Assert.True(_runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, thread.Queued);
    }

    [Fact]
    public void A_callback_due_later_waits_for_its_game_time_and_callbacks_keep_their_order()
    {
        using var thread = new PlatformThread(_runtime, "test network");
        var ran = new List<(string, double)>();
        thread.Run(raise =>
        {
            // Raised first but due last: order follows due time, and callbacks due together keep
            // the order they were raised in.
            raise(() => ran.Add(("slow", _runtime.Time.Time)), 2);
            raise(() => ran.Add(("first", _runtime.Time.Time)), 0);
            raise(() => ran.Add(("second", _runtime.Time.Time)), 0);
        });
        Assert.True(SpinWait.SpinUntil(() => !thread.Busy && thread.Queued == 3, TimeSpan.FromSeconds(5)));
        FramesUntil(() => ran.Count == 3);
        Assert.Equal(["first", "second", "slow"], ran.Select(r => r.Item1));
        // The callback runs in the first frame at or after 2 seconds; at 1/60 s a frame, the upper
        // bound leaves about three frames of slack.
        Assert.InRange(ran[2].Item2, 2, 2.05);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        using var thread = new PlatformThread(_runtime, "test network");
        var logged = new LogCapture(_runtime.Log);
        bool after = false;
        thread.Run(raise =>
        {
            raise(() => throw new InvalidOperationException("listener fault"), 0);
            raise(() => after = true, 0);
        });
        // The throwing callback was raised first, so once the second has run, the fault has
        // already been met.
        FramesUntil(() => after);
        Assert.True(after);
        Assert.Contains(logged.Errors, e => e.Contains("test network callback", StringComparison.Ordinal) && e.Contains("listener fault", StringComparison.Ordinal));
    }
}

/// <summary>The speakers while an ad video holds them.</summary>
public class AudioFocusTests
{
    sealed class Device : IAudioDevice
    {
        public List<string> OneShots { get; } = new();
        public List<Voice> Voices { get; } = new();
        public bool IsSilent => true;
        public IAudioVoice CreateVoice() { var v = new Voice(); Voices.Add(v); return v; }
        public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add(clip.Name);
    }

    sealed class Voice : IAudioVoice
    {
        /// <summary>
        /// Starts at -1 so that a voice nobody set differs from one set to silence.
        /// </summary>
        public float Volume { get; private set; } = -1;
        public bool IsPlaying { get; private set; }
        public void Play(AudioClip clip, bool loop, float volume) { IsPlaying = true; Volume = volume; }
        public void Stop() => IsPlaying = false;
        public void SetVolume(float volume) => Volume = volume;
        public void Dispose() { }
    }

    [Fact]
    public void While_held_every_voice_is_silent_and_one_shots_are_dropped_and_after_it_all_comes_back()
    {
        var device = new Device();
        var focus = new AudioFocus(device);
        var clip = new AudioClip("bgm", new byte[4], 1, 22050);
        var music = focus.CreateVoice();
        music.Play(clip, true, 0.8f);

        focus.Take();
        var effects = focus.CreateVoice();
        effects.Play(clip, false, 1);
        // Only remembered while held: the device stays at 0, and Release brings back 0.5, not the
        // 0.8 it was played with.
        music.SetVolume(0.5f);
        focus.PlayOneShot(clip, 1);
        Assert.Equal([0f, 0f], device.Voices.Select(v => v.Volume));
        Assert.Empty(device.OneShots);
        Assert.True(device.Voices[0].IsPlaying);

        focus.Release();
        focus.PlayOneShot(clip, 1);
        Assert.Equal([0.5f, 1f], device.Voices.Select(v => v.Volume));
        // One entry, from the call after Release: the one dropped while held is not replayed.
        Assert.Equal(["bgm"], device.OneShots);
    }
}
