/*
 * Turns the first network's callbacks into log lines, analytics events and changes to the
 * adapter's fields. Each listener holds the TTAd given to its constructor and, being nested in it,
 * can call its private members. Load listeners store the ad that arrived, which is what lets a
 * later show find it; interaction listeners then follow that ad on the screen. The express
 * listeners also carry a kind number set by the load or show that built them, so one class serves
 * feed, banner and interstitial. For the rewarded video, the close callback starts the next load
 * through MyAd, and the reward callback goes to OnAd.
 */
using System.Globalization;
using SevenTails.Game.Analytics;
using SevenTails.Platform.Ads;
using SevenTails.Platform.Host;

namespace SevenTails.Game.Ads;

// The first network's callbacks, one listener class per SDK interface. Every one runs on the main
// thread (the SDK queues them), so they touch the adapter's fields without a lock.
public sealed partial class TTAd
{
    void Info(string message) => Log.Info(message);
    void Error(string message) => Log.Error(message);

    /// <summary>An analytics event whose value is its own name.</summary>
    static void Event(string name) => Td.ADEvent(name, InfoKey, name);

    /// <summary>
    /// Built by LoadReward for both orientations, so portrait and landscape rewarded videos report
    /// under the same event names.
    /// </summary>
    public sealed class RewardVideoAdListener(TTAd ttad) : IRewardVideoAdListener
    {
        /// <summary>
        /// The initializer reads the constructor parameter; method bodies see this field, which
        /// hides the parameter of the same name.
        /// </summary>
        public TTAd ttad = ttad;

        /// <summary>
        /// A failed load leaves rewardAd as it was, so a new load can be asked for. The code goes
        /// only to the log, the message also to analytics.
        /// </summary>
        public void OnError(int code, string message)
        {
            ttad.Error("OnRewardError: " + message + ",code:" + code.ToString(CultureInfo.InvariantCulture));
            Td.ADEvent("网盟激视频加载错误", InfoKey, message);
        }

        public void OnRewardVideoAdLoad(IRewardVideoAd ad)
        {
            ttad.Info("OnRewardVideoAdLoad");
            // Attaches the interaction and download listeners and fills rewardAd; until this has
            // run, a show only logs NotLoaded.
            ttad.KeepRewardVideo(ad);
            Event("网盟激视频加载成功");
        }

        public void OnRewardVideoCached()
        {
            ttad.Info("OnRewardVideoCached");
            Event("网盟激视频加载缓存成功");
        }

        /// <summary>
        /// Only counted: the ad is stored by OnRewardVideoAdLoad, not here.
        /// </summary>
        public void OnExpressRewardVideoAdLoad(IRewardVideoAd ad) => Event("网盟Express激视频加载成功");
    }

    /// <summary>
    /// Keeps the video the same way as RewardVideoAdListener, but writes only to the log and sends
    /// no analytics events.
    /// </summary>
    public sealed class ExpressRewardVideoAdListener(TTAd ttad) : IRewardVideoAdListener
    {
        public TTAd ttad = ttad;

        public void OnError(int code, string message) => ttad.Error("OnRewardError: " + message);

        public void OnRewardVideoAdLoad(IRewardVideoAd ad)
        {
            ttad.Info("OnRewardVideoAdLoad");
            ttad.KeepRewardVideo(ad);
        }

        public void OnRewardVideoCached() => ttad.Info("OnExpressRewardVideoCached");

        public void OnExpressRewardVideoAdLoad(IRewardVideoAd ad) { }
    }

    /// <summary>
    /// Left unsealed because ExpressFullScreenVideoAdListener inherits all its callbacks.
    /// </summary>
    public class FullScreenVideoAdListener(TTAd ttad) : IFullScreenVideoAdListener
    {
        public TTAd ttad = ttad;

        public void OnError(int code, string message) => ttad.Error("OnFullScreenError: " + message);

        public void OnFullScreenVideoAdLoad(IFullScreenVideoAd ad)
        {
            ttad.Info("OnFullScreenAdLoad");
            ttad.KeepFullScreenVideo(ad);
        }

        public void OnFullScreenVideoCached() => ttad.Info("OnFullScreenVideoCached");

        public void OnExpressFullScreenVideoAdLoad(IFullScreenVideoAd ad) { }
    }

    public sealed class ExpressFullScreenVideoAdListener(TTAd ttad) : FullScreenVideoAdListener(ttad);

    public sealed class ExpressAdListener(TTAd ttad, int type) : IExpressAdListener
    {
        public TTAd ttad = ttad;
        /// <summary>
        /// One of FeedKind, BannerKind or InterstitialKind; it selects the field that the loaded ad
        /// goes into.
        /// </summary>
        public int type = type;

        public void OnError(int code, string message) => ttad.Error("onExpressAdError: " + message);

        public void OnExpressAdLoad(IReadOnlyList<IExpressAd> ads)
        {
            ttad.Info("OnExpressAdLoad");
            // An empty list leaves the field unchanged. Only the first ad is taken, which matches
            // the express slots: they ask for one ad.
            if (ads.Count > 0) ttad.KeepExpress(type, ads[0]);
        }
    }

    /// <summary>
    /// The kind serves only to tell the log lines apart. No callback here changes the adapter, so a
    /// closed ad keeps its field until a hide or DisposeAds destroys it.
    /// </summary>
    public sealed class ExpressAdInteractionListener(TTAd ttad, int type) : IExpressAdInteractionListener
    {
        public TTAd ttad = ttad;
        public int type = type;

        /// <summary>
        /// The kind as plain digits: a banner showing logs "express OnAdShow,type:1".
        /// </summary>
        string Kind => type.ToString(CultureInfo.InvariantCulture);

        public void OnAdViewRenderSucc(IExpressAd ad, float width, float height) => ttad.Info("express OnAdViewRenderSucc,type:" + Kind);
        public void OnAdViewRenderError(IExpressAd ad, int code, string message) => ttad.Error("express OnAdViewRenderError,type:" + Kind);
        public void OnAdShow(IExpressAd ad) => ttad.Info("express OnAdShow,type:" + Kind);
        public void OnAdClicked(IExpressAd ad) => ttad.Info("express OnAdClicked,type:" + Kind);
        public void OnAdClose(IExpressAd ad) => ttad.Info("express OnAdClose,type:" + Kind);
    }

    public sealed class ExpressAdDislikeCallback(TTAd ttad, int type) : IDislikeInteractionCallback
    {
        public TTAd ttad = ttad;
        public int type = type;

        /// <summary>The player chose why they do not want the ad: it goes away for good.</summary>
        public void OnSelected(int position, string value)
        {
            ttad.Error("express dislike OnSelected:" + value);
            // Calls the adapter directly, so MyAd's debug check does not apply. The ad is
            // destroyed and its field cleared; a later show logs NotLoaded until another load
            // arrives. Kind 2 matches neither branch, and interstitials are shown without this
            // callback.
            if (type == BannerKind) ttad.HideBottomBanner();
            else if (type == FeedKind) ttad.HideCenterFeedAd();
        }

        public void OnCancel() => ttad.Error("express dislike OnCancel");
    }

    public sealed class NativeAdListener(TTAd ttad) : INativeAdListener
    {
        public TTAd ttad = ttad;

        public void OnError(int code, string message) => ttad.Error("OnNativeAdError: " + message);

        /// <summary>The first ad of the list serves both as the native banner and the native interstitial.</summary>
        public void OnNativeAdLoad(IHostObject ads, INativeAd? ad)
        {
            // The tests run left to right: a size that is null or not an int fails the first one,
            // and element 0 is requested only when the size is above 0. The ad parameter is not
            // read; the list alone decides.
            if (ads.Call(HostNames.ListSize) is int size && size > 0 && ads.Call(HostNames.ListGet, 0) is IHostObject first)
            {
                // Both fields get the same object, so one native load, of either type, makes
                // LoadNative refuse both types until DisposeAds clears them.
                ttad.mBannerAd = first;
                ttad.mIntersititialAd = first;
            }
            ttad.Info("OnNativeAdLoad");
        }
    }

    public sealed class NativeAdInteractionListener(TTAd ttad) : INativeAdInteractionListener
    {
        public TTAd ttad = ttad;

        public void OnAdClicked() => ttad.Info("NativeAd click");
        public void OnAdShow() => ttad.Info("NativeAd show");
        public void OnAdDismissed() => ttad.Info("NativeAd close");
    }

    /// <summary>
    /// Attached by KeepFullScreenVideo. Closing needs no clean-up here, because
    /// ShowFullScreenVideoAd has already cleared the field.
    /// </summary>
    public sealed class FullScreenAdInteractionListener(TTAd ttad) : IFullScreenVideoAdInteractionListener
    {
        public TTAd ttad = ttad;

        public void OnAdShow() => ttad.Info("fullScreenVideoAd show");
        public void OnAdVideoBarClick() => ttad.Info("fullScreenVideoAd bar click");
        public void OnAdClose() => ttad.Info("fullScreenVideoAd close");
        public void OnVideoComplete() => ttad.Info("fullScreenVideoAd complete");
        public void OnSkippedVideo() => ttad.Info("fullScreenVideoAd OnSkippedVideo");
        public void OnVideoError() => ttad.Info("fullScreenVideoAd OnVideoError");
    }

    /// <summary>
    /// Attached by KeepRewardVideo to each loaded video, before the video can be shown.
    /// </summary>
    public sealed class RewardAdInteractionListener(TTAd ttad) : IRewardAdInteractionListener
    {
        public TTAd ttad = ttad;

        public void OnAdShow()
        {
            ttad.Info("rewardVideoAd show");
            Event("网盟激视频展示");
        }

        public void OnAdVideoBarClick()
        {
            ttad.Info("rewardVideoAd bar click");
            Event("网盟激视频被点击");
        }

        /// <summary>The video is gone: it is let go and the next one is asked for.</summary>
        public void OnAdClose()
        {
            ttad.Info("rewardVideoAd close");
            Event("网盟激视频被关闭");
            // Must come before the load: LoadReward refuses while rewardAd is still set, so in the
            // other order no new video would be requested.
            MyAd.Instance.DisposeRward();
            MyAd.Instance.LoadRewardWm();
        }

        public void OnVideoComplete()
        {
            ttad.Info("rewardVideoAd complete");
            Event("网盟激视频播放完毕");
        }

        /// <summary>
        /// Reports only; the video stays in rewardAd, since letting it go and reloading belong to
        /// OnAdClose.
        /// </summary>
        public void OnVideoError()
        {
            ttad.Error("rewardVideoAd error");
            Event("网盟激视频播放错误");
        }

        /// <summary>The reward is granted whatever the verified flag says; the flag only goes to the log.</summary>
        public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName)
        {
            // The amount and name are only logged. For true, 3 and 金币 the line reads "verify:True
            // amount:3 name:金币".
            ttad.Info("verify:" + (rewardVerify ? "True" : "False") + " amount:" + rewardAmount.ToString(CultureInfo.InvariantCulture) + " name:" + rewardName);
            // What is granted depends on OnAd.adType at this moment: 2 gives a hint, 1 stamina, 0
            // nothing. The type is not reset afterwards, so a second callback would grant again.
            OnAd.Instance.CurAd();
            Event("网盟激视频奖励发放");
        }
    }

    /// <summary>
    /// Set on rewarded, full-screen and express ads. The byte counts and names are dropped; each
    /// state logs a fixed text, a failed download at error level.
    /// </summary>
    public sealed class AppDownloadListener(TTAd ttad) : IAppDownloadListener
    {
        public TTAd ttad = ttad;

        public void OnIdle() { }
        public void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName) => ttad.Info("下载中，点击下载区域暂停");
        public void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName) => ttad.Info("下载暂停，点击下载区域继续");
        public void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName) => ttad.Error("下载失败，点击下载区域重新下载");
        public void OnDownloadFinished(long totalBytes, string fileName, string appName) => ttad.Info("下载完成，点击下载区域重新下载");
        public void OnInstalled(string fileName, string appName) => ttad.Info("安装完成，点击下载区域打开");
    }
}
