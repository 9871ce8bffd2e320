/*
 * Drives the booted game with scripted key presses and checks which window or popup reacts to each
 * key. A test brings the game to a screen, plays a script of clicks, keys, waits and expectations,
 * then looks at UIManager, LevelManager or the window's own controllers for what the script cannot
 * express. Scripts run in order against one game, so each step starts from the state the one
 * before it left.
 */
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>Esc, Space and Enter, as a desktop player uses them, on the screens there are.</summary>
public class KeyCommandTests
{
    [Fact]
    public void Esc_closes_the_popup_first_then_the_profile_and_on_the_title_opens_and_closes_the_settings()
    {
        using var game = new BootedGame(online: false);
        game.UntilTitle();
        // One Esc undoes one layer at a time. On the title it opens the settings and the next
        // closes them; with c2 at 1 it only sets c2 back to 0; over the profile it closes the
        // profile. Space and Enter are pressed over the profile to show that they leave it open.
        game.Play("""
            click MainWin/Mask
            wait 1
            key Escape
            waitfor SettingsWin/card
            key Escape
            waitgone SettingsWin/card
            expect MainWin#c1 1
            click MainWin/Btn_start
            wait 0.2
            expect MainWin#c2 1
            key Escape
            wait 0.2
            expect MainWin#c2 0
            click MainWin/@3
            waitfor CharacterWin/Head
            key Space
            key Enter
            wait 0.2
            expect CharacterWin/Head.visible true
            key Escape
            waitgone CharacterWin
            """);
        // The title must still be there without a curtain: the last Esc closed the profile and did
        // not also act on the window beneath it.
        Assert.True(UIManager.Instance.IsOpenWindow("MainWin"));
        Assert.False(UIManager.Instance.IsOpenWindow("CurtainWin"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Esc_in_level_selection_goes_back_to_the_title_through_the_curtain_and_waits_while_the_curtain_is_drawn()
    {
        using var game = new BootedGame(true, "guide=0");
        game.UntilTitle();
        // There is no wait between the click on Btn_start and Esc, so the key lands during the
        // change of screen. The closing wait gives a key that had been queued time to act before
        // the check.
        game.Play("""
            click MainWin/Mask
            wait 1
            click MainWin/Btn_start
            key Escape
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
        Assert.Equal("levelSelect", UIManager.Instance.curWin); // the Esc pressed under the curtain was not kept for later
        // The same key, pressed again once level selection has settled, does go back.
        game.Play("""
            key Escape
            waitfor MainWin/Btn_start 5
            wait 1
            """);
        Assert.True(UIManager.Instance.IsOpenWindow("MainWin"));
        Assert.False(UIManager.Instance.IsOpenWindow("LevelSelectWin"));
        Assert.Equal("mainWin", UIManager.Instance.curWin);
    }

    [Fact]
    public void In_a_level_Space_and_Enter_advance_the_dialogue_and_Esc_closes_the_popup_then_leaves()
    {
        using var game = new BootedGame(true, "guide=0");
        game.EnterLevel(1);
        var win = (LevelContentWin)UIManager.Instance.GetWindow("LevelContentWin")!;
        var level = LevelManager.Instance.Level;
        var box = (UILabel)win.uiObjs["n44"];
        // The box is one label whose Title changes with the line, so the same reference serves for
        // every comparison below.
        Assert.Equal(level.startTalkT[0], box.Title);
        game.Play("wait 0.6\nkey Space\nwait 0.6");
        Assert.Equal(level.startTalkT[1], box.Title);
        // Enter is pressed until the "character" controller reaches 2. The limit of 20 keeps a
        // dialogue that never ends from hanging the run; the assertion after the loop then fails
        // instead.
        for (int i = 0; i < 20 && win.uiCtrls["character"].SelectedIndex != 2; i++) game.Play("key Enter\nwait 0.6");
        Assert.Equal(2, win.uiCtrls["character"].SelectedIndex); // the dialogue is over

        // Space comes first, with no dialogue left to advance, and must not get in the way of what
        // follows. The first Esc takes "Setting" from 1 to 0 and leaves "character" at 2, so the
        // level is still on; only the second Esc leaves it.
        game.Play("""
            key Space
            wait 0.3
            click LevelContentWin/Btn_Setting
            wait 0.3
            expect LevelContentWin#Setting 1
            key Escape
            wait 0.3
            expect LevelContentWin#Setting 0
            expect LevelContentWin#character 2
            key Escape
            waitgone LevelContentWin 5
            waitfor LevelSelectWin/n5 5
            """);
        Assert.Empty(game.Errors);
    }

    /// <summary>Esc, Enter, Space and Alt+Enter on each screen outside a level: the keys, then what must hold.</summary>
    [Theory]
    [InlineData("cover", "Enter", "expect MainWin#c1 1")]
    [InlineData("cover", "Space", "expect MainWin#c1 1")]
    [InlineData("cover", "Escape", "expect MainWin#c1 0\nexpect SettingsWin/card.visible false")]
    [InlineData("cover", "Alt+Enter", "expect MainWin#c1 0\nexpectpref fullScreen 1")]
    [InlineData("title", "Escape", "waitfor SettingsWin/card")]
    [InlineData("title", "Enter", "expect SettingsWin/card.visible false\nexpect MainWin#c1 1")]
    [InlineData("title", "Alt+Enter", "expectpref fullScreen 1\nexpect SettingsWin/card.visible false")]
    [InlineData("settings", "Escape", "waitgone SettingsWin/card")]
    [InlineData("settings", "Left", "expectpref musicVolume 90")]
    [InlineData("settings", "Down Down Enter", "expectpref fullScreen 1\nexpect SettingsWin/card.visible true")]
    [InlineData("settings", "Tab Right", "expectpref effectsVolume 100")]
    [InlineData("settings", "Tab Left Space", "expectpref effectsVolume 100")]
    [InlineData("settings", "Alt+Enter", "expectpref fullScreen 1\nexpect SettingsWin/card.visible true")]
    [InlineData("question", "Escape", "waitgone ConfirmWin/card")]
    [InlineData("question", "Space", "waitgone ConfirmWin/card")]
    [InlineData("question", "Alt+Enter", "expectpref fullScreen 1\nexpect ConfirmWin/card.visible true")]
    [InlineData("profile", "Escape", "waitgone CharacterWin/Head")]
    [InlineData("profile", "Enter", "expect CharacterWin/Head.visible true")]
    [InlineData("profile", "Alt+Enter", "expectpref fullScreen 1\nexpect CharacterWin/Head.visible true")]
    [InlineData("levels", "Escape", "waitgone LevelSelectWin/n5 5\nwaitfor MainWin/Btn_start 5")]
    [InlineData("levels", "Space", "expect LevelSelectWin/n5.visible true")]
    [InlineData("levels", "Alt+Enter", "expectpref fullScreen 1\nexpect LevelSelectWin/n5.visible true")]
    public void The_keys_on_each_screen(string screen, string keys, string then)
    {
        using var game = new BootedGame(true, "guide=0");
        game.UntilTitle();
        // "cover" is the title before its mask is clicked, with c1 at 0. The other screens are all
        // reached from the title behind it, so they share this click and add their own steps
        // below.
        if (screen != "cover") game.Play("click MainWin/Mask\nwait 1");
        if (screen == "settings") game.Play("key Escape\nwaitfor SettingsWin/card/Row_music/up");
        // The question is the confirm window that the G key opens on the title. Its row with Space
        // must close it without a yes, which the empty schedule at the end confirms.
        if (screen == "question") game.Play("key G\nwaitfor ConfirmWin/card/Btn_No");
        if (screen == "profile") game.Play("click MainWin/@1\nwaitfor CharacterWin/Head");
        if (screen == "levels") game.Play("click MainWin/Btn_start\nwaitfor LevelSelectWin/n5 5\nwait 1");
        // Keys are split at spaces only, so "Down Down Enter" becomes three key lines while
        // "Alt+Enter" stays one chord. The expectation runs after a short wait.
        game.Play(string.Join("\n", keys.Split(' ').Select(k => "key " + k)) + "\nwait 0.3\n" + then);
        // Full screen is expected after Alt+Enter on any screen and after "Down Down Enter", which
        // reaches its row in the settings. A plain Enter does not end with "Down Enter", so those
        // rows also check that the window mode is left alone.
        Assert.Equal(keys.Contains("Alt+Enter") || keys.EndsWith("Down Enter"), game.Runtime.Window.FullScreen);
        Assert.Empty(LevelManager.Instance.levelSchedule.isFinish); // no key answered the question yes
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void In_a_level_Enter_and_Space_press_the_guide_pages_and_the_solved_steps_arrow_and_Alt_Enter_only_switches_full_screen()
    {
        // Unlike the other tests that enter a level here, this one leaves the guide on, because
        // the guide pages are what the keys have to press.
        using var game = new BootedGame(true);
        game.EnterLevel(1);
        var win = (LevelContentWin)UIManager.Instance.GetWindow("LevelContentWin")!;
        var box = (UILabel)win.uiObjs["n44"];
        string first = box.Title!;
        game.Play("wait 0.6\nkey Alt+Enter\nwait 0.6");
        Assert.Equal(first, box.Title); // not an advance
        Assert.True(game.Runtime.Window.FullScreen);
        // Enter runs through the opening dialogue until the guide shows its first page, again with
        // a limit of 20 so that a stuck dialogue ends in a failed expectation.
        for (int i = 0; i < 20 && win.uiCtrls["Guide"].SelectedIndex == 0; i++) game.Play("key Enter\nwait 0.6");
        // Space turns guide page 1 to page 2. Enter on page 2 ends the guide and opens the popup
        // of the solved step, and one more Enter closes that popup.
        game.Play("""
            expect LevelContentWin#Guide 1
            key Space
            wait 0.3
            expect LevelContentWin#Guide 2
            key Enter
            wait 0.5
            expect LevelContentWin#Guide 0
            expect LevelContentWin#popupWin 1
            key Enter
            wait 0.5
            expect LevelContentWin#popupWin 0
            """);
        // Step 1 was solved by the guide's second page alone, with no tap in the scene, so the
        // level now stands at step 2.
        Assert.Equal(2, LevelManager.Instance.curStep);
        Assert.Empty(game.Errors);
    }
}
