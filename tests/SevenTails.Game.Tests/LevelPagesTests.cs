using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>What a level leaves on the graphics card once the next one is on: nothing of its own.</summary>
public class LevelPagesTests
{
    /// <summary>In a level's opening dialogue, two seconds in: its scene, the level window and the dialogue box.</summary>
    const string Settle = """
        waitfor LevelContentWin/n44 10
        waitgone CurtainWin 5
        wait 2
        """;

    [Fact]
    public void Each_level_after_another_holds_what_it_holds_when_entered_first_and_none_of_the_last_one_stays_behind()
    {
        // A level's scene has pages of its own (a level with living groups has more), so each level
        // is measured against itself, entered first from level selection.
        var played = new List<(int Pages, long Bytes)>();
        using (var game = new BootedGame(true, "guide=0"))
        {
            game.EnterLevel(1);
            for (int n = 1; n <= 4; n++)
            {
                game.WinLevel();
                game.Play("wait 0.5\nclick EndWin/Btn_Next\n" + Settle);
                played.Add((game.Stage.PagesOnDevice, game.Stage.PageBytesOnDevice));
            }
            Assert.Empty(game.Errors);
        }
        for (int n = 2; n <= 5; n++)
        {
            using var game = new BootedGame(true, "guide=0", "levelSchedule={\"isFinish\":[true,true,true,true]}");
            game.EnterLevel(n);
            game.Play(Settle);
            Assert.True(game.Stage.PagesOnDevice > 0);
            Assert.Equal((game.Stage.PagesOnDevice, game.Stage.PageBytesOnDevice), played[n - 2]);
        }
    }
}
