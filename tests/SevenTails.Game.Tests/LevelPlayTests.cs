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
            Assert.Equal(LevelContentWin.PortraitPrefix + level.startTalkC[i], ((UILoader)Window.uiObjs["n42"]).Url);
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
            expectpref levelSchedule {{"isFinish":[true]}}
            expectpref cat 1
            expectlog Successful
            """);
        Assert.Equal(20, lm.Hp); // the guide's step and the right taps cost nothing
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_replayed_level_records_nothing_new_and_the_next_level_and_the_way_back_leave_the_end_window()
    {
        using var game = new BootedGame(true, "guide=0", "levelSchedule={\"isFinish\":[true,true]}", "cat=1");
        game.EnterLevel(1);
        game.WinLevel();
        game.Play("""
            waitfor EndWin/Btn_Next 5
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
        Assert.Null(ui.GetWindow("EndWin"));
        Assert.Equal(2, LevelManager.Instance.curLevel);
        Assert.EndsWith("level2", ((UILoader)Window.uiObjs["Com_Level"]).Url);
        Assert.Contains(Win, ui.GetAllOpenWindows());

        // Back from a level's end window: level select over the closed curtain, which then opens.
        game.WinLevel();
        game.Play("""
            waitfor EndWin/Btn_Back 5
            wait 1
            click EndWin/Btn_Back
            waitgone EndWin 5
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
        Assert.Null(ui.GetWindow("EndWin"));
        Assert.Null(ui.GetWindow(Win)); // destroyed once level select had come in
    }

    [Fact]
    public void After_the_last_level_the_end_window_offers_the_review_page_and_stays()
    {
        int max = 12;
        string all = "{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", max)) + "]}";
        using var game = new BootedGame(true, "guide=0", "levelSchedule=" + all);
        game.EnterLevel(max);
        game.WinLevel();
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
}
