/*
 * Drives the Escape, Space and Enter keys through a running game and checks which screen or popup
 * answers them. Each test builds its own BootedGame, brings it to a starting screen and runs
 * scripts through Play. The expect lines check controls while a script is still running, and the
 * asserts after it read what UIManager and the level window hold by then. Script order and waits
 * matter, since a key pressed during a curtain or an animation meets a different state.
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
    /// <summary>
    /// Escape is tried in three states: with nothing to close, c1 stays at 1; with the popup open,
    /// c2 falls from 1 to 0; with the profile open, CharacterWin goes. Space and Enter are pressed
    /// over the profile first, to show that they leave it visible.
    /// </summary>
    [Fact]
    public void Esc_closes_the_popup_first_then_the_profile_and_on_the_title_does_nothing()
    {
        using var game = new BootedGame(online: false);
        game.UntilTitle();
        game.Play("""
            click MainWin/Mask
            wait 1
            key Escape
            wait 0.2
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
        Assert.True(UIManager.Instance.IsOpenWindow("MainWin"));
        Assert.False(UIManager.Instance.IsOpenWindow("CurtainWin"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Esc_in_level_selection_goes_back_to_the_title_through_the_curtain_and_waits_while_the_curtain_is_drawn()
    {
        using var game = new BootedGame(true, "guide=0");
        game.UntilTitle();
        // No wait separates the start click from Escape, so the key arrives while the screen
        // change is still under way.
        game.Play("""
            click MainWin/Mask
            wait 1
            click MainWin/Btn_start
            key Escape
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
        Assert.Equal("levelSelect", UIManager.Instance.curWin); // the Esc pressed under the curtain was not kept for later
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
        Assert.Equal(level.startTalkT[0], box.Title);
        game.Play("wait 0.6\nkey Space\nwait 0.6");
        Assert.Equal(level.startTalkT[1], box.Title);
        // The loop stops at 20 presses, so a dialogue that never reaches page 2 fails the next
        // assert instead of hanging the test.
        for (int i = 0; i < 20 && win.uiCtrls["character"].SelectedIndex != 2; i++) game.Play("key Enter\nwait 0.6");
        Assert.Equal(2, win.uiCtrls["character"].SelectedIndex); // the dialogue is over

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
}
