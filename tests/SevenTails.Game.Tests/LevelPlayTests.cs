using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// Levels played headless through the real windows and the toolkit's hit testing: the dialogue, the
/// steps, wrong taps, hints, the guide and the end window, on level 1's scene.
/// </summary>
public class LevelPlayTests
{
    const string Win = "LevelContentWin";
    const string Scene = Win + "/Com_Level";

    /// <summary>
    /// The window is looked up at each use because leaving and re-entering a level creates a new
    /// object; a reference kept in a field would point at a disposed window.
    /// </summary>
    static LevelContentWin Window => (LevelContentWin)UIManager.Instance.GetWindow(Win)!;

    [Fact]
    public void A_new_player_plays_level_1_with_the_guide_to_its_end_window_and_the_win_and_death_are_stored()
    {
        using var game = new BootedGame();
        game.EnterLevel(1);
        var lm = LevelManager.Instance;
        var level = lm.Level;

        // The opening dialogue, line by line, each with its speaker's name and portrait.
        for (int i = 0; i < level.startTalkT.Count; i++)
        {
            game.Play("wait 0.6");
            var box = (UILabel)Window.uiObjs["n44"];
            Assert.Equal(level.startTalkT[i], box.Title);
            Assert.Equal(CharacterManager.Instance.GetCharacter(level.startTalkC[i].ToString()).name, ((UITextField)box.GetChild("name")!).Text);
            Assert.StartsWith(LevelContentWin.PortraitPrefix + level.startTalkC[i], ((UILoader)Window.uiObjs["n42"]).Url);
            game.Play($"click {Win}/mask1");
        }
        // The guide: page 1, page 2, then it snips the kite string for the player.
        game.Play($"""
            wait 0.6
            expect {Win}#Guide 1
            expect {Win}/GuideDes.title {LanguageText(4022)}
            click {Win}/Btn_guide1
            expect {Win}#Guide 2
            expect {Win}/GuideDes.title {LanguageText(4023)}
            click {Win}/Btn_guide2
            expect {Win}#Guide 0
            expect {Win}/Guide.visible false
            expectpref guide 0
            expect {Win}#popupWin 1
            expect {Win}/n34.title {level.talk[1]}
            """);
        Assert.False(GameInit.isGuide);
        Assert.Equal(2, lm.curStep);
        Assert.Contains("鼓掌欢呼", game.Audio.OneShots);

        // Step 2 through its button, the popup closed, then the closing dialogue to its end.
        game.Play($"""
            click {Win}/n34/n6
            expect {Win}/Lable_talk.text {level.talk[2]}
            wait 0.5
            click {Scene}/Btn_Woodpecker
            expectlog UIsucees
            click {Win}/n34/n6
            """);
        Assert.True(lm.isSucceed);
        for (int i = 0; i < level.endTalkT.Count; i++)
        {
            game.Play("wait 0.6");
            Assert.Equal(level.endTalkT[i], ((UILabel)Window.uiObjs["n44"]).Title);
            game.Play($"click {Win}/mask1");
        }
        game.Play($"""
            waitfor EndWin/Btn_Next 5
            expect EndWin/Btn_Next.url {EndWin.NextButton}
            expectpref cat 1
            """);
        Assert.Single(game.Lines, l => l.Message == "Successful");
        game.Play("""expectpref levelSchedule {"isFinish":[true]}""");
        Assert.Equal(20, lm.Hp); // the guide's step and the right taps cost nothing
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_replayed_level_records_nothing_new_and_the_next_level_and_the_way_back_leave_the_end_window()
    {
        // Levels 1 and 2 are already finished and the cat has died once, so another win of level 1
        // must leave both stored values exactly as they are here.
        using var game = new BootedGame(true, "guide=0", "levelSchedule={\"isFinish\":[true,true]}", "cat=1");
        game.EnterLevel(1);
        game.WinLevel();
        game.Play("""
            expectpref levelSchedule {"isFinish":[true,true]}
            expectpref cat 1
            """);
        // Next: level 2 opens behind the opening curtain; no end window is left.
        game.Play("""
            wait 1
            click EndWin/Btn_Next
            waitgone EndWin 5
            waitfor LevelContentWin/n44 5
            waitgone CurtainWin 5
            """);
        var ui = UIManager.Instance;
        // GetWindow returning null is stricter than a window being closed: the manager no longer
        // holds the end window at all.
        Assert.Null(ui.GetWindow("EndWin"));
        Assert.Equal(2, LevelManager.Instance.curLevel);
        Assert.EndsWith("level2", ((UILoader)Window.uiObjs["Com_Level"]).Url);

        // Back from level 2, level 1 again, and back from its end window: level select over the
        // closed curtain, and the level window goes once level select has come in.
        game.Play("""
            click LevelContentWin/Btn_Back
            waitfor LevelSelectWin/n5 5
            wait 1
            click LevelSelectWin/n1/n3/@0
            click LevelSelectWin/n5
            waitfor LevelContentWin/n44 5
            waitgone CurtainWin 5
            """);
        game.WinLevel();
        game.Play("""
            wait 1
            click EndWin/Btn_Back
            waitgone EndWin 5
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
        Assert.Null(ui.GetWindow("EndWin"));
        Assert.Null(ui.GetWindow(Win));
        Assert.Equal(2, LevelManager.Instance.levelSchedule.isFinish.Count);
    }

    [Fact]
    public void After_the_last_level_the_ending_plays_then_the_end_window_offers_the_review_page_and_stays()
    {
        int max = 12;
        string all = "{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", max)) + "]}";
        var platform = new TestPlatform();
        using var game = new BootedGame(platform, true, ["guide=0", "language=en", "levelSchedule=" + all]);
        game.EnterLevel(max);
        // The end window is what this is about: the steps are solved through the window itself, so
        // the test does not hang on the last scene's art.
        game.SkipDialogue();
        for (int step = 0; step < LevelManager.Instance.Level.step; step++)
        {
            Window.TriggerEffect();
            game.Play($"wait 0.3\nclick {Win}/n34/n6");
        }
        game.SkipDialogue();

        // The ending first, over the end window: no feed ad, no buttons, no death yet.
        game.Play($"""
            waitfor EndingWin/Img_tap 5
            wait 1
            expectpref {EndingWin.SeenKey} 1
            expect EndingWin/Lable_story.text /^And so the seven friends found the Golden Acorn/
            expect EndingWin#page 0
            """);
        Assert.DoesNotContain(platform.Ads.Shown, s => s.Kind == "feed");
        Assert.Throws<Xunit.Sdk.XunitException>(() => game.Play("click EndWin/Btn_Next"));
        Assert.DoesNotContain(EndWin.DeathSting, Audio.VoiceManager.Instance.contentEffect.PlayedOnce);
        Assert.Equal("gameEnd", UIManager.Instance.curWin);

        // A tap: the credits; another: the end window comes in, with the seven deaths and their sting.
        game.Play("""
            click EndingWin/Img_tap
            wait 0.6
            expect EndingWin#page 1
            expect EndingWin/Com_credits/Lable_team.text Made by the SevenTails team
            expect EndingWin/Com_credits/Lable_font.text /Noto Sans CJK.*SIL Open Font License 1\.1/
            expect EndingWin/Com_credits/Lable_libs.text /MonoGame.*FontStashSharp.*SkiaSharp.*Svg\.Skia.*NVorbis.*StbImageSharp.*\.NET/
            click EndingWin/Img_tap
            waitgone EndingWin 5
            wait 1.5
            """);
        var end = (EndWin)UIManager.Instance.GetWindow("EndWin")!;
        Assert.Equal(1, end.uiCtrls["death"].SelectedIndex);
        var deaths = (UIList)end.uiObjs["deathList"];
        Assert.Equal(7, deaths.NumItems);
        Assert.Equal("ui://01_Public/death_cat_3", deaths.GetChildAt(0).Icon);
        Assert.Equal("ui://01_Public/death_rabbit_2", deaths.GetChildAt(6).Icon);
        Assert.False(end.uiObjs["Com_new"].Visible); // a replay: nobody's record grew
        Assert.Contains(EndWin.DeathSting, Audio.VoiceManager.Instance.contentEffect.PlayedOnce);
        Assert.Contains(platform.Ads.Shown, s => s.Kind == "feed");
        game.Play($"""
            waitfor EndWin/Btn_Next 5
            expect EndWin/Btn_Next.url {EndWin.CommentButton}
            wait 1
            click EndWin/Btn_Next
            wait 1
            expect EndWin/Btn_Next.visible true
            """);
        Assert.Single(game.Urls.Opened);
        Assert.Equal(1, UIManager.Instance.GetWindow("EndWin")!.uiObjs["Btn_Next"].OnClick.Count);
    }

    static string LanguageText(int id) => Data.LanguageManager.Instance.GetString(id)!;

    /// <summary>In level 1 with the guide done and the opening dialogue over: step 1 is live.</summary>
    static BootedGame InStep1(int hp = 20, TestPlatform? platform = null, string[]? config = null, params string[] prefs)
    {
        // The caller owns the returned game and must dispose it. Extra settings are appended after
        // the guide and stamina entries. A test that wants to read the platform's trace or reports
        // passes in its own TestPlatform and keeps the reference.
        var game = new BootedGame(platform ?? new TestPlatform(), true, ["guide=0", $"Hp={hp}", .. prefs], null, config);
        game.EnterLevel(1);
        game.SkipDialogue();
        return game;
    }

    /// <summary>A point of "failArea" outside every step's object (the top-left corner of the play area).</summary>
    const string WrongTap = "click " + Scene + "/failArea 12 212";

    /// <summary>
    /// The last row goes from 1 to 0 and still behaves as an ordinary wrong tap: popupWin stays at
    /// 0, and after the animation the window takes clicks again. The stamina page belongs to the
    /// next tap, made with nothing left.
    /// </summary>
    [Theory]
    [InlineData(20, 19)]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void A_wrong_tap_costs_one_stamina_point_and_is_stored(int hp, int after)
    {
        using var game = InStep1(hp);
        game.Play($"""
            {WrongTap}
            expect {Win}/Lable_Hp.title {after}
            expectpref Hp {after}
            expectlog fail
            expect {Win}#popupWin 0
            wait 1
            """);
        Assert.Equal(after, LevelManager.Instance.Hp);
        Assert.Contains("嘘声", game.Audio.OneShots);
        Assert.True(Window.isReadyClick);
    }

    [Fact]
    public void With_no_stamina_every_tap_opens_the_stamina_page_and_a_right_tap_counts_nothing()
    {
        using var game = InStep1(0);
        game.Play($"""
            {WrongTap}
            expect {Win}#Tips 1
            expect {Win}/n46#c1 2
            expect {Win}/n46#c2 0
            expectpref Hp 0
            expect {Win}/n46/staminaTitle.visible true
            expect {Win}/n46/title.visible false
            expect {Win}/n46/n18.alpha 1
            expect {Win}/n46/lowLine.alpha 0
            """);
        Assert.True(Window.isFromFail);
        // The popup is on top now; close it and tap the live step: the stamina page again, no step solved.
        game.Play($"""
            wait 0.3
            click {Win}/n46/CloseButton
            click {Scene}/Btn_Scissor
            expect {Win}#Tips 1
            expect {Win}/n46#c1 2
            expect {Win}#popupWin 0
            """);
        Assert.Equal(1, LevelManager.Instance.curStep);
        Assert.True(Window.isFromFail); // left as it was
    }

    /// <summary>
    /// The first tap takes the stamina from 10 to 9 and starts t8. The four taps made while it
    /// plays are each logged and shown by DontTouch at 0, but cost nothing. Once the animation has
    /// ended the marker returns to 1, and the next tap brings the stamina to 8.
    /// </summary>
    [Fact]
    public void Quick_taps_during_the_wrong_tap_animation_cost_one_point_and_show_the_wait_marker()
    {
        using var game = InStep1(10);
        game.Play(WrongTap);
        var t8 = Window.uiTions["t8"];
        for (int i = 0; i < 4; i++)
        {
            game.Play(WrongTap);
            Assert.Equal(0, Window.uiCtrls["DontTouch"].SelectedIndex);
            Assert.True(t8.IsPlaying);
        }
        Assert.Equal(9, LevelManager.Instance.Hp);
        Assert.Equal(4, game.Lines.Count(l => l.Message == "animation is not over"));
        game.Play("wait 1");
        Assert.Equal(1, Window.uiCtrls["DontTouch"].SelectedIndex);
        game.Play(WrongTap);
        Assert.Equal(8, LevelManager.Instance.Hp); // the next run of the animation takes the next point
    }

    [Fact]
    public void A_click_on_a_step_that_is_not_live_is_a_wrong_tap_like_any_other()
    {
        using var game = InStep1(20);
        var woodpecker = (UIObject)game.Worlds[0].Find(Scene + "/Btn_Woodpecker")!;
        Assert.False(woodpecker.Enabled);
        var (x, y) = woodpecker.LocalToGlobal(woodpecker.Width / 2, woodpecker.Height / 2);
        // The tap goes to a screen position, the centre of the disabled button, rather than to the
        // button by name. Hit testing therefore passes over the button, and what lies beneath
        // receives the tap.
        game.Play($"tap {x} {y}");
        Assert.Equal(19, LevelManager.Instance.Hp);
        Assert.Equal(1, LevelManager.Instance.curStep);
        // Nothing tells a step's button apart: no click sound, no look of its own for hover or press.
        foreach (var trigger in LevelManager.Instance.GetTiggerName())
        {
            var button = (UIButton)game.Worlds[0].Find(Scene + "/Btn_" + trigger)!;
            Assert.Equal("", button.Sound);
            Assert.Null(button.GetController(UIButton.StateController));
        }
    }

    [Fact]
    public void A_hint_bought_with_stamina_stays_free_for_the_step_and_ends_with_it()
    {
        // A hint costs 5 points, so 7 leaves 2. Opening the hint again in the same step must show
        // it without a second payment.
        using var game = InStep1(7);
        game.Play($"""
            click {Win}/Btn_Tips
            wait 0.3
            expect {Win}/n46#c1 0
            click {Win}/n46/Btn_Watchwz
            expect {Win}/n46#c1 1
            expect {Win}/n46.icon ui://01_Public/tip_1001_1
            expectpref Hp 2
            click {Win}/n46/CloseButton
            click {Win}/Btn_Tips
            wait 0.3
            expect {Win}/n46#c1 1
            expectpref Hp 2
            click {Win}/n46/CloseButton
            """);
        Assert.True(Window.curTips);
        game.Play($"click {Scene}/Btn_Scissor\nclick {Win}/n34/n6");
        // Solving the step ends the claim to the free hint, so step 2 starts with the offer again.
        // With 2 points left the purchase cannot be paid for; it leads to the stamina page and
        // takes nothing.
        Assert.False(Window.curTips);
        game.Play($"""
            click {Win}/Btn_Tips
            wait 0.3
            expect {Win}/n46#c1 0
            click {Win}/n46/Btn_UseTikets
            expect {Win}/n46#c1 2
            expect {Win}/n46#c2 0
            expectpref Hp 2
            """);
    }

    [Theory]
    [InlineData(15, 2, 1)]
    [InlineData(16, 3, 0)]
    public void The_stamina_button_offers_a_video_below_16_and_says_nearly_full_from_16(int hp, int page, int variant)
    {
        using var game = InStep1(hp);
        game.Play($"""
            click {Win}/Lable_Hp
            expect {Win}#Tips 1
            expect {Win}/n46#c1 {page}
            expect {Win}/n46#c2 {variant}
            expect {Win}/n46/staminaTitle.visible true
            expect {Win}/n46/title.visible false
            """);
        Assert.Equal(hp < 16, Window.isFromFail);
        // Short of stamina from the stamina button, the player is low, not out: the page says so.
        if (page == 2)
            game.Play($"""
                wait 0.3
                expect {Win}/n46/lowLine.alpha 1
                expect {Win}/n46/n18.alpha 0
                expect {Win}/n46/lowLine.text {LanguageManager.Instance.GetString(3601)}
                """);
    }

    /// <summary>
    /// The hint video leaves the stamina at 12, while the stamina video raises it to 17. The short
    /// waits after the video buttons give the reward time to arrive.
    /// </summary>
    [Fact]
    public void A_hint_video_pays_out_with_the_hint_and_a_stamina_video_with_five_points()
    {
        var platform = new TestPlatform();
        using var game = InStep1(12, platform);
        game.Play($"""
            click {Win}/Btn_Tips
            wait 0.3
            click {Win}/n46/Btn_UseTiketswz
            wait 0.2
            expect {Win}/n46#c1 1
            expect {Win}/n46.icon ui://01_Public/tip_1001_1
            expectpref Hp 12
            click {Win}/n46/CloseButton
            click {Win}/Lable_Hp
            wait 0.3
            click {Win}/n46/n21
            expect {Win}#Tips 0
            wait 0.2
            expect {Win}/Lable_Hp.title 17
            expectpref Hp 17
            """);
        Assert.Contains("purchase 看广告得提示 1 1", platform.Analytics.Reports);
        Assert.Contains("purchase 看广告得体力 1 1", platform.Analytics.Reports);
        Assert.False(Window.isFromFail);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_popup_goes_back_to_the_offer()
    {
        // With 3 points the hint is out of reach, so the click leads to the stamina page and the
        // video is started from there. The stub then reports it as closed early.
        var platform = new TestPlatform { Host = { Activity = { Video = VideoPlay.ClosedEarly } } };
        using var game = InStep1(3, platform);
        game.Play($"""
            click {Win}/Btn_Tips
            wait 0.3
            click {Win}/n46/Btn_Watchwz
            expect {Win}/n46#c1 2
            click {Win}/n46/Btn_GetTikets
            expect {Win}/n46#c1 0
            wait 0.3
            expect {Win}/n46#c1 0
            expectpref Hp 3
            """);
        Assert.False(Window.curTips);
        // The trace proves that a video was really requested, so the unchanged stamina comes from
        // the early close and not from a button that did nothing.
        Assert.Contains("activity showAdReward", platform.Trace);
    }

    [Fact]
    public void In_a_debug_run_the_stamina_video_pays_at_once_and_no_ad_is_asked_for()
    {
        var platform = new TestPlatform();
        using var game = InStep1(12, platform, ["isDebug=true"]);
        // There is no wait between the button and the checks, because in a debug run the points
        // must arrive within the click itself.
        game.Play($"""
            click {Win}/Lable_Hp
            wait 0.3
            click {Win}/n46/n21
            expect {Win}#Tips 0
            expect {Win}/Lable_Hp.title 17
            expectpref Hp 17
            """);
        Assert.DoesNotContain(platform.Trace, t => t.Contains("showAdReward") || t.StartsWith("show ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stamina_reward_after_the_level_window_has_gone_keeps_its_points()
    {
        using var game = InStep1(4);
        game.Play($"""
            click {Win}/Btn_Back
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
        Assert.Null(UIManager.Instance.GetWindow(Win));
        // The reward arrives after the window has gone. It must still take the stored stamina from
        // 4 to 9, because the points belong to LevelManager and the window merely displays them.
        OnAd_Reward(game, 1);
        game.Play("expectpref Hp 9");
        Assert.Contains(game.Lines, l => l.Message.Contains("no level window open"));
        OnAd_Reward(game, 2); // a hint for no level: logged, nothing breaks
        Assert.Equal(9, LevelManager.Instance.Hp);
    }

    /// <summary>
    /// The delivered message does not say what was earned, so the kind must be set in adType
    /// beforehand: 1 for stamina, 2 for a hint.
    /// </summary>
    static void OnAd_Reward(BootedGame game, int adType)
    {
        Ads.OnAd.adType = adType;
        game.Runtime.Messages.Deliver("GdtAd", "GetReward");
    }

    [Fact]
    public void The_prompt_pages_seen_can_be_reviewed_back_and_forward()
    {
        // Each step has two texts, its prompt and its solved text, so step 1 uses pages 0 and 1
        // and step 2 begins at page 2. Review moves through the recorded pages only, which is why
        // each arrow disappears at its end of the list.
        using var game = InStep1();
        var level = LevelManager.Instance.Level;
        game.Play($"click {Scene}/Btn_Scissor\nclick {Win}/n34/n6");
        // Pages 0 (prompt 1), 1 (solved 1), 2 (prompt 2) are recorded; page 2 is shown.
        Assert.Equal([0, 1, 2], LevelManager.Instance.talkRecord);
        game.Play($"""
            expect {Win}/Btn_talkNext.visible false
            click {Win}/Btn_talkBack
            expect {Win}/Lable_talk.text {level.talk[1]}
            expect {Win}/Btn_talkNext.visible true
            click {Win}/Btn_talkBack
            expect {Win}/Lable_talk.text {level.talk[0]}
            expect {Win}/Btn_talkBack.visible false
            click {Win}/Btn_talkNext
            click {Win}/Btn_talkNext
            expect {Win}/Lable_talk.text {level.talk[2]}
            expect {Win}/Btn_talkNext.visible false
            """);
    }

    /// <summary>
    /// Review over the pages seen, in the order they were seen, when they are not every page in order:
    /// step 1's popup is closed by its backdrop ("mask", which a layout may let through; this one
    /// covers it, so its handler is called), so step 2's prompt is never seen. Hints and language
    /// changes on the way change nothing of it.
    /// </summary>
    [Theory]
    [InlineData(2)] // three steps: the review showed a page twice and skipped one
    [InlineData(7)] // four steps: the back arrow threw at the third page from the end
    public void Review_goes_back_and_forward_over_the_pages_seen_even_when_a_prompt_was_skipped(int levelNumber)
    {
        string schedule = "{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", levelNumber - 1)) + "]}";
        using var game = new BootedGame(true, "guide=0", "language=en", "levelSchedule=" + schedule);
        game.EnterLevel(levelNumber);
        game.SkipDialogue();
        var lm = LevelManager.Instance;
        var triggers = lm.GetTiggerName();
        string? Shown() => ((UITextField)Window.uiObjs["Lable_talk"]).Text;
        bool Visible(string button) => Window.uiObjs[button].Visible;
        void ChangeLanguage() => game.Play($"click {Win}/Btn_Setting\nwait 0.3\nclick {Win}/n45/right\nclick {Win}/n45/n2\nwait 0.3");

        // Step 1 with a hint bought, its popup closed by the backdrop; the other steps as usual, a
        // language change between two of them.
        game.Play($"click {Win}/Btn_Tips\nwait 0.3\nclick {Win}/n46/Btn_Watchwz\nclick {Win}/n46/CloseButton\nclick {Scene}/Btn_{triggers[0]}\nwait 0.3");
        Window.uiObjs["mask"].OnClick.Call();
        for (int s = 1; s < triggers.Length - 1; s++)
        {
            game.Play($"click {Scene}/Btn_{triggers[s]}\nwait 0.3\nclick {Win}/n34/n6\nwait 0.3");
            if (s == 1) ChangeLanguage();
        }
        var seen = lm.talkRecord.ToList();
        Assert.Equal([0, 1, .. Enumerable.Range(3, 2 * triggers.Length - 4)], seen); // step 2's prompt (page 2) never shown
        Assert.Equal(lm.Level.talk[seen[^1]], Shown());

        // Back to the first page seen, one page at a time, and forward again; a language change half way.
        for (int at = seen.Count - 2; at >= 0; at--)
        {
            game.Play($"click {Win}/Btn_talkBack");
            Assert.Equal(lm.Level.talk[seen[at]], Shown());
            Assert.True(Visible("Btn_talkNext"));
            Assert.Equal(at > 0, Visible("Btn_talkBack"));
        }
        game.Play($"click {Win}/Btn_talkNext\nclick {Win}/Btn_talkNext");
        Assert.Equal(lm.Level.talk[seen[2]], Shown());
        string before = Data.LanguageManager.Instance.curLanguage;
        ChangeLanguage(); // the prompt again, in the new language, and the review stands there
        Assert.NotEqual(before, Data.LanguageManager.Instance.curLanguage);
        Assert.Equal(lm.Level.talk[seen[^1]], Shown());
        Assert.False(Visible("Btn_talkNext"));
        game.Play($"click {Win}/Btn_talkBack");
        Assert.Equal(lm.Level.talk[seen[^2]], Shown());
        game.Play($"click {Win}/Btn_talkNext");
        Assert.Equal(lm.Level.talk[seen[^1]], Shown());
        Assert.False(Visible("Btn_talkNext"));
        Assert.Equal(seen, lm.talkRecord);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_language_change_in_a_step_shows_the_prompt_in_the_new_language_and_keeps_the_step()
    {
        using var game = InStep1(11, null, null, "language=ch");
        game.Play($"""
            click {Scene}/Btn_Scissor
            click {Win}/n34/n6
            click {Win}/Btn_Setting
            expect {Win}/n45.title 简体中文
            click {Win}/n45/left
            expect {Win}/n45.title English
            expectpref language en
            expect {Win}/n46/n18.text {Data.LanguageManager.Instance.languageInfo[3009].en}
            click {Win}/n45/right
            click {Win}/n45/right
            expect {Win}/n45.title 繁體中文
            """);
        var lm = LevelManager.Instance;
        Assert.Equal(2, lm.curStep);
        Assert.Equal(11, lm.Hp);
        Assert.Equal([0, 1, 2], lm.talkRecord);
        Assert.Equal(lm.Level.talk[2], ((UITextField)Window.uiObjs["Lable_talk"]).Text);
        Assert.Equal("tw", Data.LanguageManager.Instance.curLanguage);
    }

    [Fact]
    public void Leaving_a_level_records_nothing_and_the_next_start_begins_again_with_the_dialogue()
    {
        // Step 1 is solved before leaving, so a level that resumed where it was left would show
        // step 2 here instead of step 1 with the first line of dialogue.
        using var game = InStep1();
        game.Play($"""
            click {Scene}/Btn_Scissor
            click {Win}/n34/n6
            click {Win}/Btn_Setting
            click {Win}/n36/n6
            waitfor LevelSelectWin/n5 5
            wait 1
            click LevelSelectWin/n5
            waitfor {Win}/n44 5
            waitgone CurtainWin 5
            wait 0.6
            expect {Win}#character 0
            """);
        var lm = LevelManager.Instance;
        Assert.Equal(1, lm.curStep);
        Assert.Empty(lm.levelSchedule.isFinish);
        Assert.Equal(lm.Level.startTalkT[0], ((UILabel)Window.uiObjs["n44"]).Title);
    }

    [Fact]
    public void A_level_started_while_level_select_still_comes_in_keeps_its_new_window()
    {
        using var game = InStep1();
        game.Play($"""
            click {Win}/Btn_Back
            waitfor LevelSelectWin/n5 5
            """);
        // Go at once, and let a stalled frame end the entrance and the go button's wobble together:
        // the entrance's pending clean-up must not take the new level window with it.
        var first = UIManager.Instance.GetWindow(Win);
        game.Play("click LevelSelectWin/n5");
        // Three long frames of 0.3 seconds stand in for the stall, so that several timers run out
        // within the same frame.
        for (int i = 0; i < 3; i++) game.Host.Step(0.3);
        game.Play("wait 1");
        var now = UIManager.Instance.GetWindow(Win);
        Assert.NotNull(now);
        // Two different objects are expected: the old window disposed and the new one alive and
        // showing. Checking the name alone could not tell them apart.
        Assert.NotSame(first, now);
        Assert.False(now!.IsDisposed);
        Assert.True(first!.IsDisposed);
        Assert.True(now.IsShowing);
    }

    [Fact]
    public void A_second_call_to_win_the_level_records_and_shows_nothing_more()
    {
        using var game = new BootedGame(true, "guide=0");
        game.EnterLevel(1);
        game.WinLevel();
        // The call is made directly, with no Init since the win, so the level is still in its
        // solved state. This differs from a replay, which starts the level afresh.
        LevelManager.Instance.LevelSuccessful();
        game.Play("wait 2");
        Assert.Single(LevelManager.Instance.levelSchedule.isFinish);
        Assert.True(UIManager.Instance.IsOpenWindow("EndWin"));
        Assert.Equal(1, game.Lines.Count(l => l.Message == "Successful"));
    }

    [Fact]
    public void The_guide_hands_stop_when_their_screen_is_left_and_stay_hidden_once_the_guide_has_ended()
    {
        using var game = new BootedGame();
        game.UntilLevelSelect();
        var ui = UIManager.Instance;
        var title = ui.GetWindow("MainWin")!;
        var select = ui.GetWindow("LevelSelectWin")!;
        Assert.False(title.uiTions["t0"].IsPlaying); // the title is hidden: its hand no longer loops
        Assert.True(select.uiTions["t1"].IsPlaying);

        game.Play($"""
            click LevelSelectWin/n5
            waitfor {Win}/n44 5
            waitgone CurtainWin 5
            """);
        Assert.False(select.uiTions["t1"].IsPlaying);
        game.SkipDialogue();
        game.Play($"""
            click {Win}/Btn_guide1
            click {Win}/Btn_guide2
            wait 0.5
            click {Win}/n34/n6
            click {Win}/Btn_Back
            waitfor LevelSelectWin/n5 5
            """);
        // The hand is checked once a second for five seconds, since a delayed animation could
        // start it again after a single early check had passed.
        for (int i = 0; i < 5; i++)
        {
            game.Play("wait 1");
            Assert.False(select.uiTions["t1"].IsPlaying);
            Assert.False(select.uiObjs["Guide"].Visible);
        }
        game.Play("""
            click LevelSelectWin/Btn_back
            waitfor MainWin/Btn_start 5
            wait 3
            """);
        Assert.False(title.uiTions["t0"].IsPlaying);
        Assert.False(title.uiObjs["Guide"].Visible);
    }

    /// <summary>
    /// The window is resized after the title has appeared and before the level opens, so the
    /// decision has to use the size at that moment. Width over height is about 0.49 in the first
    /// row and 0.56 in the second; the wider window gets a log line instead of a banner.
    /// </summary>
    [Theory]
    [InlineData(540, 1100, true)]
    [InlineData(640, 1136, false)]
    public void The_bottom_banner_is_asked_for_on_a_narrow_window_as_it_is_when_the_level_opens(int width, int height, bool banner)
    {
        var platform = new TestPlatform();
        using var game = new BootedGame(platform, true, ["guide=0"]);
        game.UntilTitle();
        game.Runtime.SetScreenSize(width, height);
        game.EnterLevel(1);
        Assert.Equal(banner, GameInit.GetScreenRatio());
        Assert.Equal(banner, platform.Trace.Contains("show banner"));
        Assert.Equal(!banner, game.Lines.Any(l => l.Message == "当前屏幕分辨率不达标"));
    }

    [Fact]
    public void Level_selection_takes_one_way_out_even_when_back_comes_while_the_go_button_wobbles()
    {
        // The long random play found it: "go" and then "back" (a key) before the wobble ended opened
        // the title and then the level as well, the title stayed open under the level, and later the
        // curtain closed over a screen that never opened it again.
        using var game = new BootedGame(true, "guide=0");
        game.UntilLevelSelect();
        var select = UIManager.Instance.GetWindow("LevelSelectWin")!;
        game.Play("click LevelSelectWin/n5");
        // The back handler is called directly, so it runs while the go button's animation is still
        // pending. Back wins, and the later step into the level has to be dropped and logged.
        select.uiObjs["Btn_back"].OnClick.Call();
        game.Play("wait 3");
        var open = UIManager.Instance.GetAllOpenWindows();
        Assert.Contains("MainWin", open);
        Assert.DoesNotContain(Win, open);
        Assert.DoesNotContain("LevelSelectWin", open);
        Assert.Contains(game.Lines, l => l.Message.Contains("already leaving"));
        game.Play("""
            click MainWin/Btn_start
            waitfor LevelSelectWin/n5 5
            """); // and the way on still works
    }
}
