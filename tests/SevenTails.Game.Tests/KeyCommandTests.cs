using SevenTails.Game.UI;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>Esc, Space and Enter, as a desktop player uses them, on the screens there are.</summary>
public class KeyCommandTests
{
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
}
