/*
 * Plays the ad networks, the host side and the analytics service for a game under test, and
 * records what the game asks of them. Create hands one runtime and one trace list to both the ad
 * SDK and the activity, and has to run before the game makes a request. Ad SDK answers go through
 * Runtime.Post and activity answers through the runtime's messages, so a test runs a frame between
 * a request and the check of its result. An express ad's handle ties its load to the later show
 * and destroy.
 */
using SevenTails.Engine;
using SevenTails.Platform;
using SevenTails.Platform.Ads;
using SevenTails.Platform.Analytics;
using SevenTails.Platform.Host;

namespace SevenTails.Game.Tests;

/// <summary>What a test's ad loads come back with.</summary>
public enum LoadAnswer { Ok, Fail, Empty, Never }

/// <summary>What the test host's rewarded video does when it is shown.</summary>
public enum VideoPlay { PaysAtOnce, ClosedEarly, LoadFails }

/// <summary>
/// The platform a booted test game runs on: a first ad network whose loads answer on the next frame as
/// the test says, a host side whose rewarded video pays at once, is closed early or never loads, and an
/// analytics service that keeps every report as a line of text. Everything is recorded.
/// </summary>
sealed class TestPlatform
{
    public TestAdSdk Ads { get; } = new();
    public TestHost Host { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>Every request the game made of the platform, in order: "activity loadAdReward", "load banner", "show feed", "destroy banner".</summary>
    public List<string> Trace { get; } = new();

    /// <summary>
    /// Replaces the lists and runtimes the two fakes started with. Their Runtime is null until this
    /// call, so an answer attempted earlier would throw.
    /// </summary>
    public PlatformServices Create(PlatformContext context)
    {
        // Sharing one list keeps the order between the two networks visible, for example a "load
        // reward" followed by an "activity loadAdReward".
        Ads.Trace = Trace;
        Host.Activity.Trace = Trace;
        Ads.Runtime = context.Runtime;
        Host.Activity.Runtime = context.Runtime;
        return new PlatformServices(Ads, Host, Analytics);
    }
}

/// <summary>Reports as text: "start ID CHANNEL", "account ID", "level N", "reward 1 ad", "purchase ITEM 1 1", "event NAME KEY=VALUE".</summary>
sealed class RecordingAnalytics : IAnalyticsSdk, IAnalyticsAccount
{
    public List<string> Reports { get; } = new();
    /// <summary>
    /// Filtered afresh on each read, so changing the returned list leaves Reports as it was.
    /// </summary>
    public List<string> Events => Reports.Where(r => r.StartsWith("event ", StringComparison.Ordinal)).ToList();

    public void Start(string appId, string channelId) => Reports.Add($"start {appId} {channelId}");
    public string GetDeviceId() => "device-1";
    /// <summary>
    /// Returns this same object, so account reports and SDK reports land in one list in call order.
    /// </summary>
    public IAnalyticsAccount SetAccount(string accountId) { Reports.Add($"account {accountId}"); return this; }
    public void SetLevel(int level) => Reports.Add($"level {level}");
    /// <summary>
    /// Numbers are formatted in the current culture: 1.0 becomes "1", while the separator in 0.5
    /// depends on the machine's settings.
    /// </summary>
    public void OnReward(double amount, string reason) => Reports.Add($"reward {amount} {reason}");
    public void OnPurchase(string item, int count, double price) => Reports.Add($"purchase {item} {count} {price}");
    /// <summary>
    /// Pairs follow the dictionary's own enumeration order: a=1 and b=2 give "event NAME a=1,b=2".
    /// With no parameters the line still ends in the space after the name.
    /// </summary>
    public void OnEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Reports.Add($"event {name} " + string.Join(",", parameters.Select(p => $"{p.Key}={p.Value}")));
}

/// <summary>The first network: records every load and show, answers loads on the next frame.</summary>
sealed class TestAdSdk : IAdSdk, IAdNative, IExpressAdManager
{
    /// <summary>
    /// Incremented before use, so the first express load gets handle 101.
    /// </summary>
    int _nextHandle = 100;

    public GameRuntime Runtime { get; set; } = null!;
    public LoadAnswer Answer { get; set; } = LoadAnswer.Ok;
    /// <summary>Whether a shown rewarded video plays through (reward verified with this flag) or is closed at once.</summary>
    public bool? VideoVerifies { get; set; } = true;
    public int AdNativesMade { get; private set; }
    public List<string> Trace { get; set; } = new();
    /// <summary>
    /// Filled at load and never removed from, so a destroyed handle can still be named in the
    /// trace.
    /// </summary>
    readonly Dictionary<int, string> _kinds = new();

    /// <summary>
    /// Keeps the listener as well, so a test can call it by hand, for instance after a load
    /// answered with Never. It is typed as object because the listener interfaces differ by ad
    /// kind.
    /// </summary>
    public List<(string Load, AdSlot Slot, object Listener)> Loads { get; } = new();
    /// <summary>
    /// Kind is the show method that was called, not the kind the handle was loaded as. Dislike is
    /// null for interstitials, whose show call takes no such callback.
    /// </summary>
    public List<(string Kind, int Handle, IExpressAdInteractionListener Listener, IDislikeInteractionCallback? Dislike)> Shown { get; } = new();
    public List<int> Destroyed { get; } = new();
    public List<TestVideo> Videos { get; } = new();

    /// <summary>
    /// Hands out this object each time, so the counter is what reveals repeated creation.
    /// </summary>
    public IAdNative CreateAdNative() { AdNativesMade++; return this; }
    public IExpressAdManager ExpressAdManager => this;

    public int LoadCount(string load) => Loads.Count(l => l.Load == load);

    /// <summary>
    /// Turns the chosen answer into one posted callback; the load methods supply what each outcome
    /// means for their listener.
    /// </summary>
    void Respond(Action ok, Action<int, string> fail, Action empty)
    {
        // Copied at request time, so changing Answer before the next frame affects later loads and
        // not this one.
        var answer = Answer;
        if (answer == LoadAnswer.Never) return;
        Runtime.Post(() =>
        {
            if (answer == LoadAnswer.Ok) ok();
            else if (answer == LoadAnswer.Fail) fail(40001, "no fill");
            else empty();
        });
    }

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener)
    {
        Loads.Add(("reward", slot, listener));
        Trace.Add("load reward");
        // The video joins Videos before the listener hears of it, and loaded comes before cached
        // within the same posted action. Empty reports nothing here, since there is no list to
        // hand over.
        Respond(() => { var v = new TestVideo(this); Videos.Add(v); listener.OnRewardVideoAdLoad(v); listener.OnRewardVideoCached(); }, listener.OnError, () => { });
    }

    public void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener)
    {
        Loads.Add(("fullscreen", slot, listener));
        Trace.Add("load fullscreen");
        // This video is not added to Videos; a test reaches it through what the listener does with
        // it.
        Respond(() => listener.OnFullScreenVideoAdLoad(new TestVideo(this)), listener.OnError, () => { });
    }

    public void LoadNativeAd(AdSlot slot, INativeAdListener listener)
    {
        Loads.Add(("native", slot, listener));
        Trace.Add("load native");
        // Empty is a successful answer with a zero-length list, distinct from the error path. The
        // list is a host object, so the game has to read it through size and get calls.
        Respond(() => listener.OnNativeAdLoad(new TestHost.HostList([new TestHost.Recorder("native ad")]), null), listener.OnError,
            () => listener.OnNativeAdLoad(new TestHost.HostList([]), null));
    }

    public void LoadNativeExpressAd(AdSlot slot, IExpressAdListener listener) => LoadExpress("feed", slot, listener);
    public void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener) => LoadExpress("banner", slot, listener);
    public void LoadExpressInterstitialAd(AdSlot slot, IExpressAdListener listener) => LoadExpress("interstitial", slot, listener);

    void LoadExpress(string kind, AdSlot slot, IExpressAdListener listener)
    {
        Loads.Add((kind, slot, listener));
        Trace.Add("load " + kind);
        // Taken before the outcome is known, so failed, empty and unanswered loads use up a number
        // too: if the first load fails, the next one's ad has handle 102. Each closure holds its
        // own handle, which keeps overlapping loads apart.
        int handle = ++_nextHandle;
        _kinds[handle] = kind;
        Respond(() => listener.OnExpressAdLoad([new TestExpressAd(handle)]), listener.OnError, () => listener.OnExpressAdLoad([]));
    }

    public void ShowExpressFeedAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike) => Show("feed", handle, listener, dislike);
    public void ShowExpressBannerAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike) => Show("banner", handle, listener, dislike);
    public void ShowExpressInterstitialAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener) => Show("interstitial", handle, listener, null);

    /// <summary>
    /// Only records. No listener is called, so a test raises show, click or dislike callbacks
    /// itself through the entry in Shown.
    /// </summary>
    void Show(string kind, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback? dislike)
    {
        Shown.Add((kind, handle, listener, dislike));
        // Names the kind from the load, so a feed handle passed to the banner method appears as
        // "show feed" here but "banner" in Shown. A handle that was never issued gives "show
        // unknown".
        Trace.Add("show " + _kinds.GetValueOrDefault(handle, "unknown"));
    }

    /// <summary>
    /// The kind stays registered, so destroying a handle twice is recorded twice and a test can
    /// detect it.
    /// </summary>
    public void DestroyExpressAd(int handle)
    {
        Destroyed.Add(handle);
        Trace.Add("destroy " + _kinds.GetValueOrDefault(handle, "unknown"));
    }

    /// <summary>A rewarded or full-screen video; a show plays it through on the next frame.</summary>
    public sealed class TestVideo(TestAdSdk sdk) : IRewardVideoAd, IFullScreenVideoAd
    {
        public IRewardAdInteractionListener? Interaction { get; private set; }
        public IFullScreenVideoAdInteractionListener? FullScreenInteraction { get; private set; }
        public IAppDownloadListener? Download { get; private set; }
        public int Shows { get; private set; }

        public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) => Interaction = listener;
        public void SetFullScreenVideoAdInteractionListener(IFullScreenVideoAdInteractionListener listener) => FullScreenInteraction = listener;
        public void SetDownloadListener(IAppDownloadListener listener) => Download = listener;
        /// <summary>
        /// Counts the call and nothing more: no trace line and no callbacks, unlike the rewarded
        /// show below.
        /// </summary>
        public void ShowFullScreenVideoAd() => Shows++;

        public void ShowRewardVideoAd()
        {
            Shows++;
            sdk.Trace.Add("show reward");
            // Fixed at the moment of the show. True or false plays to the end and verifies with
            // that flag; null goes straight from show to close. Interaction, by contrast, is read
            // when the posted action runs, so a listener set after the show but before that frame
            // is still called.
            var verifies = sdk.VideoVerifies;
            sdk.Runtime.Post(() =>
            {
                Interaction?.OnAdShow();
                if (verifies is { } flag)
                {
                    Interaction?.OnVideoComplete();
                    Interaction?.OnRewardVerify(flag, 3, "金币");
                }
                Interaction?.OnAdClose();
            });
        }
    }

    public sealed class TestExpressAd(int handle) : IExpressAd
    {
        public int Handle { get; } = handle;
        public int SlideInterval { get; private set; }
        public IExpressAdInteractionListener? Interaction { get; private set; }
        public void SetExpressInteractionListener(IExpressAdInteractionListener listener) => Interaction = listener;
        public void SetDownloadListener(IAppDownloadListener listener) { }
        /// <summary>
        /// Kept so a test can check the interval the game asked for; nothing slides.
        /// </summary>
        public void SetSlideIntervalTime(int milliseconds) => SlideInterval = milliseconds;
    }
}

/// <summary>The host side: the player class with its current activity, and the native ad manager.</summary>
sealed class TestHost : IHostBridge
{
    public TestActivity Activity { get; } = new();
    public Recorder NativeAdManager { get; } = new("native ad manager");
    public List<string> Lookups { get; } = new();
    /// <summary>False: a host side with no engine player class, so no activity to ask.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>
    /// Each call builds a new class wrapper, but Activity and NativeAdManager behind it are the
    /// same objects, so their recorded calls add up across lookups. An unknown name gives null.
    /// </summary>
    public IHostClass? FindClass(string name)
    {
        // Noted before any outcome, so lookups that find nothing are listed too.
        Lookups.Add(name);
        // Hides the player class alone; the native ad manager class can still be found.
        if (!HasActivity && name == HostNames.PlayerClass) return null;
        return name switch
        {
            HostNames.PlayerClass => new Class(name, f => f == HostNames.CurrentActivityField ? Activity : null, _ => null),
            HostNames.NativeAdManagerClass => new Class(name, _ => null, m => m == HostNames.NativeAdManagerAccessor ? NativeAdManager : null),
            _ => null,
        };
    }

    /// <summary>
    /// Resolves members by name through the two delegates, giving null for an unknown one.
    /// Arguments to static calls are dropped.
    /// </summary>
    sealed class Class(string name, Func<string, IHostObject?> statics, Func<string, IHostObject?> methods) : IHostClass
    {
        public string Name => name;
        public IHostObject? GetStatic(string field) => statics(field);
        public IHostObject? CallStatic(string method, params object?[] args) => methods(method);
    }

    /// <summary>A host object that notes its calls.</summary>
    public sealed class Recorder(string name) : IHostObject
    {
        public string Name => name;
        public List<(string Method, object?[] Args)> Calls { get; } = new();
        /// <summary>
        /// Accepts any method name and returns null, so a call that needs a result gets none from
        /// this object.
        /// </summary>
        public object? Call(string method, params object?[] args) { Calls.Add((method, args)); return null; }
    }

    /// <summary>
    /// A fixed list that answers size and get. Another method throws, so an unexpected call shows
    /// up instead of passing as null. The index must arrive as a boxed int, because unboxing
    /// another numeric type fails.
    /// </summary>
    public sealed class HostList(IHostObject[] items) : IHostObject
    {
        public object? Call(string method, params object?[] args) => method switch
        {
            HostNames.ListSize => items.Length,
            HostNames.ListGet => items[(int)args[0]!],
            _ => throw new MissingMethodException(method),
        };
    }
}

/// <summary>
/// The activity that hosts the second network. It answers through message delivery, so its reports
/// arrive on a later frame, as a real host side's would.
/// </summary>
sealed class TestActivity : IHostObject
{
    /// <summary>
    /// Set by a successful load and cleared by a show, so one load allows one show.
    /// </summary>
    bool _loaded;

    public GameRuntime Runtime { get; set; } = null!;
    public VideoPlay Video { get; set; } = VideoPlay.PaysAtOnce;
    public List<string> Calls { get; } = new();
    public List<string> Trace { get; set; } = new();

    /// <summary>
    /// The call is recorded before it is handled, so a method that ends in an exception still
    /// counts in CallCount.
    /// </summary>
    public object? Call(string method, params object?[] args)
    {
        Calls.Add(method);
        Trace.Add("activity " + method);
        switch (method)
        {
            case HostNames.LoadAdReward:
                // Video is consulted again at each call. A failed load leaves _loaded untouched,
                // so a video loaded earlier can still be shown.
                if (Video == VideoPlay.LoadFails) Send("OnEerro", "load failed: no fill");
                else { _loaded = true; Send("OnAdLoad", "loaded"); Send("OnVideoCached", "cached"); }
                break;
            case HostNames.ShowAdReward:
                // A show with nothing loaded sends the error alone, with no show or close message
                // around it.
                if (!_loaded) { Send("OnEerro", "no video loaded"); break; }
                _loaded = false;
                Send("OnAdShow", "show");
                Send("OnAdExpose", "expose");
                // Paying adds complete, GetReward and OnReward between expose and close. Any other
                // setting sends just show, expose and close, so the game sees the video end
                // without a reward.
                if (Video == VideoPlay.PaysAtOnce)
                {
                    Send("OnVideoComplete", "complete");
                    Send("GetReward", null);
                    Send("OnReward", "reward");
                }
                Send("OnAdClose", "close");
                break;
            // Banner calls leave their mark in Calls and Trace and send no message back.
            case HostNames.ShowAdBanner or HostNames.HideAdBanner: break;
            default: throw new MissingMethodException(method);
        }
        return null;
    }

    public int CallCount(string method) => Calls.Count(c => c == method);

    /// <summary>
    /// Addresses the receiver by object name rather than by reference, so the game must have an
    /// object of that name to hear the answer.
    /// </summary>
    void Send(string message, string? argument) => Runtime.Messages.Send(HostNames.AdReceiverObject, message, argument);
}
