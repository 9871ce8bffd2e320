using SevenTails.Engine;
using SevenTails.Platform.Ads;
using SevenTails.Platform.Analytics;
using SevenTails.Platform.Host;
using SevenTails.Toolkit;

namespace SevenTails.Platform;

/// <summary>
/// The platform parts the game talks to: the first ad network's SDK, the app's host side (which hosts
/// the second ad network) and the analytics service. The program that puts the game together chooses
/// them; the game only sees these interfaces.
/// </summary>
public sealed record PlatformServices(IAdSdk AdSdk, IHostBridge Host, IAnalyticsSdk Analytics)
{
    /// <summary>The game's own play events for the studio's back end (none unless the platform records them).</summary>
    public IPlayEvents PlayEvents { get; init; } = new NoPlayEvents();

    /// <summary>A platform that shows no ad and reports nothing: loads never answer, calls are accepted.</summary>
    public static PlatformServices Inert() => new(new InertAdSdk(), new InertHost(), new InertAnalytics());

    sealed class InertAdSdk : IAdSdk, IAdNative, IExpressAdManager
    {
        public IAdNative CreateAdNative() => this;
        public IExpressAdManager ExpressAdManager => this;
        public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener) { }
        public void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener) { }
        public void LoadNativeAd(AdSlot slot, INativeAdListener listener) { }
        public void LoadNativeExpressAd(AdSlot slot, IExpressAdListener listener) { }
        public void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener) { }
        public void LoadExpressInterstitialAd(AdSlot slot, IExpressAdListener listener) { }
        public void ShowExpressFeedAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike) { }
        public void ShowExpressBannerAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike) { }
        public void ShowExpressInterstitialAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener) { }
        public void DestroyExpressAd(int handle) { }
    }

    sealed class InertHost : IHostBridge, IHostClass, IHostObject
    {
        public string Name => HostNames.PlayerClass;
        public IHostClass? FindClass(string name) => this;
        public IHostObject? GetStatic(string field) => this;
        public IHostObject? CallStatic(string method, params object?[] args) => this;
        public object? Call(string method, params object?[] args) => method == HostNames.ListSize ? 0 : null;
    }

    sealed class InertAnalytics : IAnalyticsSdk, IAnalyticsAccount
    {
        public void Start(string appId, string channelId) { }
        public string GetDeviceId() => "";
        public IAnalyticsAccount SetAccount(string accountId) => this;
        public void OnReward(double amount, string reason) { }
        public void OnPurchase(string item, int count, double price) { }
        public void OnEvent(string name, IReadOnlyDictionary<string, object> parameters) { }
        public void SetLevel(int level) { }
    }
}

/// <summary>What the platform is made with when the start scene is built.</summary>
public sealed record PlatformContext(GameRuntime Runtime, Stage Stage, StandInOptions Options);

/// <summary>
/// How the desktop stand-ins behave, from the game's settings (and --config): whether ad loads succeed,
/// fail, come back empty or never answer, how long a load takes, and how long a rewarded video plays.
/// </summary>
public sealed record StandInOptions
{
    public AdLoadOutcome AdLoad { get; init; } = AdLoadOutcome.Ok;
    public double AdLoadSeconds { get; init; } = 0.5;
    public double VideoSeconds { get; init; } = 5;
    /// <summary>Where the play events go (the back end's /v1/events); empty: they are not sent.</summary>
    public string EventsUrl { get; init; } = "";
    /// <summary>Seconds between two looks for play events to send.</summary>
    public double UploadSeconds { get; init; } = 30;
}

public enum AdLoadOutcome { Ok, Fail, Empty, Never }
