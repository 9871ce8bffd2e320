using SevenTails.Engine;
using SevenTails.Game.Analytics;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Platform.Host;

namespace SevenTails.Game.Ads;

/// <summary>
/// The second ad network, which lives entirely in the app's host side. Requests go out as named calls
/// on the current activity; the host side answers by message delivery to this component's scene object
/// (named <see cref="HostNames.AdReceiverObject"/>), and only the operations marked as message receivers
/// can be reached that way. Which video is loaded, shown or closed is known only to the host side.
/// </summary>
public sealed class GdtAd : Component
{
    public const string InfoKey = "信息";

    public static GdtAd Instance = null!;

    /// <summary>The host side, given by the start scene.</summary>
    public IHostBridge? host;

    /// <summary>The engine's player class on the host side, looked up once before the first frame.</summary>
    public IHostClass? javaClass;

    /// <summary>The current activity; every request goes to it.</summary>
    public IHostObject? javaObject;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        javaClass = host?.FindClass(HostNames.PlayerClass);
        javaObject = javaClass?.GetStatic(HostNames.CurrentActivityField);
        if (javaObject is null) Log.Error($"GdtAd: the host side has no current activity ({HostNames.PlayerClass}.{HostNames.CurrentActivityField}); rewarded videos cannot be shown");
    }

    // ---- requests to the host side ----

    public void LoadRewardAd()
    {
        if (GameInit.isDebug) return;
        CallActivity(HostNames.LoadAdReward);
    }

    public void ShowRewardAd()
    {
        Td.ADEvent("广点通玩家点击请求播放激励视频", InfoKey, "玩家点击观看广告");
        if (GameInit.isDebug) return;
        _showAsked = CallActivity(HostNames.ShowAdReward);
        if (!_showAsked) NoVideo();
    }

    /// <summary>
    /// A video was asked for and has not begun: an error the host side reports meanwhile means
    /// there is none to play, and the player is told so on the screen (the analytics event alone
    /// would leave the button doing nothing they can see).
    /// </summary>
    bool _showAsked;
    /// <summary>What the notice says when no video can be shown now.</summary>
    public const int NoVideoText = 3500;

    NoticeLine? _notice;

    /// <summary>The "no video now" notice; null until one was needed.</summary>
    public NoticeLine? Notice => _notice;

    void NoVideo()
    {
        _showAsked = false;
        (_notice ??= GameObject.AddComponent<NoticeLine>()).Show(NoVideoText);
    }

    public void ShowBannerAd()
    {
        if (GameInit.isDebug) return;
        CallActivity(HostNames.ShowAdBanner);
    }

    public void HideBannerAd()
    {
        if (GameInit.isDebug) return;
        CallActivity(HostNames.HideAdBanner);
    }

    /// <summary>Asks the activity; false when nobody was there to ask.</summary>
    bool CallActivity(string method)
    {
        // Without an activity (a request before the lookup, or a host without one) there is nobody to ask.
        if (javaObject is null)
        {
            Log.Error($"GdtAd: '{method}' not sent: no activity");
            return false;
        }
        try
        {
            javaObject.Call(method);
            return true;
        }
        catch (MissingMethodException ex)
        {
            Log.Error($"GdtAd: the activity does not answer '{method}': {ex.Message}");
            return false;
        }
    }

    // ---- what the host side reports ----

    /// <summary>The player earned the reward of the video: it is granted now.</summary>
    [MessageReceiver]
    public void GetReward() => OnAd.Instance.CurAd();

    [MessageReceiver]
    public void GetInfoMation(string info) => Log.Info(info);

    [MessageReceiver]
    public void Test() { }

    [MessageReceiver] public void OnAdLoad(string msg) => Td.ADEvent("广电通激励视频加载成功", InfoKey, msg);
    [MessageReceiver] public void OnVideoCached(string msg) => Td.ADEvent("广点通激励视频缓存成功", InfoKey, msg);
    [MessageReceiver]
    public void OnAdShow(string msg)
    {
        _showAsked = false;
        Td.ADEvent("广点通激励视频展示", InfoKey, msg);
    }
    [MessageReceiver] public void OnAdExpose(string msg) => Td.ADEvent("广点通激励视曝光", InfoKey, msg);

    /// <summary>The network's own reward report: counted, but the reward comes with <see cref="GetReward"/>.</summary>
    [MessageReceiver] public void OnReward(string msg) => Td.ADEvent("广点通激励视奖励发放", InfoKey, msg);
    [MessageReceiver] public void OnAdClick(string msg) => Td.ADEvent("广点通激励视频被点击", InfoKey, msg);
    [MessageReceiver] public void OnVideoComplete(string msg) => Td.ADEvent("广点通激励视频播放完毕", InfoKey, msg);

    /// <summary>The video was closed (watched or not, failed or not): the next one is asked for at once.</summary>
    [MessageReceiver]
    public void OnAdClose(string msg)
    {
        Td.ADEvent("广点通激励视频被关闭", InfoKey, msg);
        MyAd.Instance.LoadRewardAdGdt();
    }

    [MessageReceiver]
    public void OnEerro(string msg)
    {
        Td.ADEvent("广点通激励视频错误", InfoKey, msg);
        if (_showAsked) NoVideo();
    }
}
