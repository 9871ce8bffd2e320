/*
 * Drives TTAd, partly through MyAd, against a TestPlatform that records requests, shows, destroyed
 * ads and analytics. Boot starts the game, lets the startup loads answer and empties the records,
 * so a test begins with a banner and a feed ad held but a clean trace. A test then picks how the
 * fake network answers, calls load or show methods and runs the host for a moment so that the
 * answers arrive. The outcome is read from the ad fields of TTAd, the records and the game's error
 * log.
 */
using SevenTails.Game.Ads;
using SevenTails.Game.Game;
using SevenTails.Platform.Ads;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The first network's adapter in the booted game: its load guards, failed and empty loads, the
/// express ads' show, hide and dislike, its own rewarded video and the native ads.
/// </summary>
public class FirstAdNetworkTests
{
    static BootedGame Boot(TestPlatform platform)
    {
        var game = new BootedGame(platform);
        // The startup loads must be answered before the records are cleared, or their entries
        // would mix with the test's own. Clearing removes the records only; the ads already loaded
        // stay held.
        game.Host.RunFor(0.2);
        platform.Trace.Clear();
        platform.Ads.Loads.Clear();
        platform.Analytics.Reports.Clear();
        return game;
    }

    [Fact]
    public void A_held_rewarded_video_refuses_a_new_load_but_a_pending_load_does_not()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        var tt = TTAd.Instance;
        // With no answer coming, both requests stay open and no video is held, so the guard has no
        // reason to refuse the second one.
        platform.Ads.Answer = LoadAnswer.Never;
        tt.LoadExpressRewardAd();
        tt.LoadRewardAd();
        Assert.Equal(["load reward", "load reward"], platform.Trace);
        // The express load asks for an upright video and the plain load for a horizontal one,
        // though both fill the same field.
        Assert.Equal([AdOrientation.Vertical, AdOrientation.Horizontal], platform.Ads.Loads.Select(l => l.Slot.Orientation));
        var slot = platform.Ads.Loads[0].Slot;
        Assert.Equal(("945071011", "金币", 3, "user123", "media_extra", 1080, 1920), (slot.CodeId, slot.RewardName, slot.RewardAmount, slot.UserId, slot.MediaExtra, slot.ImageWidth, slot.ImageHeight));

        // Both pending loads answer: the later one replaces the earlier.
        foreach (var (_, _, listener) in platform.Ads.Loads.ToList()) ((IRewardVideoAdListener)listener).OnRewardVideoAdLoad(new TestAdSdk.TestVideo(platform.Ads));
        var held = tt.rewardAd;
        Assert.NotNull(held);

        // Now a video is held: the third request never reaches the network, the count stays at 2
        // and the refusal is logged.
        tt.LoadExpressRewardAd();
        Assert.Same(held, tt.rewardAd);
        Assert.Equal(2, platform.Ads.LoadCount("reward"));
        Assert.Contains("广告已经加载", game.Errors);
    }

    [Fact]
    public void Failed_and_empty_loads_leave_what_was_held_and_say_so()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        var tt = TTAd.Instance;
        // This banner arrived during startup and serves as the reference: neither an empty nor a
        // failed load may replace or clear it.
        var banner = tt.mExpressBannerAd;

        platform.Ads.Answer = LoadAnswer.Empty;
        tt.LoadExpressBannerAd();
        tt.LoadNativeNannerAd();
        game.Host.RunFor(0.05);
        Assert.Same(banner, tt.mExpressBannerAd);
        Assert.Null(tt.mBannerAd);

        // Each of the four loads reports through its own listener, so each leaves a differently
        // worded error.
        platform.Ads.Answer = LoadAnswer.Fail;
        tt.LoadExpressBannerAd();
        tt.LoadExpressRewardAd();
        tt.LoadFullScreenVideoAd();
        tt.LoadNativeIntersititialAd();
        game.Host.RunFor(0.05);
        Assert.Same(banner, tt.mExpressBannerAd);
        Assert.Null(tt.rewardAd);
        // The list is compared whole and was not cleared in between, so it also proves that the
        // empty loads before logged no error.
        Assert.Equal(["onExpressAdError: no fill", "OnRewardError: no fill,code:40001", "OnFullScreenError: no fill", "OnNativeAdError: no fill"], game.Errors);
        // Of the four failures only the rewarded video's is reported to analytics.
        Assert.Equal(["event 网盟激视频加载错误 信息=no fill"], platform.Analytics.Events);
    }

    [Fact]
    public void A_shown_banner_slides_every_thirty_seconds_and_a_dislike_takes_it_away_for_good()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        var tt = TTAd.Instance;
        var banner = (TestAdSdk.TestExpressAd)tt.mExpressBannerAd!;

        MyAd.Instance.ShowBottomBannerWm();
        // The interval is in milliseconds, so 30000 is the thirty seconds.
        Assert.Equal(30000, banner.SlideInterval);
        var shown = platform.Ads.Shown.Single();
        Assert.Equal(("banner", banner.Handle), (shown.Kind, shown.Handle));

        // The callbacks are raised by hand. Cancelling leaves the ad held, while selecting a
        // reason clears the field and destroys the ad by its handle.
        shown.Dislike!.OnCancel();
        Assert.Same(banner, tt.mExpressBannerAd);
        shown.Dislike.OnSelected(1, "不感兴趣");
        Assert.Null(tt.mExpressBannerAd);
        Assert.Equal([banner.Handle], platform.Ads.Destroyed);

        // With nothing held, showing logs an error and hiding passes silently, so the counts of
        // shown and destroyed ads both stay at one.
        MyAd.Instance.ShowBottomBannerWm();
        MyAd.Instance.HideBottomBannerWm();
        Assert.Single(platform.Ads.Shown);
        Assert.Single(platform.Ads.Destroyed);
        Assert.Equal(["express dislike OnCancel", "express dislike OnSelected:不感兴趣", "请先加载广告"], game.Errors);
    }

    [Fact]
    public void The_feed_ad_listens_to_its_own_interaction_and_a_dislike_of_it_leaves_the_banner()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        var tt = TTAd.Instance;
        var feed = (TestAdSdk.TestExpressAd)tt.mExpressFeedad!;

        MyAd.Instance.ShowCenterFeedWm();
        var shown = platform.Ads.Shown.Single();
        // The listener passed along with the show must be the one registered on the feed ad
        // itself, or its events would be reported as another ad's.
        Assert.Same(shown.Listener, feed.Interaction);
        shown.Listener.OnAdShow(feed);
        // The feed ad is told apart in the log by type 0.
        Assert.Contains(game.Lines, l => l.Message == "express OnAdShow,type:0");

        shown.Dislike!.OnSelected(0, "内容重复");
        Assert.Null(tt.mExpressFeedad);
        Assert.NotNull(tt.mExpressBannerAd);
    }

    /// <summary>
    /// The flag reaches the log line but does not decide the payment: Hp goes from 0 to 5 in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Its_rewarded_video_pays_whatever_the_verified_flag_and_reloads_after_closing(bool verified)
    {
        var platform = new TestPlatform { Ads = { VideoVerifies = verified } };
        using var game = Boot(platform);
        LevelManager.Instance.Hp = 0;
        OnAd.adType = OnAd.StaminaReward;
        TTAd.Instance.LoadExpressRewardAd();
        game.Host.RunFor(0.05);
        // The load was only preparation; clearing its traces makes the show the first entry
        // compared below.
        platform.Trace.Clear();
        platform.Analytics.Reports.Clear();

        TTAd.Instance.ShowRewardAd();
        // This short run covers the whole chain: the fake video plays, pays and closes, and the
        // load that follows is answered.
        game.Host.RunFor(0.05);

        Assert.Equal(5, LevelManager.Instance.Hp);
        Assert.Contains(game.Lines, l => l.Message == $"verify:{(verified ? "True" : "False")} amount:3 name:金币");
        Assert.Equal(["show reward", "load reward"], platform.Trace);
        // An event reads "event name parameters", so the second word is its name. The last two
        // names belong to the reload after closing.
        Assert.Equal(
            ["网盟玩家点击请求播放激励视频", "网盟激视频展示", "网盟激视频播放完毕", "网盟激视频奖励发放", "网盟激视频被关闭", "网盟激视频加载成功", "网盟激视频加载缓存成功"],
            platform.Analytics.Events.Select(e => e.Split(' ')[1]));
        Assert.NotNull(TTAd.Instance.rewardAd);
    }

    [Fact]
    public void A_video_shown_twice_without_closing_is_the_same_video_while_a_full_screen_video_goes_with_its_show()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        var tt = TTAd.Instance;
        platform.Ads.VideoVerifies = null;
        tt.LoadExpressRewardAd();
        tt.LoadExpressFullScreenVideoAd();
        game.Host.RunFor(0.05);
        var video = (TestAdSdk.TestVideo)tt.rewardAd!;
        // Set once both videos are held: a later load would get no answer, so what the fields hold
        // from here on is decided by the shows alone.
        platform.Ads.Answer = LoadAnswer.Never;

        tt.ShowExpressRewardAd();
        tt.ShowExpressRewardAd();
        // Showing does not clear the rewarded video's field, so both calls reach the same object.
        Assert.Equal(2, video.Shows);

        // The full screen video's field is emptied by its show, so the second call finds nothing
        // and logs the one expected error.
        tt.ShowFullScreenVideoAd();
        tt.ShowExpressFullScreenVideoAd();
        Assert.Null(tt.fullScreenVideoAd);
        Assert.Equal(["请先加载广告"], game.Errors);
        // Single also proves that showing the video did not request another.
        Assert.Equal("945071022", platform.Ads.Loads.Single(l => l.Load == "fullscreen").Slot.CodeId);
    }

    [Fact]
    public void A_native_ad_is_kept_as_both_banner_and_interstitial_and_shown_through_the_host_manager()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        var tt = TTAd.Instance;
        // Nothing native is held yet, so this call only produces the first of the two errors
        // checked at the end.
        tt.ShowNativeNannerAd();
        tt.LoadNativeNannerAd();
        game.Host.RunFor(0.05);
        Assert.NotNull(tt.mBannerAd);
        // One answer fills both fields, which is why the interstitial load below is refused
        // although only a banner was ever requested.
        Assert.Same(tt.mBannerAd, tt.mIntersititialAd);
        var slot = platform.Ads.Loads.Single(l => l.Load == "native").Slot;
        Assert.Equal((NativeAdType.Banner, 600, 257, "945071013"), (slot.NativeAdType, slot.ImageWidth, slot.ImageHeight, slot.CodeId));

        tt.LoadNativeIntersititialAd();
        tt.ShowNativeIntersititialAd();
        Assert.Equal(1, platform.Ads.LoadCount("native"));
        // Native ads go to the host's manager as a named call that carries the activity and the
        // ad.
        var call = platform.Host.NativeAdManager.Calls.Single();
        Assert.Equal("showNativeIntersititialAd", call.Method);
        Assert.Same(platform.Host.Activity, call.Args[0]);
        Assert.Same(tt.mBannerAd, call.Args[1]);
        Assert.Equal(["请先加载广告", "广告已经加载"], game.Errors);
    }

    [Fact]
    public void Disposing_lets_go_of_every_ad_and_destroys_the_express_ads_feed_first()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        var tt = TTAd.Instance;
        // The banner and feed ad are held since startup; these two loads add the interstitial and
        // the rewarded video.
        tt.LoadExpressInterstitialAd();
        tt.LoadExpressRewardAd();
        game.Host.RunFor(0.05);
        platform.Trace.Clear();

        tt.DisposeAds();
        // The order is fixed, and the rewarded video leaves no entry: its reference is dropped
        // without a destroy call.
        Assert.Equal(["destroy feed", "destroy banner", "destroy interstitial"], platform.Trace);
        Assert.All(new object?[] { tt.rewardAd, tt.fullScreenVideoAd, tt.mBannerAd, tt.mExpressFeedad, tt.mExpressBannerAd, tt.mExpressInterstitialAd }, Assert.Null);
    }
}
