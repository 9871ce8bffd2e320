/*
 * Drives rewarded videos, the bottom banner and the feed ad in a game booted on the desktop
 * platform, and checks what is drawn, granted and logged. OnDesktopPlatform builds the game with
 * short ad times and ties its frames to the platform's thread; Boot also runs it to the title
 * screen. A test then asks for an ad through MyAd or by clicking inside a level, plays a script of
 * waits, clicks and expectations, and reads the outcome from the game's singletons, log lines or
 * analytics file. An ad has to be loaded before it can be shown, so tests that expect a banner
 * first run the game until it is there.
 */
using SevenTails.Game.Ads;
using SevenTails.Game.Audio;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Platform.Desktop;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The game booted on the desktop's own platform: ads drawn on the UI stage by the stand-in networks,
/// answered from their own thread, and clicked through the UI's hit testing like a player would.
/// </summary>
public class DesktopAdsTests
{
    static BootedGame Boot(params string[] config)
    {
        var game = OnDesktopPlatform(config);
        game.UntilTitle();
        return game;
    }

    /// <summary>A booted game whose every frame waits until the platform's thread has done what it was handed.</summary>
    static BootedGame OnDesktopPlatform(params string[] config) => OnDesktopPlatform(config, []);

    /// <summary>
    /// The caller's config entries come after the two defaults, and a later entry for the same key
    /// wins: A_slow_load_answers_after_its_time passes adLoadSeconds=6 and gets 6 seconds, not 0.2.
    /// </summary>
    static BootedGame OnDesktopPlatform(string[] config, string[] prefs)
    {
        var game = new BootedGame(DesktopPlatform.Create, prefs: prefs, config: ["adLoadSeconds=0.2", "adVideoSeconds=4", .. config]);
        var thread = game.Runtime.GetSystem<PlatformThread>()!;
        // Game time is simulated while the platform's thread runs in real time. Waiting here after
        // each frame keeps an answer from landing a varying number of frames late; the 10 seconds
        // are real ones and turn a hung thread into a failure instead of an endless run.
        game.AfterFrame = () => Assert.True(SpinWait.SpinUntil(() => !thread.Busy, TimeSpan.FromSeconds(10)), "the platform's thread is stuck");
        return game;
    }

    /// <summary>
    /// True once both the banner and the feed ad have been delivered to the adapter. Meant as a
    /// condition for RunUntil; the rewarded video belongs to GdtAd and is not covered.
    /// </summary>
    static bool Loaded() => TTAd.Instance.mExpressBannerAd is not null && TTAd.Instance.mExpressFeedad is not null;

    [Fact]
    public void A_video_watched_to_its_end_pays_once_closed_and_holds_the_music_while_it_plays()
    {
        using var game = Boot();
        var focus = (AudioFocus)game.Runtime.Audio;
        LevelManager.Instance.Hp = 3;
        // The reward type is set before the video is requested, since it tells which reward the
        // finished video pays; here that is stamina, 5 points.
        OnAd.adType = OnAd.StaminaReward;
        MyAd.Instance.ShowRewardAdGdt();

        game.Play("""
            waitfor AdVideo/Btn_close
            expect AdVideo/Lable_countdown.text Reward in 4 s
            wait 2
            expect AdVideo/Lable_countdown.text Reward in 2 s
            """);
        // Holding the focus does not stop the music source: it still reports that it is playing
        // while the video runs. Halfway through, nothing has been paid yet.
        Assert.True(focus.Held);
        Assert.True(VoiceManager.Instance.bgAudioSource.IsPlaying);
        Assert.Equal(3, LevelManager.Instance.Hp);

        // 2 and 2.2 seconds of waiting make 4.2, just past the 4 second video, so the countdown
        // has turned into the earned text before the close button is clicked.
        game.Play("""
            wait 2.2
            expect AdVideo/Lable_countdown.text Reward earned - close to go on
            click AdVideo/Btn_close
            waitgone AdVideo
            wait 0.2
            """);
        // 3 points at the start plus the reward of 5. A reward paid twice would give 13.
        Assert.Equal(8, LevelManager.Instance.Hp);
        Assert.False(focus.Held);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_is_loaded()
    {
        using var game = Boot();
        LevelManager.Instance.Hp = 3;
        OnAd.adType = OnAd.StaminaReward;
        MyAd.Instance.ShowRewardAdGdt();
        // Closed after about 1 of its 4 seconds. The last wait of 1 second outlasts the 0.2 second
        // load, so the next video has had time to arrive before VideoLoaded is read.
        game.Play("""
            waitfor AdVideo/Btn_close
            wait 1
            click AdVideo/Btn_close
            waitgone AdVideo
            wait 1
            """);
        Assert.Equal(3, LevelManager.Instance.Hp);
        var activity = (AdActivity)GdtAd.Instance.javaObject!;
        Assert.True(activity.VideoLoaded);

        // A second request plays the newly loaded video.
        MyAd.Instance.ShowRewardAdGdt();
        game.Play("waitfor AdVideo/Btn_close");
    }

    [Theory]
    [InlineData(540, 1080)]
    [InlineData(480, 1000)]
    public void In_a_narrow_window_every_solved_popup_stays_clear_of_the_bottom_banner(int width, int height)
    {
        // A popup moved off the scene's reaction may not go under the banner: its arrow could not be
        // clicked, and the level could not go on.
        using var game = OnDesktopPlatform([], ["guide=0"]);
        // Both windows are taller for their width than the 540 by 960 design: 1080 / 540 is 2 and
        // 1000 / 480 about 2.08, against 1.78. The size is set before the level is entered, so the
        // level opens in the narrow window.
        game.UntilTitle();
        game.Runtime.SetScreenSize(width, height);
        game.RunUntil(Loaded, 2);
        game.EnterLevel(1);
        game.SkipDialogue();
        // No test code asks for the banner here; entering the level brings it up. The clicks go
        // through hit testing, so a popup arrow (n34/n6) lying under the banner would fail the
        // script, and the level is solved only when both popups have been clicked on.
        game.Play("""
            waitfor AdBanner/Btn_dislike
            click LevelContentWin/Com_Level/Btn_Scissor
            wait 0.6
            click LevelContentWin/n34/n6
            wait 0.5
            click LevelContentWin/Com_Level/Btn_Woodpecker
            wait 0.6
            click LevelContentWin/n34/n6
            """);
        Assert.True(LevelManager.Instance.isSucceed);
    }

    [Fact]
    public void The_banner_goes_to_the_bottom_and_a_dislike_removes_it_through_the_adapter()
    {
        using var game = Boot();
        game.RunUntil(Loaded, 2);
        MyAd.Instance.ShowBottomBannerWm();
        MyAd.Instance.ShowCenterFeedWm();
        // Both ways out of the dislike panel are taken: cancel closes the panel and leaves the
        // banner, which the second click on Btn_dislike proves, while picking a reason removes the
        // banner and logs the text of that reason.
        game.Play("""
            waitfor AdBanner/Btn_dislike
            waitfor AdFeed/Btn_dislike
            expect AdBanner.width 640
            expect AdBanner.height 65
            expect AdFeed.width 350
            click AdBanner/Btn_dislike
            waitfor AdBanner/Com_dislike
            click AdBanner/Com_dislike/Btn_cancel
            waitgone AdBanner/Com_dislike
            click AdBanner/Btn_dislike
            click AdBanner/Com_dislike/Btn_reason0
            waitgone AdBanner
            expectlog express dislike OnSelected:Not interested
            """);
        // The dislike has to reach the adapter's own reference as well as the window, and it may
        // touch only the banner: the feed ad stays loaded.
        Assert.Null(TTAd.Instance.mExpressBannerAd);
        Assert.NotNull(TTAd.Instance.mExpressFeedad);
        // The feed ad keeps to the band the result screen leaves free, the banner to the stage's bottom.
        Assert.Equal(520, game.Stage.Windows.Single(w => w.Name == "AdFeed").Y);

        MyAd.Instance.HideCenterFeedWm();
        game.Play("waitgone AdFeed");
        // The dislike cleared the loaded banner, so a new one must be loaded and delivered before
        // it can be shown again.
        MyAd.Instance.LoadBottomBannerWm();
        game.RunUntil(() => TTAd.Instance.mExpressBannerAd is not null, 2);
        MyAd.Instance.ShowBottomBannerWm();
        game.Play("waitfor AdBanner");
        Assert.Equal(game.Stage.Height - 65, game.Stage.Windows.Single(w => w.Name == "AdBanner").Y);
        Assert.Contains(game.Lines, l => l.Message == "express OnAdShow,type:1");
    }

    [Fact]
    public void With_the_debug_flag_no_ad_is_ever_drawn()
    {
        using var game = Boot("isDebug=true");
        // A banner is loaded on purpose, so that the missing window comes from the flag and not
        // from having no ad to show.
        TTAd.Instance.LoadExpressBannerAd();
        game.RunUntil(() => TTAd.Instance.mExpressBannerAd is not null, 2);
        var ad = MyAd.Instance;
        ad.ShowRewardAdGdt();
        ad.ShowBottomBannerWm();
        ad.ShowCenterFeedWm();
        ad.ShowBottomBanner();
        // The second of running gives a window that opens late the chance to appear. The prefix
        // covers AdVideo, AdBanner and AdFeed alike.
        game.RunFor(1);
        Assert.DoesNotContain(game.Stage.Windows, w => w.Name.StartsWith("Ad", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fail", "onExpressAdError: ad request failed (adLoad=fail)")]
    [InlineData("empty", null)]
    [InlineData("never", null)]
    public void Loads_can_be_made_to_fail_come_back_empty_or_never_answer(string answer, string? error)
    {
        using var game = Boot("adLoad=" + answer);
        // Ten times the 0.2 second load delay, so an ad still missing now is one that will not
        // come, not one that is late.
        game.RunFor(2);
        Assert.Null(TTAd.Instance.mExpressBannerAd);
        Assert.False(((AdActivity)GdtAd.Instance.javaObject!).VideoLoaded);
        // Only a failed load reports an error of its own; empty and never pass null here and skip
        // the check. Showing the banner afterwards logs the same "load the ad first" message in
        // all three cases.
        if (error is not null) Assert.Contains(error, game.Errors);
        MyAd.Instance.ShowBottomBannerWm();
        Assert.Contains("请先加载广告", game.Errors);
    }

    [Theory]
    [InlineData("fail", "ch", "现在没有可看的视频，请稍后再试。")]
    [InlineData("empty", "en", "No video is available right now. Please try again later.")]
    [InlineData("never", "tw", "現在沒有可看的影片，請稍後再試。")]
    public void With_no_video_to_show_watch_a_video_says_so_on_the_screen_and_grants_nothing(string answer, string language, string noVideo)
    {
        using var game = OnDesktopPlatform(["adLoad=" + answer], ["guide=0", "Hp=12", "language=" + language]);
        game.EnterLevel(1);
        game.SkipDialogue();
        // Asks for a video through the hint popup. The notice must appear in the language set in
        // the prefs, so each row pairs one way of failing with one language.
        game.Play($"""
            click LevelContentWin/Btn_Tips
            wait 0.3
            click LevelContentWin/n46/Btn_UseTiketswz
            wait 0.5
            expect {NoticeLine.ObjectName}/Lable_notice.text {noVideo}
            """);
        Assert.Null(game.Runtime.Scene.Find("AdVideo"));
        Assert.Equal(12, LevelManager.Instance.Hp);
        // The first notice has to run out before the second try; otherwise the closing waitfor
        // could be met by the old line. The second try goes through the stamina label, the other
        // way to a video.
        game.Play($"""
            wait {NoticeLine.ShownSeconds}
            waitgone {NoticeLine.ObjectName}
            click LevelContentWin/n46/CloseButton
            wait 0.3
            click LevelContentWin/Lable_Hp
            wait 0.3
            click LevelContentWin/n46/n21
            waitfor {NoticeLine.ObjectName}
            """);
        Assert.Equal(12, LevelManager.Instance.Hp);
    }

    [Fact]
    public void A_slow_load_answers_after_its_time()
    {
        // Not Boot: its run to the title would use up game time before the measuring starts. From
        // the boot on, nothing may be loaded at 5.5 seconds, and the ads must arrive between 6 and
        // 6.5.
        using var game = OnDesktopPlatform("adLoadSeconds=6");
        game.RunFor(5.5);
        Assert.False(Loaded());
        Assert.True(game.RunUntil(Loaded, 2));
        Assert.InRange(game.Runtime.Time.Time, 6, 6.5);
    }

    [Fact]
    public void A_level_played_with_a_hint_bought_by_video_leaves_the_catalogues_reports_in_the_analytics_file()
    {
        using var game = OnDesktopPlatform([], ["guide=0", "Hp=12"]);
        game.EnterLevel(1);
        game.SkipDialogue();
        // The video pays for the hint, so the stored Hp stays at 12. The wait of 4.1 seconds
        // passes the video's 4, without which no reward would be reported.
        game.Play("""
            click LevelContentWin/Btn_Tips
            wait 0.3
            click LevelContentWin/n46/Btn_UseTiketswz
            waitfor AdVideo/Btn_close
            wait 4.1
            click AdVideo/Btn_close
            waitgone AdVideo
            wait 0.3
            expect LevelContentWin/n46#c1 1
            expectpref Hp 12
            click LevelContentWin/n46/CloseButton
            """);
        game.WinLevel();
        game.Runtime.Quit();

        string file = Path.Combine(game.Options.DataDir!, JsonLinesAnalytics.FolderName, JsonLinesAnalytics.FileName);
        var reports = JsonLinesAnalytics.ReadReports(file).Select(Describe).ToList();
        // The id is read from the file next to the reports, so the expected start and account
        // lines match whatever id this run used.
        string id = File.ReadAllText(Path.Combine(game.Options.DataDir!, JsonLinesAnalytics.FolderName, JsonLinesAnalytics.DeviceIdFile));
        // The catalogue, report by report: the start, the account and its level as the level manager
        // starts (no level chosen yet) and as the level play window opens, the second network's events
        // with the host side's texts, the hint bought (a currency reward, then the item), and the reload.
        Assert.Equal(
        [
            $"start 5E7E27A1150B4C0F9D2A6C3B8E1F4D07 desktop {id}",
            $"account {id}",
            "level 0",
            "custom 广电通激励视频加载成功 rewarded video loaded",
            "custom 广点通激励视频缓存成功 rewarded video cached",
            "level 1",
            "custom 广点通玩家点击请求播放激励视频 玩家点击观看广告",
            "custom 广点通激励视频展示 video shown",
            "custom 广点通激励视曝光 video exposed",
            "custom 广点通激励视频播放完毕 video complete",
            "reward 1 ad",
            "purchase 看广告得提示 1 1",
            "custom 广点通激励视奖励发放 reward granted",
            "custom 广点通激励视频被关闭 video closed after its end",
            "custom 广电通激励视频加载成功 rewarded video loaded",
            "custom 广点通激励视频缓存成功 rewarded video cached",
        ], reports);
    }

    /// <summary>A report line in short: its event and its fields' values.</summary>
    static string Describe(string line)
    {
        var root = System.Text.Json.JsonDocument.Parse(line).RootElement;
        var parts = new List<string>();
        foreach (var p in root.EnumerateObject())
        {
            // The time differs from run to run, and the account id is dropped from level reports
            // only, so such a line comes out as "level 1" while the account report keeps its id.
            // The values of a nested object are added in order, one level deep, without their
            // names.
            if (p.Name == "time" || (p.Name == "accountId" && root.GetProperty("event").GetString() == "level")) continue;
            if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Object) parts.AddRange(p.Value.EnumerateObject().Select(q => q.Value.ToString()));
            else parts.Add(p.Value.ToString());
        }
        return string.Join(' ', parts);
    }
}
