/*
 * Tests the game's advertising and analytics against a platform that records what it is asked to
 * do. A test boots the game, acts through MyAd, OnAd or a message to "GdtAd", and then compares
 * the recorded calls, the reports and the stamina in Hp. What a reward pays depends on
 * OnAd.adType, which has to be set before the notification arrives. The instances used are static,
 * so a test reaches for them only after the boot, and start-up activity stays in the recordings
 * unless the test clears them.
 */
using SevenTails.Game.Ads;
using SevenTails.Game.Game;
using SevenTails.Platform.Ads;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The ad facade in the booted game: what it preloads, where each request goes, the debug gate, the
/// request count, and how a reward notification from the second network becomes a reward.
/// </summary>
public class AdFacadeTests
{
    static BootedGame Boot(TestPlatform platform, bool debug = false)
    {
        var game = new BootedGame(platform, config: debug ? ["isDebug=true"] : null);
        // Lets the start-up loads and the notifications they cause finish, so tests begin from a
        // settled state.
        game.Host.RunFor(0.2);
        return game;
    }

    [Fact]
    public void The_start_preloads_a_video_a_banner_and_a_feed_ad_and_starts_analytics_on_the_device()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);

        Assert.Equal(["activity loadAdReward", "load banner", "load feed"], platform.Trace);
        var banner = platform.Ads.Loads.Single(l => l.Load == "banner").Slot;
        Assert.Equal(new AdSlot { CodeId = "945071012", SupportDeepLink = true, ImageWidth = 1080, ImageHeight = 1920, ExpressWidth = 640, ExpressHeight = 65, AdCount = 1, Orientation = AdOrientation.Vertical }, banner);
        var feed = platform.Ads.Loads.Single(l => l.Load == "feed").Slot;
        // Written as a copy of the banner's slot, so it states just what differs: the code and the
        // size, with a height of 0.
        Assert.Equal(banner with { CodeId = "945071013", ExpressWidth = 350, ExpressHeight = 0 }, feed);
        Assert.NotNull(TTAd.Instance.mExpressBannerAd);
        Assert.NotNull(TTAd.Instance.mExpressFeedad);
        // Both loads go through one shared native object; a second one made for the feed would
        // show here.
        Assert.Equal(1, platform.Ads.AdNativesMade);

        // The level manager prepares the (not yet selected) level at its start and reports its account level.
        Assert.Equal(["start 5E7E27A1150B4C0F9D2A6C3B8E1F4D07 desktop", "account device-1", "event 广电通激励视频加载成功 信息=loaded", "event 广点通激励视频缓存成功 信息=cached"],
            platform.Analytics.Reports.Where(r => !r.StartsWith("level ", StringComparison.Ordinal)));
        // Level reports are compared apart from the rest, so their place among the other reports
        // does not matter.
        Assert.Equal(["level 0"], platform.Analytics.Reports.Where(r => r.StartsWith("level ", StringComparison.Ordinal)));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(nameof(MyAd.LoadRewardAdGdt), "activity loadAdReward")]
    [InlineData(nameof(MyAd.ShowRewardAdGdt), "activity showAdReward")]
    [InlineData(nameof(MyAd.ShowBottomBanner), "activity showAdBanner")]
    [InlineData(nameof(MyAd.HideBottomBanner), "activity hideAdBanner")]
    [InlineData(nameof(MyAd.LoadRewardWm), "load reward")]
    [InlineData(nameof(MyAd.LoadBottomBannerWm), "load banner")]
    [InlineData(nameof(MyAd.ShowBottomBannerWm), "show banner")]
    [InlineData(nameof(MyAd.HideBottomBannerWm), "destroy banner")]
    [InlineData(nameof(MyAd.LoadCenterFeedWm), "load feed")]
    [InlineData(nameof(MyAd.ShowCenterFeedWm), "show feed")]
    [InlineData(nameof(MyAd.HideCenterFeedWm), "destroy feed")]
    public void Each_request_goes_to_the_network_that_serves_it(string operation, string expected)
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        // Drops the three start-up loads, so the trace holds just what the one operation causes.
        platform.Trace.Clear();
        // Looked up by name because attribute arguments cannot hold delegates; nameof makes a
        // renamed operation a compile error.
        typeof(MyAd).GetMethod(operation)!.Invoke(MyAd.Instance, null);
        Assert.Equal([expected], platform.Trace);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void With_the_debug_flag_nothing_is_preloaded_or_shown_and_only_the_windows_loads_go_out()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform, debug: true);
        Assert.Empty(platform.Trace);
        Assert.DoesNotContain(platform.Analytics.Reports, r => r.StartsWith("event", StringComparison.Ordinal));

        var ad = MyAd.Instance;
        // LoadRewardAdGdt stands among the gated operations, although it is a load; the three
        // loads with the Wm ending are not gated and are tried further down.
        foreach (var gated in new Action[] { ad.ShowRewardAdGdt, ad.ShowRewardWm, ad.ShowBottomBanner, ad.HideBottomBanner, ad.ShowBottomBannerWm,
                     ad.HideBottomBannerWm, ad.ShowCenterFeedWm, ad.HideCenterFeedWm, ad.DisposeRward, ad.LoadRewardAdGdt })
            gated();
        game.Host.RunFor(0.1);
        Assert.Empty(platform.Trace);
        // Show requests stopped by the flag are not counted, so they do not bring the play type
        // any closer to its flip.
        Assert.Equal(0, ad.AdPlayTimes);
        Assert.Empty(platform.Analytics.Events);

        ad.LoadBottomBannerWm();
        ad.LoadCenterFeedWm();
        ad.LoadRewardWm();
        Assert.Equal(["load banner", "load feed", "load reward"], platform.Trace);
    }

    [Fact]
    public void Every_third_video_request_of_either_network_flips_the_play_type()
    {
        // With loads failing no video plays, so nothing but the requests themselves can move the
        // count.
        var platform = new TestPlatform { Host = { Activity = { Video = VideoPlay.LoadFails } } };
        using var game = Boot(platform);
        var ad = MyAd.Instance;
        var seen = new List<(int, bool)>();
        foreach (var request in new Action[] { ad.ShowRewardAdGdt, ad.ShowRewardWm, ad.ShowRewardAdGdt, ad.ShowRewardAdGdt })
        {
            request();
            seen.Add((ad.AdPlayTimes, ad.curPlayType));
        }
        // Both networks share one count. The third request brings it to 3, which resets it to 0
        // and flips the type; the fourth gives 1 and leaves the type alone.
        Assert.Equal([(1, false), (2, false), (0, true), (1, true)], seen);
    }

    /// <summary>
    /// The 7 shows that anything from three up resets to 0: a remainder would have left 1. The 2 is
    /// stored as it is and flips nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(3, 0, true)]
    [InlineData(7, 0, true)]
    public void Writing_the_request_count_resets_it_at_three(int written, int stored, bool flipped)
    {
        using var game = Boot(new TestPlatform());
        MyAd.Instance.AdPlayTimes = written;
        Assert.Equal((stored, flipped), (MyAd.Instance.AdPlayTimes, MyAd.Instance.curPlayType));
    }

    [Fact]
    public void A_stamina_video_watched_to_its_end_pays_five_points_once_and_the_next_video_is_asked_for()
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        LevelManager.Instance.Hp = 10;
        // Clears the reports of the start-up load, but not the calls recorded by the activity,
        // which are counted from the boot on.
        platform.Analytics.Reports.Clear();

        OnAd.adType = OnAd.StaminaReward;
        MyAd.Instance.ShowRewardAdGdt();
        game.Host.RunFor(0.1);

        // Ten to start with plus five, although both a reward and a completion are reported: only
        // one of the notifications pays.
        Assert.Equal(15, LevelManager.Instance.Hp);
        Assert.Equal(
        [
            "event 广点通玩家点击请求播放激励视频 信息=玩家点击观看广告", "event 广点通激励视频展示 信息=show", "event 广点通激励视曝光 信息=expose",
            "event 广点通激励视频播放完毕 信息=complete", "event 广点通激励视奖励发放 信息=reward", "event 广点通激励视频被关闭 信息=close",
            "event 广电通激励视频加载成功 信息=loaded", "event 广点通激励视频缓存成功 信息=cached",
        ], platform.Analytics.Events);
        // One load at the start and one after the video was closed.
        Assert.Equal(2, platform.Host.Activity.CallCount("loadAdReward"));
        // Paying out does not clear the selection, so a further notification would pay the same
        // reward again.
        Assert.Equal(OnAd.StaminaReward, OnAd.adType);
    }

    [Theory]
    [InlineData(VideoPlay.ClosedEarly)]
    [InlineData(VideoPlay.LoadFails)]
    public void A_video_closed_early_or_never_loaded_pays_nothing(VideoPlay play)
    {
        var platform = new TestPlatform { Host = { Activity = { Video = play } } };
        using var game = Boot(platform);
        LevelManager.Instance.Hp = 10;
        OnAd.adType = OnAd.StaminaReward;
        MyAd.Instance.ShowRewardAdGdt();
        game.Host.RunFor(0.1);

        Assert.Equal(10, LevelManager.Instance.Hp);
        // Nothing was cleared after the boot, so when loads fail the list begins with the error of
        // the start-up load, ahead of the player's request.
        var events = platform.Analytics.Events;
        Assert.DoesNotContain(events, e => e.Contains("奖励发放", StringComparison.Ordinal));
        if (play == VideoPlay.ClosedEarly)
        {
            Assert.Contains("event 广点通激励视频被关闭 信息=close", events);
            // Closing early earns nothing but still asks for the next video: one load at the
            // start, one after the close.
            Assert.Equal(2, platform.Host.Activity.CallCount("loadAdReward"));
        }
        else Assert.Equal(["event 广点通激励视频错误 信息=load failed: no fill", "event 广点通玩家点击请求播放激励视频 信息=玩家点击观看广告", "event 广点通激励视频错误 信息=no video loaded"], events);
    }

    [Fact]
    public void The_last_selection_decides_each_notification_grants_once_more_and_none_selected_grants_nothing()
    {
        using var game = Boot(new TestPlatform());
        var messages = game.Runtime.Messages;
        LevelManager.Instance.Hp = 0;

        OnAd.adType = OnAd.NoReward;
        // Deliver returns true because the message found its receiver, even though no reward is
        // selected and nothing is granted.
        Assert.True(messages.Deliver("GdtAd", "GetReward"));
        Assert.Equal(0, LevelManager.Instance.Hp);

        // Replaced at once by the next line. The selection is a single value and not a queue, so
        // the hint reward is lost.
        OnAd.adType = OnAd.HintReward;
        OnAd.adType = OnAd.StaminaReward;
        messages.Deliver("GdtAd", "GetReward");
        messages.Deliver("GdtAd", "GetReward");
        // Two notifications at five points each, from zero; they are not recognised as duplicates.
        Assert.Equal(10, LevelManager.Instance.Hp);

        // The network's own reward report is only counted.
        messages.Deliver("GdtAd", "OnReward", "reward");
        Assert.Equal(10, LevelManager.Instance.Hp);
    }

    [Theory]
    [InlineData("CurAd")]
    [InlineData("LoadRewardAd")]
    [InlineData("ShowRewardAd")]
    [InlineData("Start")]
    public void The_host_side_reaches_only_the_marked_operations(string name)
    {
        var platform = new TestPlatform();
        using var game = Boot(platform);
        platform.Trace.Clear();
        LevelManager.Instance.Hp = 0;
        // With a paying reward selected, a message that got through to the reward code would show
        // as stamina above zero.
        OnAd.adType = OnAd.StaminaReward;

        // Uses Send and then runs the game for a moment, whereas the tests that use Deliver check
        // the effect straight after the call.
        game.Runtime.Messages.Send("GdtAd", name, "x");
        game.Host.RunFor(0.1);

        Assert.Empty(platform.Trace);
        Assert.Equal(0, LevelManager.Instance.Hp);
        Assert.Contains($"message '{name}' refused: 'GdtAd' has no receiver of that name", game.Errors);
    }

    [Fact]
    public void Without_an_activity_on_the_host_side_video_requests_are_logged_and_dropped()
    {
        var platform = new TestPlatform { Host = { HasActivity = false } };
        using var game = Boot(platform);
        OnAd.adType = OnAd.StaminaReward;
        MyAd.Instance.ShowRewardAdGdt();
        game.Host.RunFor(0.1);

        Assert.Empty(platform.Host.Activity.Calls);
        // The missing activity is explained once; after that each dropped call adds its own line,
        // here the load at the start and the show asked for by the test.
        Assert.Equal(
        [
            "GdtAd: the host side has no current activity (seventails.host.GamePlayer.currentActivity); rewarded videos cannot be shown",
            "GdtAd: 'loadAdReward' not sent: no activity",
            "GdtAd: 'showAdReward' not sent: no activity",
        ], game.Errors);
        // The other network does not need the activity, so its preloads still go out.
        Assert.Equal(["load banner", "load feed"], platform.Trace);
    }

    [Fact]
    public void Host_side_information_goes_to_the_log_as_it_is()
    {
        using var game = Boot(new TestPlatform());
        // The braces are there on purpose: text treated as a format string would fail on {0} or
        // replace it.
        game.Runtime.Messages.Deliver("GdtAd", "GetInfoMation", "视频SDK版本 4.5 {0}");
        Assert.Contains(game.Lines, l => l.Message == "视频SDK版本 4.5 {0}");
    }
}

/// <summary>The analytics component's operations as the service receives them.</summary>
public class AnalyticsReportTests
{
    [Fact]
    public void A_reward_bought_with_an_ad_is_a_currency_reward_then_the_item_and_the_level_goes_on_the_account()
    {
        var platform = new TestPlatform();
        using var game = new BootedGame(platform);
        game.Host.RunFor(0.1);
        // Removes the reports of the start, so the list below holds only what these calls send.
        platform.Analytics.Reports.Clear();

        Analytics.Td.purChase("看广告得体力");
        Analytics.Td.setLevel(3);
        Analytics.Td.ADEvent("网盟激视频展示", "信息", "网盟激视频展示");
        Analytics.Td.ADEvent("网盟激视频展示", "信息", "网盟激视频展示");

        // A single purChase sends two reports, the reward of 1 and then the item. The two equal
        // events both arrive, so repeats are not merged.
        Assert.Equal(["reward 1 ad", "purchase 看广告得体力 1 1", "level 3", "event 网盟激视频展示 信息=网盟激视频展示", "event 网盟激视频展示 信息=网盟激视频展示"], platform.Analytics.Reports);
    }

    [Fact]
    public void Reports_before_the_service_has_started_are_dropped_quietly()
    {
        // Another test may have started the service in the same process, so the static state is
        // cleared first. There is nothing to compare afterwards: the test passes if none of the
        // calls throws.
        Startup.StaticState.Reset();
        Analytics.Td.setLevel(1);
        Analytics.Td.purChase("看广告得提示");
        Analytics.Td.ADEvent("a", "b", "c");
    }
}
