/*
 * Takes each ad kind along one path: a load method sends a slot with a new listener, the listener
 * fills that kind's field in a later frame, and a show method reads the field or logs NotLoaded
 * when it is null. What empties the field differs by kind: a rewarded video stays until it is
 * disposed of, a full-screen video is dropped as soon as it is shown, express ads are destroyed
 * through the SDK's manager, and native ads stay until DisposeAds. The SDK has to be set before
 * the first load, while the activity and native ad manager are looked up on first use and then
 * kept.
 */
using SevenTails.Engine;
using SevenTails.Game.Analytics;
using SevenTails.Platform.Ads;
using SevenTails.Platform.Host;

namespace SevenTails.Game.Ads;

/// <summary>
/// The first ad network: builds the ad slots, loads ads through the network's SDK, keeps what loaded,
/// shows and destroys it, and takes the SDK's callbacks through listener objects of its own (a new
/// one for every load, loaded video and shown express ad). The SDK runs every callback on the main
/// thread during a later frame. The game uses the express banner, the express feed ad and the reload of
/// the rewarded video; the other kinds are complete but asked for by nobody.
/// </summary>
public sealed partial class TTAd : Component
{
    /// <summary>
    /// The parameter key under which this adapter's analytics events carry their value.
    /// </summary>
    public const string InfoKey = "信息";
    public const string NotLoaded = "请先加载广告", AlreadyLoaded = "广告已经加载";

    /// <summary>Express ads by kind, as the listeners carry it.</summary>
    public const int FeedKind = 0, BannerKind = 1, InterstitialKind = 2;

    /// <summary>Placement ids fixed in the build for the slots that have no setting of their own (FS1, FS2, EI, NI).</summary>
    public const string FullScreenId1 = "945071021", FullScreenId2 = "945071022", InterstitialId = "945071023", NativeInterstitialId = "945071024";

    /// <summary>
    /// Null until Awake has run, so other components should not use it from their own Awake.
    /// </summary>
    public static TTAd Instance = null!;

    /// <summary>The SDK and the host side, given by the start scene.</summary>
    public IAdSdk? sdk;
    /// <summary>
    /// May be null: the lookups then give null instead of throwing.
    /// </summary>
    public IHostBridge? host;

    public string iosBottomId = "", iosCenterId = "", iosFullId = "", iosRewardId = "";
    public string androidBottomId = "";
    /// <summary>The centre feed ad's placement, also the native banner's.</summary>
    public string androidCenterId = "";
    public string androidFullId = "";
    /// <summary>
    /// Used by both rewarded loads; portrait and landscape share this placement.
    /// </summary>
    public string androidRewardId = "";

    public IAdNative? adNative;
    /// <summary>
    /// Null until a load's callback arrives. While it is set, LoadReward refuses; DisposeReward and
    /// DisposeAds clear it.
    /// </summary>
    public IRewardVideoAd? rewardAd;
    public IFullScreenVideoAd? fullScreenVideoAd;
    public INativeAd? bannerAd, intersititialAd;
    /// <summary>
    /// Host-side objects, filled together by NativeAdListener with the same ad.
    /// </summary>
    public IHostObject? mBannerAd, mIntersititialAd;
    public IHostObject? activity;
    public IHostObject? mNativeAdManager;
    /// <summary>
    /// Each stays set while its ad is on the screen, because destroying the ad needs the handle
    /// held here.
    /// </summary>
    public IExpressAd? mExpressFeedad, mExpressBannerAd, mExpressInterstitialAd;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// Created on the first load and reused for later ones.
    /// </summary>
    public IAdNative AdNative => adNative ??= Sdk.CreateAdNative();

    /// <summary>
    /// Throws if no SDK was given. Shows and hides check their field first, so with nothing loaded
    /// they return without reaching this.
    /// </summary>
    IAdSdk Sdk => sdk ?? throw new InvalidOperationException("TTAd: no ad SDK was given to the scene");

    // ---- rewarded video ----

    public void LoadExpressRewardAd() => LoadReward(AdOrientation.Vertical);

    public void LoadRewardAd() => LoadReward(AdOrientation.Horizontal);

    void LoadReward(AdOrientation orientation)
    {
        // One rewarded video is held at a time. A video that was shown still counts as held until
        // its close callback disposes of it.
        if (rewardAd is not null)
        {
            Log.Error(AlreadyLoaded);
            return;
        }
        // The size stays 1080 by 1920 for both orientations. The reward name and amount go to the
        // network only; the game's own reward is chosen by OnAd.
        var slot = new AdSlot.Builder()
            .SetCodeId(androidRewardId)
            .SetSupportDeepLink(true)
            .SetImageAcceptedSize(1080, 1920)
            .SetRewardName("金币")
            .SetRewardAmount(3)
            .SetUserID("user123")
            .SetMediaExtra("media_extra")
            .SetOrientation(orientation)
            .Build();
        AdNative.LoadRewardVideoAd(slot, new RewardVideoAdListener(this));
    }

    public void ShowExpressRewardAd()
    {
        if (rewardAd is null)
        {
            Log.Error(NotLoaded);
            return;
        }
        // The field is not cleared here; RewardAdInteractionListener.OnAdClose does that before it
        // asks for the next video.
        rewardAd.ShowRewardVideoAd();
    }

    public void ShowRewardAd()
    {
        // Sent before the check for a loaded video, so the event counts requests, including those
        // that end in NotLoaded.
        Td.ADEvent("网盟玩家点击请求播放激励视频", InfoKey, "玩家点击观看广告");
        ShowExpressRewardAd();
    }

    /// <summary>
    /// Only drops the reference, with no call to the SDK; it makes the next LoadReward possible.
    /// </summary>
    public void DisposeReward() => rewardAd = null;

    // ---- full-screen video ----

    public void LoadFullScreenVideoAd() => LoadFullScreen(FullScreenId1);

    public void LoadExpressFullScreenVideoAd() => LoadFullScreen(FullScreenId2);

    /// <summary>
    /// Unlike LoadReward it does not check for a held video: the one that arrives last takes the
    /// field. Both placements share that field.
    /// </summary>
    void LoadFullScreen(string id)
    {
        var slot = new AdSlot.Builder()
            .SetCodeId(id)
            .SetSupportDeepLink(true)
            .SetImageAcceptedSize(1080, 1920)
            .SetOrientation(AdOrientation.Horizontal)
            .Build();
        AdNative.LoadFullScreenVideoAd(slot, new FullScreenVideoAdListener(this));
    }

    public void ShowFullScreenVideoAd()
    {
        if (fullScreenVideoAd is null)
        {
            Log.Error(NotLoaded);
            return;
        }
        fullScreenVideoAd.ShowFullScreenVideoAd();
        // One load serves one show: a second call logs NotLoaded until another video has been
        // loaded.
        fullScreenVideoAd = null;
    }

    /// <summary>
    /// Both full-screen placements end up in the same field, so one show method serves both.
    /// </summary>
    public void ShowExpressFullScreenVideoAd() => ShowFullScreenVideoAd();

    // ---- express banner, feed and interstitial ----

    static AdSlot ExpressSlot(string id, float width, AdOrientation orientation, float height = 0) => new AdSlot.Builder()
        .SetCodeId(id)
        .SetSupportDeepLink(true)
        .SetImageAcceptedSize(1080, 1920)
        .SetExpressViewAcceptedSize(width, height)
        .SetAdCount(1)
        .SetOrientation(orientation)
        .Build();

    /// <summary>
    /// BannerKind travels with the listener and brings the ad back into mExpressBannerAd. This is
    /// the only express load that gives a height: 640 by 65.
    /// </summary>
    public void LoadExpressBannerAd() =>
        AdNative.LoadExpressBannerAd(ExpressSlot(androidBottomId, 640, AdOrientation.Vertical, 65), new ExpressAdListener(this, BannerKind));

    /// <summary>
    /// Leaves the height at its default, so the slot asks for 350 by 0.
    /// </summary>
    public void LoadExpressFeedAd() =>
        AdNative.LoadNativeExpressAd(ExpressSlot(androidCenterId, 350, AdOrientation.Vertical), new ExpressAdListener(this, FeedKind));

    public void LoadExpressInterstitialAd() =>
        AdNative.LoadExpressInterstitialAd(ExpressSlot(InterstitialId, 350, AdOrientation.Unset), new ExpressAdListener(this, InterstitialKind));

    public void ShowExpressBannerAd()
    {
        var ad = mExpressBannerAd;
        if (ad is null)
        {
            Log.Error(NotLoaded);
            return;
        }
        ad.SetSlideIntervalTime(30000);
        var interaction = new ExpressAdInteractionListener(this, BannerKind);
        var dislike = new ExpressAdDislikeCallback(this, BannerKind);
        // Set before the show, so that a download started from the ad already has its listener.
        ad.SetDownloadListener(new AppDownloadListener(this));
        Sdk.ExpressAdManager.ShowExpressBannerAd(GetActivity(), ad.Handle, interaction, dislike);
    }

    public void ShowExpressFeedAd()
    {
        var ad = mExpressFeedad;
        if (ad is null)
        {
            Log.Error(NotLoaded);
            return;
        }
        var interaction = new ExpressAdInteractionListener(this, FeedKind);
        var dislike = new ExpressAdDislikeCallback(this, FeedKind);
        // For the feed ad the interaction listener is set on the ad and also passed to the
        // manager; the banner's goes to the manager only.
        ad.SetExpressInteractionListener(interaction);
        ad.SetDownloadListener(new AppDownloadListener(this));
        Sdk.ExpressAdManager.ShowExpressFeedAd(GetActivity(), ad.Handle, interaction, dislike);
    }

    /// <summary>
    /// Takes no dislike callback and has no hide method of its own; DisposeAds is what destroys
    /// this ad.
    /// </summary>
    public void ShowExpressInterstitialAd()
    {
        var ad = mExpressInterstitialAd;
        if (ad is null)
        {
            Log.Error(NotLoaded);
            return;
        }
        var interaction = new ExpressAdInteractionListener(this, InterstitialKind);
        ad.SetDownloadListener(new AppDownloadListener(this));
        Sdk.ExpressAdManager.ShowExpressInterstitialAd(GetActivity(), ad.Handle, interaction);
    }

    public void HideBottomBanner() => DestroyExpress(ref mExpressBannerAd);

    public void HideCenterFeedAd() => DestroyExpress(ref mExpressFeedad);

    /// <summary>
    /// Takes the field by reference so that it can clear the caller's own field. With nothing held
    /// it does nothing, so hiding twice in a row is harmless.
    /// </summary>
    void DestroyExpress(ref IExpressAd? field)
    {
        if (field is null) return;
        // Comes before the clearing, since the handle is read from the field.
        Sdk.ExpressAdManager.DestroyExpressAd(field.Handle);
        field = null;
    }

    // ---- native banner and interstitial ----

    public void LoadNativeNannerAd() => LoadNative(mBannerAd, androidCenterId, NativeAdType.Banner);

    public void LoadNativeIntersititialAd() => LoadNative(mIntersititialAd, NativeInterstitialId, NativeAdType.Interstitial);

    void LoadNative(IHostObject? held, string id, NativeAdType type)
    {
        // Either native field blocks its own load, and since the listener fills both at once, a
        // loaded banner also blocks the interstitial.
        if (held is not null)
        {
            Log.Error(AlreadyLoaded);
            return;
        }
        var slot = new AdSlot.Builder()
            .SetCodeId(id)
            .SetSupportDeepLink(true)
            .SetImageAcceptedSize(600, 257)
            .SetNativeAdType(type)
            .SetAdCount(1)
            .Build();
        AdNative.LoadNativeAd(slot, new NativeAdListener(this));
    }

    public void ShowNativeNannerAd() => ShowNative(mBannerAd, HostNames.ShowNativeBanner);

    public void ShowNativeIntersititialAd() => ShowNative(mIntersititialAd, HostNames.ShowNativeInterstitial);

    /// <summary>
    /// Used for both native types; only the host method name differs. The ad stays in its field
    /// afterwards, so it can be shown again without a new load.
    /// </summary>
    void ShowNative(IHostObject? ad, string method)
    {
        if (ad is null)
        {
            Log.Error(NotLoaded);
            return;
        }
        var manager = GetNativeAdManager();
        if (manager is null)
        {
            Log.Error($"TTAd: the host side has no native ad manager ({HostNames.NativeAdManagerClass}); the native ad is not shown");
            return;
        }
        // Reads the activity field directly; GetNativeAdManager fills it when it first looks up
        // the manager.
        manager.Call(method, activity, ad);
    }

    // ---- host-side lookups ----

    public IHostObject? GetActivity()
    {
        // A found activity is kept for good. A null result is not, so the next call looks again.
        activity ??= host?.FindClass(HostNames.PlayerClass)?.GetStatic(HostNames.CurrentActivityField);
        return activity;
    }

    public IHostObject? GetNativeAdManager()
    {
        if (mNativeAdManager is not null) return mNativeAdManager;
        // Called for its effect on the activity field, which ShowNative passes on; the returned
        // value is not needed here.
        GetActivity();
        mNativeAdManager = host?.FindClass(HostNames.NativeAdManagerClass)?.CallStatic(HostNames.NativeAdManagerAccessor);
        return mNativeAdManager;
    }

    /// <summary>
    /// Releases what is loaded but keeps adNative, the activity and the manager, so new loads can
    /// follow. Only express ads need a destroy call; for the others the reference is dropped.
    /// </summary>
    public void DisposeAds()
    {
        rewardAd = null;
        fullScreenVideoAd = null;
        mBannerAd = null;
        mIntersititialAd = null;
        DestroyExpress(ref mExpressFeedad);
        DestroyExpress(ref mExpressBannerAd);
        DestroyExpress(ref mExpressInterstitialAd);
    }

    /// <summary>The loaded express ad of a kind is kept in its field; other kinds change nothing.</summary>
    void KeepExpress(int kind, IExpressAd ad)
    {
        // The kind is the one the load method gave its listener: LoadExpressBannerAd passes 1, so
        // its ad lands in mExpressBannerAd.
        switch (kind)
        {
            case FeedKind: mExpressFeedad = ad; break;
            case BannerKind: mExpressBannerAd = ad; break;
            case InterstitialKind: mExpressInterstitialAd = ad; break;
        }
    }

    void KeepRewardVideo(IRewardVideoAd ad)
    {
        // Without this listener the reward would not be granted and closing would not load the
        // next video. The ad is stored last, once both listeners are on it.
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(this));
        ad.SetDownloadListener(new AppDownloadListener(this));
        rewardAd = ad;
    }

    /// <summary>
    /// Same order as for the rewarded video: listeners first, then the field that makes the video
    /// available to a show.
    /// </summary>
    void KeepFullScreenVideo(IFullScreenVideoAd ad)
    {
        ad.SetFullScreenVideoAdInteractionListener(new FullScreenAdInteractionListener(this));
        ad.SetDownloadListener(new AppDownloadListener(this));
        fullScreenVideoAd = ad;
    }

    /// <summary>
    /// Clears only the static reference; the component and the ads it holds are not touched. Awake
    /// of the next TTAd sets it again.
    /// </summary>
    internal static void ResetClassWide() => Instance = null!;
}
