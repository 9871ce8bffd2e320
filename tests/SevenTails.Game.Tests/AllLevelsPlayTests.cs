using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The whole story played headless through the real windows: every level from its opening dialogue
/// to its end window, one click on each step's button and one wrong click per level, all through the
/// toolkit's hit testing, then what is stored after the twelfth.
/// </summary>
public class AllLevelsPlayTests
{
    const string Win = "LevelContentWin";
    const string Scene = Win + "/Com_Level";

    static LevelContentWin Window => (LevelContentWin)UIManager.Instance.GetWindow(Win)!;

    /// <summary>The point of the play area nearest its middle (in the scene's own coordinates) that lies in no step's button.</summary>
    static (int X, int Y) OutsideEveryButton(UIComponent scene)
    {
        var free = new List<(int X, int Y)>();
        for (int y = 260; y < 860; y += 10)
            for (int x = 30; x < 620; x += 10)
            {
                bool inNone = true;
                for (int i = 2; i < scene.NumChildren && inNone; i++)
                {
                    var b = scene.GetChildAt(i);
                    inNone = x < b.X - 16 || x > b.X + b.Width + 16 || y < b.Y - 16 || y > b.Y + b.Height + 16;
                }
                if (inNone) free.Add((x, y));
            }
        return free.MinBy(p => (p.X - 320) * (p.X - 320) + (p.Y - 560) * (p.Y - 560));
    }

    [Fact]
    public void Every_level_is_played_to_its_end_window_and_the_wins_and_deaths_are_stored()
    {
        using var game = new BootedGame(true, "guide=0");
        game.EnterLevel(1);
        var lm = LevelManager.Instance;
        for (int n = 1; n <= 12; n++)
        {
            Assert.Equal(n, lm.SelectLevel);
            game.SkipDialogue();
            var scene = ((UILoader)Window.uiObjs["Com_Level"]).Component!;
            Assert.Equal(LevelContentWin.ScenePrefix + n, ((UILoader)Window.uiObjs["Com_Level"]).Url);

            // One wrong click where the picture shows no step's object: one stamina point.
            var (x, y) = OutsideEveryButton(scene);
            int hp = lm.Hp;
            game.Play($"click {Scene}/failArea {x} {y}\nexpectlog fail\nwait 1.5");
            Assert.Equal(hp - 1, lm.Hp);

            // Each step's object in turn; only the live one takes the click.
            var triggers = lm.GetTiggerName();
            for (int s = 0; s < triggers.Length; s++)
            {
                Assert.Equal(s + 1, lm.curStep);
                game.Play($"click {Scene}/Btn_{triggers[s]}\nwait 0.3\nclick {Win}/n34/n6\nwait 0.3");
            }
            Assert.True(lm.isSucceed, $"level {n} is not solved");
            game.SkipDialogue();
            game.Play("waitfor EndWin/Btn_Next 5\nwait 0.5");
            if (n < 12)
                game.Play($"""
                    click EndWin/Btn_Next
                    waitfor {Win}/n44 10
                    waitgone CurtainWin 5
                    wait 0.5
                    """);
        }
        game.Play("""
            expectpref levelSchedule {"isFinish":[true,true,true,true,true,true,true,true,true,true,true,true]}
            expectpref cat 3
            expectpref dog 2
            expectpref pig 3
            expectpref fox 3
            expectpref squirrel 2
            expectpref otter 2
            expectpref rabbit 2
            """);
        Assert.Empty(game.Errors);
    }
}
