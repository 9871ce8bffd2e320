using SevenTails.Engine;
using SevenTails.Platform.Host;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// The desktop's host side: the engine's player class with its current activity, which hosts the
/// second ad network, and the first network's host-side native ad manager.
/// </summary>
public sealed class StandInHost : IHostBridge
{
    readonly Dictionary<string, IHostClass> _classes;

    public StandInHost(GameRuntime runtime, AdScreen screen, StandInOptions options, PlatformThread thread)
    {
        Activity = new AdActivity(runtime, screen, options, thread);
        NativeAds = new NativeAdManager(runtime, screen);
        _classes = new(StringComparer.Ordinal)
        {
            [HostNames.PlayerClass] = new HostClass(HostNames.PlayerClass, f => f == HostNames.CurrentActivityField ? Activity : null, _ => null),
            [HostNames.NativeAdManagerClass] = new HostClass(HostNames.NativeAdManagerClass, _ => null, m => m == HostNames.NativeAdManagerAccessor ? NativeAds : null),
        };
    }

    public AdActivity Activity { get; }
    public NativeAdManager NativeAds { get; }

    public IHostClass? FindClass(string name) => _classes.GetValueOrDefault(name);

    sealed class HostClass(string name, Func<string, IHostObject?> statics, Func<string, IHostObject?> methods) : IHostClass
    {
        public string Name => name;
        public IHostObject? GetStatic(string field) => statics(field);
        public IHostObject? CallStatic(string method, params object?[] args) => methods(method);
    }

    /// <summary>Shows the first network's native ads as plain panels.</summary>
    public sealed class NativeAdManager(GameRuntime runtime, AdScreen screen) : IHostObject
    {
        public object? Call(string method, params object?[] args)
        {
            if (method is not (HostNames.ShowNativeBanner or HostNames.ShowNativeInterstitial)) throw new MissingMethodException(nameof(NativeAdManager), method);
            if (args is not [_, StandInAdSdk.NativeAdObject])
            {
                runtime.Log.Error($"native ad manager: {method} needs the activity and a native ad");
                return null;
            }
            bool banner = method == HostNames.ShowNativeBanner;
            AdPanel? panel = null;
            panel = screen.ShowPanel(banner ? "AdNativeBanner" : "AdNativeInterstitial", banner ? AdPanel.Place.Bottom : AdPanel.Place.Middle,
                banner ? 600 : 350, banner ? 90 : 257, "Otterly Good Boats", "Row, row, row your raft.", new AdPanel.Events { Closed = () => panel?.Remove() },
                dislike: false, closable: true);
            return null;
        }
    }
}

/// <summary>
/// The activity that hosts the second ad network. It answers "loadAdReward", "showAdReward",
/// "showAdBanner" and "hideAdBanner", and reports back by message delivery to the scene object
/// <see cref="HostNames.AdReceiverObject"/>, from its own thread, at the moments a network would: a
/// load ("OnAdLoad", "OnVideoCached", or "OnEerro"), a show ("OnAdShow", "OnAdExpose"), a click
/// ("OnAdClick"), the end of the video ("OnVideoComplete", "GetReward", "OnReward") and its close
/// ("OnAdClose"). A video closed before its end pays nothing.
/// </summary>
public sealed class AdActivity : IHostObject
{
    public const string BannerWindow = "AdHostBanner";

    readonly GameRuntime _runtime;
    readonly AdScreen _screen;
    readonly StandInOptions _options;
    readonly PlatformThread _thread;
    int _loaded; // 1 while a video is loaded (read and written on both threads)
    bool _loading;
    AdPanel? _banner;

    public AdActivity(GameRuntime runtime, AdScreen screen, StandInOptions options, PlatformThread thread)
    {
        _runtime = runtime;
        _screen = screen;
        _options = options;
        _thread = thread;
    }

    public bool VideoLoaded => Volatile.Read(ref _loaded) == 1;

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case HostNames.LoadAdReward: LoadVideo(); break;
            case HostNames.ShowAdReward: ShowVideo(); break;
            case HostNames.ShowAdBanner: ShowBanner(); break;
            case HostNames.HideAdBanner: _banner?.Remove(); _banner = null; break;
            default: throw new MissingMethodException("activity", method);
        }
        return null;
    }

    /// <summary>Reports sent from the activity's own thread; the engine delivers them on the main thread, on the next frame.</summary>
    void Report(params (string Message, string? Argument)[] messages) => _thread.Run(_ =>
    {
        foreach (var (message, argument) in messages) _runtime.Messages.Send(HostNames.AdReceiverObject, message, argument);
    });

    void LoadVideo()
    {
        if (VideoLoaded || _loading) return;
        var outcome = _options.AdLoad;
        if (outcome == AdLoadOutcome.Never) return;
        _loading = true;
        // The load takes its time on the host side; its end is seen on the main thread, then reported.
        _thread.Run(raise => raise(() =>
        {
            _loading = false;
            switch (outcome)
            {
                case AdLoadOutcome.Fail: Report(("OnEerro", "code 5004: the video could not be loaded (adLoad=fail)")); break;
                case AdLoadOutcome.Empty: Report(("OnEerro", "code 5001: no video to fill the placement (adLoad=empty)")); break;
                default:
                    Volatile.Write(ref _loaded, 1);
                    Report(("OnAdLoad", "rewarded video loaded"), ("OnVideoCached", "rewarded video cached"));
                    break;
            }
        }, _options.AdLoadSeconds));
    }

    void ShowVideo()
    {
        if (Interlocked.Exchange(ref _loaded, 0) == 0)
        {
            // The game asks again only after a close; so that a failed load does not leave the player
            // without videos for the rest of the run, the host side starts a load of its own.
            Report(("OnEerro", "code 4014: no video is loaded; loading one"));
            LoadVideo();
            return;
        }
        var shown = _screen.ShowVideo(_options.VideoSeconds, "Burrow Bakery: carrot cake at dawn", new VideoBreak.Events
        {
            Shown = () => Report(("OnAdShow", "video shown"), ("OnAdExpose", "video exposed")),
            Clicked = () => Report(("OnAdClick", "video clicked")),
            Completed = () => Report(("OnVideoComplete", "video complete"), ("GetReward", null), ("OnReward", "reward granted")),
            Closed = completed => Report(("OnAdClose", completed ? "video closed after its end" : "video closed early")),
        });
        if (shown is null)
        {
            Volatile.Write(ref _loaded, 1);
            Report(("OnEerro", "code 4016: another video is already playing"));
        }
    }

    void ShowBanner()
    {
        if (_banner is { IsShown: true }) return;
        _banner = _screen.ShowPanel(BannerWindow, AdPanel.Place.Bottom, 640, 65, "Riverside Otter Spa", "Warm pools, cold fish.", new AdPanel.Events(), dislike: false);
    }
}
