using SevenTails.Engine;
using SevenTails.Platform.Desktop;
using SevenTails.Platform.Host;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Platform.Tests;

/// <summary>
/// The desktop's host-side activity for the second ad network, on its own: what it reports, in
/// which order and on which thread, through message delivery to the scene object "GdtAd".
/// </summary>
public sealed class AdActivityTests : IDisposable
{
    readonly GameRuntime _runtime = new(new RuntimeOptions { LogToConsole = false });
    readonly PlatformThread _thread;
    readonly AdScreen _screen;
    readonly Receiver _receiver;

    public AdActivityTests()
    {
        _runtime.MakeCurrent();
        var stage = new Stage(_runtime);
        _screen = new AdScreen(_runtime, stage, null);
        _thread = new PlatformThread(_runtime, "host side");
        // Messages are addressed to a scene object by name, so the receiver has to sit on an
        // object with this name.
        _receiver = _runtime.CreateObject(HostNames.AdReceiverObject).AddComponent<Receiver>();
    }

    public void Dispose()
    {
        // The thread was built on the runtime, so it is stopped before the runtime goes away.
        _thread.Dispose();
        _runtime.Dispose();
    }

    /// <summary>Stands where the game's second-network adapter stands, and notes what reaches it.</summary>
    public sealed class Receiver : Component
    {
        public List<string> Heard { get; } = new();
        /// <summary>
        /// A set is enough to prove the thread rule: if everything arrived on the main thread, it
        /// holds that one id.
        /// </summary>
        public HashSet<int> Threads { get; } = new();

        void Note(string what)
        {
            Heard.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        /// <summary>
        /// The method names are the message names, so they must keep their spelling, OnEerro
        /// included. GetReward is the one that takes no text.
        /// </summary>
        [MessageReceiver] public void OnAdLoad(string msg) => Note("OnAdLoad " + msg);
        [MessageReceiver] public void OnVideoCached(string msg) => Note("OnVideoCached " + msg);
        [MessageReceiver] public void OnAdShow(string msg) => Note("OnAdShow " + msg);
        [MessageReceiver] public void OnAdExpose(string msg) => Note("OnAdExpose " + msg);
        [MessageReceiver] public void OnAdClick(string msg) => Note("OnAdClick " + msg);
        [MessageReceiver] public void OnVideoComplete(string msg) => Note("OnVideoComplete " + msg);
        [MessageReceiver] public void GetReward() => Note("GetReward");
        [MessageReceiver] public void OnReward(string msg) => Note("OnReward " + msg);
        [MessageReceiver] public void OnAdClose(string msg) => Note("OnAdClose " + msg);
        [MessageReceiver] public void OnEerro(string msg) => Note("OnEerro " + msg);
    }

    /// <summary>
    /// Loading takes 1 second and a video 3 seconds of game time. The durations passed to Run are
    /// chosen around these two numbers.
    /// </summary>
    AdActivity Activity(AdLoadOutcome load = AdLoadOutcome.Ok) =>
        new(_runtime, _screen, new StandInOptions { AdLoad = load, AdLoadSeconds = 1, VideoSeconds = 3 }, _thread);

    /// <summary>Frames for that much game time, each waiting until the host side's thread has done what it was handed.</summary>
    void Run(double seconds)
    {
        double end = _runtime.Time.Time + seconds;
        while (_runtime.Time.Time < end)
        {
            ((ManualClock)_runtime.Clock).Advance(1.0 / 60);
            _runtime.Tick();
            // Waiting for the thread after each tick keeps the order of messages repeatable. The
            // 10 seconds are real time and turn a hung thread into a failure.
            Assert.True(SpinWait.SpinUntil(() => !_thread.Busy, TimeSpan.FromSeconds(10)));
        }
    }

    [Fact]
    public void A_video_watched_to_its_end_is_reported_like_a_network_would_on_the_main_thread()
    {
        var activity = Activity();
        activity.Call(HostNames.LoadAdReward);
        Run(0.9);
        // At 0.9 seconds the 1-second load is still pending. The next 0.2 bring it to about 1.1,
        // past its end.
        Assert.Empty(_receiver.Heard);
        Run(0.2);
        Assert.Equal(["OnAdLoad rewarded video loaded", "OnVideoCached rewarded video cached"], _receiver.Heard);

        _receiver.Heard.Clear();
        activity.Call(HostNames.ShowAdReward);
        Run(0.1);
        Assert.NotNull(_screen.Video);
        Assert.Equal(["OnAdShow video shown", "OnAdExpose video exposed"], _receiver.Heard);
        // With the 0.1 seconds already run this makes about 3.1, just past the video's 3, so
        // completion and reward arrive while the video is still on screen.
        Run(3);
        Assert.Equal(["OnAdShow video shown", "OnAdExpose video exposed", "OnVideoComplete video complete", "GetReward", "OnReward reward granted"], _receiver.Heard);
        _screen.Video!.Close();
        Run(0.1);
        Assert.Equal("OnAdClose video closed after its end", _receiver.Heard[^1]);
        Assert.Equal([Environment.CurrentManagedThreadId], _receiver.Threads);
        // A shown video is used up, so another show needs a new load.
        Assert.False(activity.VideoLoaded);
    }

    [Fact]
    public void A_video_closed_early_reports_its_close_and_no_reward()
    {
        var activity = Activity();
        activity.Call(HostNames.LoadAdReward);
        Run(1.1);
        _receiver.Heard.Clear();
        activity.Call(HostNames.ShowAdReward);
        Run(1);
        _screen.Video!.Close();
        // Running on past the video's full length shows that a closed video does not complete or
        // grant its reward later.
        Run(3);
        Assert.Equal(["OnAdShow video shown", "OnAdExpose video exposed", "OnAdClose video closed early"], _receiver.Heard);
        Assert.Null(_screen.Video);
    }

    [Fact]
    public void A_show_with_no_video_loaded_is_an_error_and_starts_a_load()
    {
        var activity = Activity(AdLoadOutcome.Fail);
        activity.Call(HostNames.ShowAdReward);
        Run(1.2);
        // The first error answers the show itself. The second comes from the load it started,
        // which fails after its 1 second, inside the 1.2 that were run.
        Assert.Equal(["OnEerro code 4014: no video is loaded; loading one", "OnEerro code 5004: the video could not be loaded (adLoad=fail)"], _receiver.Heard);
        Assert.Null(_screen.Video);
        Assert.Throws<MissingMethodException>(() => activity.Call("showInterstitial"));
    }
}
