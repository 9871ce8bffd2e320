using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>What a level leaves on the graphics card once the next one is on: nothing of its own.</summary>
public class LevelPagesTests
{
    [Fact]
    public void Each_level_holds_the_same_pages_as_the_one_before_and_none_of_its_own_stays_behind()
    {
        using var game = new BootedGame(true, "guide=0");
        game.EnterLevel(1);
        var held = new List<(int Pages, long Bytes)>();
        for (int n = 1; n <= 4; n++)
        {
            game.WinLevel();
            game.Play("""
                wait 0.5
                click EndWin/Btn_Next
                waitfor LevelContentWin/n44 10
                waitgone CurtainWin 5
                wait 2
                """);
            // In the next level's opening dialogue: its scene, the level window and the dialogue box.
            held.Add((game.Stage.PagesOnDevice, game.Stage.PageBytesOnDevice));
        }
        Assert.True(held[0].Pages > 0);
        Assert.All(held, h => Assert.Equal(held[0], h));
        Assert.Empty(game.Errors);
    }
}
