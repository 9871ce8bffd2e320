/*
 * Simulates an ad network: a load goes through Load, which picks the answer from the settings and
 * hands the listener a video, a native ad or an express ad. A video keeps its own listeners and
 * goes straight to the screen when shown, whereas an express ad is named by a handle that the
 * caller passes back to show or destroy it. An express ad must therefore have finished loading
 * before it is shown, and it stays known until DestroyExpressAd. Videos and express ads take their
 * texts from one shared rotation of adverts.
 */
using SevenTails.Engine;
using SevenTails.Platform.Ads;
using SevenTails.Platform.Host;

namespace SevenTails.Platform.Desktop;

/// <summary>
/// The desktop's first ad network. Loads are worked out on the network's own thread and answer, as
/// the settings say (succeed, fail, come back empty or never), after the configured load time;
/// every callback goes through the engine-side queue and runs on the main thread in a later frame.
/// Loaded ads are drawn by the <see cref="AdScreen"/>: videos as a break, express and native ads as
/// panels.
/// </summary>
public sealed class StandInAdSdk : IAdSdk, IAdNative, IExpressAdManager
{
    public const int NoFillCode = 20001;
    public const string BannerWindow = "AdBanner", FeedWindow = "AdFeed", InterstitialWindow = "AdInterstitial";

    static readonly (string Headline, string Copy)[] Adverts =
    [
        ("Acorn & Co. Picnic Baskets", "Woven by hand. Big enough for seven friends."),
        ("Riverside Otter Spa", "Warm pools, cold fish, no questions asked."),
        ("Foxglove Tailor", "Made-to-measure scarves for every tail."),
        ("Burrow Bakery", "Carrot cake, fresh from the oven at dawn."),
    ];

    readonly GameRuntime _runtime;
    readonly AdScreen _screen;
    readonly StandInOptions _options;
    readonly PlatformThread _thread;
    /// <summary>
    /// Loaded express ads by handle. Closing a panel leaves the entry here, so the same ad can be
    /// shown again; only DestroyExpressAd takes it out.
    /// </summary>
    readonly Dictionary<int, ExpressAd> _express = new();
    /// <summary>
    /// Panels now on screen, by handle. Its keys are a subset of those in _express, because a show
    /// needs a loaded ad and a destroy clears both.
    /// </summary>
    readonly Dictionary<int, AdPanel> _shown = new();
    /// <summary>
    /// The last handle given out; it is incremented before use, so the first ad gets 1.
    /// </summary>
    int _nextHandle;
    int _advert;

    public StandInAdSdk(GameRuntime runtime, AdScreen screen, StandInOptions options, PlatformThread thread)
    {
        _runtime = runtime;
        _screen = screen;
        _options = options;
        _thread = thread;
    }

    public IAdNative CreateAdNative() => this;
    public IExpressAdManager ExpressAdManager => this;

    (string Headline, string Copy) NextAdvert() => Adverts[_advert++ % Adverts.Length];

    /// <summary>Works out a load on the network's thread and answers after the load time.</summary>
    void Load(Action<Action<Action, double>> ok, Action<int, string> error, Action empty)
    {
        // The settings are read here, on the caller's side, so a change made while the load is
        // under way affects only later loads. With Never the listener gets no answer at all, not
        // even an error.
        var outcome = _options.AdLoad;
        double delay = _options.AdLoadSeconds;
        if (outcome == AdLoadOutcome.Never) return;
        _thread.Run(raise =>
        {
            switch (outcome)
            {
                case AdLoadOutcome.Fail: raise(() => error(40001, "ad request failed (adLoad=fail)"), delay); break;
                case AdLoadOutcome.Empty: raise(empty, delay); break;
                // The success branch gets a raise that already includes the load time, so callers
                // pass only the extra wait. With a load time of 2 seconds, extras of 0 and 0.1
                // answer at 2 and 2.1 seconds.
                default: ok((callback, extra) => raise(callback, delay + extra)); break;
            }
        });
    }

    // ---- loads ----

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener) => Load(
        raise =>
        {
            var video = new Video(this, slot, rewarded: true);
            raise(() => listener.OnRewardVideoAdLoad(video), 0);
            // The extra 0.1 seconds keeps the cached report behind the load report, so the
            // listener has its video first.
            raise(listener.OnRewardVideoCached, 0.1);
        },
        listener.OnError,
        () => listener.OnError(NoFillCode, "no ad to fill this slot (adLoad=empty)"));

    public void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener) => Load(
        raise =>
        {
            var video = new Video(this, slot, rewarded: false);
            raise(() => listener.OnFullScreenVideoAdLoad(video), 0);
            raise(listener.OnFullScreenVideoCached, 0.1);
        },
        listener.OnError,
        () => listener.OnError(NoFillCode, "no ad to fill this slot (adLoad=empty)"));

    /// <summary>
    /// An empty answer counts as a successful load with an empty list, unlike the video loads,
    /// which report NoFillCode as an error. Listeners have to check the list size.
    /// </summary>
    public void LoadNativeAd(AdSlot slot, INativeAdListener listener) => Load(
        raise => raise(() => listener.OnNativeAdLoad(new HostList([new NativeAdObject(slot)]), null), 0),
        listener.OnError,
        () => listener.OnNativeAdLoad(new HostList([]), null));

    public void LoadNativeExpressAd(AdSlot slot, IExpressAdListener listener) => LoadExpress(slot, listener, AdPanel.Place.Feed, FeedWindow);
    public void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener) => LoadExpress(slot, listener, AdPanel.Place.Bottom, BannerWindow);
    public void LoadExpressInterstitialAd(AdSlot slot, IExpressAdListener listener) => LoadExpress(slot, listener, AdPanel.Place.Middle, InterstitialWindow);

    void LoadExpress(AdSlot slot, IExpressAdListener listener, AdPanel.Place place, string window)
    {
        // The handle is taken before the outcome is known, so a failed, empty or unanswered load
        // uses up a number and handles may have gaps.
        int handle = ++_nextHandle;
        Load(
            raise =>
            {
                // The height an express view may choose: a feed ad takes a card's.
                float height = slot.ExpressHeight > 0 ? slot.ExpressHeight : 260;
                // A width that is zero or negative falls back to 350, as the height does to 260,
                // so a slot without sizes gives a 350 by 260 panel.
                var ad = new ExpressAd(handle, slot.ExpressWidth > 0 ? slot.ExpressWidth : 350, height, place, window);
                raise(() =>
                {
                    // Registering inside the raised callback keeps _express off the network's
                    // thread. It comes before the listener call, so the listener may show the ad
                    // by its handle at once.
                    _express[handle] = ad;
                    listener.OnExpressAdLoad([ad]);
                }, 0);
            },
            listener.OnError,
            () => listener.OnExpressAdLoad([]));
    }

    // ---- express-ad manager ----

    public void ShowExpressFeedAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike) =>
        ShowExpress(handle, listener, dislike);

    public void ShowExpressBannerAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike) =>
        ShowExpress(handle, listener, dislike);

    /// <summary>
    /// An interstitial passes no dislike callback, which is what gives its panel a close control in
    /// ShowExpress.
    /// </summary>
    public void ShowExpressInterstitialAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener) =>
        ShowExpress(handle, listener, null);

    void ShowExpress(int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback? dislike)
    {
        if (!_express.TryGetValue(handle, out var ad))
        {
            _runtime.Log.Error($"ad network: no express ad {handle} to show (not loaded, or destroyed)");
            return;
        }
        // A second show while the panel is up does nothing: the first listener stays in place and
        // the new one hears nothing.
        if (_shown.ContainsKey(handle)) return;
        var (headline, copy) = NextAdvert();
        var events = new AdPanel.Events
        {
            Clicked = () => _thread.Raise(() => listener.OnAdClicked(ad)),
            Disliked = dislike is null ? null : (position, text) => _thread.Raise(() => dislike.OnSelected(position, text)),
            DislikeCancelled = dislike is null ? null : () => _thread.Raise(dislike.OnCancel),
            Closed = () =>
            {
                // The panel goes at once and the report follows through the queue, so by the time
                // OnAdClose runs the handle is free to be shown again.
                Remove(handle);
                _thread.Raise(() => listener.OnAdClose(ad));
            },
        };
        // A panel offers either dislike or close, depending on whether a dislike callback was
        // given. Choosing a dislike only reports the choice; the entry in _shown stays until the
        // ad is closed or destroyed.
        _shown[handle] = _screen.ShowPanel(ad.Window, ad.Where, ad.Width, ad.Height, headline, copy, events, dislike: dislike is not null, closable: dislike is null);
        _thread.Raise(() => listener.OnAdViewRenderSucc(ad, ad.Width, ad.Height));
        _thread.Raise(() => listener.OnAdShow(ad));
    }

    /// <summary>
    /// Takes down the panel, if one is up, without reporting OnAdClose. An unknown or already
    /// destroyed handle is ignored.
    /// </summary>
    public void DestroyExpressAd(int handle)
    {
        Remove(handle);
        _express.Remove(handle);
    }

    void Remove(int handle)
    {
        if (_shown.Remove(handle, out var panel)) panel.Remove();
    }

    /// <summary>The express ad whose handle that is, while it is loaded and not destroyed.</summary>
    public bool IsLoaded(int handle) => _express.ContainsKey(handle);

    // ---- the ads ----

    sealed class ExpressAd(int handle, float width, float height, AdPanel.Place where, string window) : IExpressAd
    {
        public int Handle { get; } = handle;
        public float Width { get; } = width;
        public float Height { get; } = height;
        public AdPanel.Place Where { get; } = where;
        public string Window { get; } = window;
        public int SlideMilliseconds { get; private set; }
        /// <summary>
        /// Events go to the listener passed to the show call, so one set here receives nothing.
        /// </summary>
        public void SetExpressInteractionListener(IExpressAdInteractionListener listener) { }
        public void SetDownloadListener(IAppDownloadListener listener) { }
        public void SetSlideIntervalTime(int milliseconds) => SlideMilliseconds = milliseconds;
    }

    /// <summary>A rewarded or full-screen video: each show is a video break of the configured length.</summary>
    sealed class Video(StandInAdSdk sdk, AdSlot slot, bool rewarded) : IRewardVideoAd, IFullScreenVideoAd
    {
        /// <summary>
        /// The listeners are looked up when a raised event runs, not when the video starts, so one
        /// set during the video still gets the later events. One that is not set is skipped.
        /// </summary>
        IRewardAdInteractionListener? _reward;
        IFullScreenVideoAdInteractionListener? _full;

        public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener) => _reward = listener;
        public void SetFullScreenVideoAdInteractionListener(IFullScreenVideoAdInteractionListener listener) => _full = listener;
        public void SetDownloadListener(IAppDownloadListener listener) { }
        public void ShowRewardVideoAd() => Show();
        public void ShowFullScreenVideoAd() => Show();

        void Show()
        {
            var thread = sdk._thread;
            var (headline, _) = sdk.NextAdvert();
            var shown = sdk._screen.ShowVideo(sdk._options.VideoSeconds, headline, new VideoBreak.Events
            {
                Shown = () => thread.Raise(() => { _reward?.OnAdShow(); _full?.OnAdShow(); }),
                Clicked = () => thread.Raise(() => { _reward?.OnAdVideoBarClick(); _full?.OnAdVideoBarClick(); }),
                Completed = () => thread.Raise(() =>
                {
                    _reward?.OnVideoComplete();
                    _full?.OnVideoComplete();
                    // The reward is verified only on completion and after OnVideoComplete, so a
                    // video closed early pays nothing. The amount and name come from the slot that
                    // was loaded, with an empty name in place of null.
                    if (rewarded) _reward?.OnRewardVerify(true, slot.RewardAmount, slot.RewardName ?? "");
                }),
                Closed = completed => thread.Raise(() =>
                {
                    // Only the full-screen listener hears of a skip, and it does so before the
                    // close. A rewarded listener has to tell an early close by the missing
                    // OnRewardVerify.
                    if (!completed) _full?.OnSkippedVideo();
                    _reward?.OnAdClose();
                    _full?.OnAdClose();
                }),
            });
            // A null result means the screen did not start the video, so the listeners get an
            // error instead of the show events. The advert taken for it is still used up.
            if (shown is null) thread.Raise(() => { _reward?.OnVideoError(); _full?.OnVideoError(); });
        }
    }

    /// <summary>A native ad as the host side holds it; the native ad manager shows it.</summary>
    internal sealed class NativeAdObject(AdSlot slot) : IHostObject
    {
        public AdSlot Slot { get; } = slot;
        public object? Call(string method, params object?[] args) => throw new MissingMethodException(nameof(NativeAdObject), method);
    }

    internal sealed class HostList(IHostObject[] items) : IHostObject
    {
        /// <summary>
        /// Answers the list calls by method name. With one item, index 0 returns it, while index 1,
        /// a negative index or an argument that is not an int throws just as an unknown method
        /// does.
        /// </summary>
        public object? Call(string method, params object?[] args) => method switch
        {
            HostNames.ListSize => items.Length,
            HostNames.ListGet when args is [int i] && i >= 0 && i < items.Length => items[i],
            _ => throw new MissingMethodException(nameof(HostList), method),
        };
    }
}
