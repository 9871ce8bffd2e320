using SevenTails.Platform.Host;

namespace SevenTails.Platform.Ads;

/// <summary>
/// The first ad network's SDK as the game sees it. Its callbacks come from its own threads, but its
/// engine-side layer queues every one and runs it on the main thread during a later frame, so the
/// listeners the game registers are only ever called on the main thread.
/// </summary>
public interface IAdSdk
{
    /// <summary>A new ad loader.</summary>
    IAdNative CreateAdNative();

    /// <summary>The one express-ad manager that shows and destroys express ads.</summary>
    IExpressAdManager ExpressAdManager { get; }
}

/// <summary>Starts loads; each answers through its listener, later, on the main thread.</summary>
public interface IAdNative
{
    void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener);
    void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener);
    void LoadNativeAd(AdSlot slot, INativeAdListener listener);
    void LoadNativeExpressAd(AdSlot slot, IExpressAdListener listener);
    void LoadExpressBannerAd(AdSlot slot, IExpressAdListener listener);
    void LoadExpressInterstitialAd(AdSlot slot, IExpressAdListener listener);
}

/// <summary>Shows express ads by handle in the host's activity, and destroys them.</summary>
public interface IExpressAdManager
{
    void ShowExpressFeedAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike);
    void ShowExpressBannerAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener, IDislikeInteractionCallback dislike);
    void ShowExpressInterstitialAd(IHostObject? activity, int handle, IExpressAdInteractionListener listener);
    void DestroyExpressAd(int handle);
}

public interface IRewardVideoAd
{
    void SetRewardAdInteractionListener(IRewardAdInteractionListener listener);
    void SetDownloadListener(IAppDownloadListener listener);
    void ShowRewardVideoAd();
}

public interface IFullScreenVideoAd
{
    void SetFullScreenVideoAdInteractionListener(IFullScreenVideoAdInteractionListener listener);
    void SetDownloadListener(IAppDownloadListener listener);
    void ShowFullScreenVideoAd();
}

public interface IExpressAd
{
    /// <summary>The number the express-ad manager knows this ad by.</summary>
    int Handle { get; }
    void SetExpressInteractionListener(IExpressAdInteractionListener listener);
    void SetDownloadListener(IAppDownloadListener listener);
    void SetSlideIntervalTime(int milliseconds);
}

/// <summary>A native ad as the engine side sees it; shown through the host-side native ad manager.</summary>
public interface INativeAd { }

// ---- load listeners ----

public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(IRewardVideoAd ad);
    void OnRewardVideoCached();
    void OnExpressRewardVideoAdLoad(IRewardVideoAd ad);
}

public interface IFullScreenVideoAdListener
{
    void OnError(int code, string message);
    void OnFullScreenVideoAdLoad(IFullScreenVideoAd ad);
    void OnFullScreenVideoCached();
    void OnExpressFullScreenVideoAdLoad(IFullScreenVideoAd ad);
}

public interface IExpressAdListener
{
    void OnError(int code, string message);
    void OnExpressAdLoad(IReadOnlyList<IExpressAd> ads);
}

public interface INativeAdListener
{
    void OnError(int code, string message);
    /// <summary><paramref name="ads"/> is a host-side list (its "size" and "get").</summary>
    void OnNativeAdLoad(IHostObject ads, INativeAd? ad);
}

// ---- interaction, dislike and download listeners ----

public interface IRewardAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnVideoError();
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName);
}

public interface IFullScreenVideoAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnSkippedVideo();
    void OnVideoError();
}

public interface IExpressAdInteractionListener
{
    void OnAdViewRenderSucc(IExpressAd ad, float width, float height);
    void OnAdViewRenderError(IExpressAd ad, int code, string message);
    void OnAdShow(IExpressAd ad);
    void OnAdClicked(IExpressAd ad);
    void OnAdClose(IExpressAd ad);
}

public interface IDislikeInteractionCallback
{
    void OnSelected(int position, string value);
    void OnCancel();
}

public interface INativeAdInteractionListener
{
    void OnAdClicked();
    void OnAdShow();
    void OnAdDismissed();
}

public interface IAppDownloadListener
{
    void OnIdle();
    void OnDownloadActive(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadPaused(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadFailed(long totalBytes, long currBytes, string fileName, string appName);
    void OnDownloadFinished(long totalBytes, string fileName, string appName);
    void OnInstalled(string fileName, string appName);
}
