using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// A level left while its closing dialogue runs, with a player who keeps tapping: nothing of the
/// level that was left, and nothing of a level never played, is recorded.
/// </summary>
public class ReplayRaceTests
{
    const string Win = "LevelContentWin";

    [Theory]
    [InlineData(12, 3)] // every level finished: level select then holds the 12th, and there is no 13th
    [InlineData(3, 1)]  // three finished: a win recorded for the level select shows would unlock level 5
    public void Taps_on_a_level_being_left_during_its_closing_dialogue_record_nothing(int finished, int replayed)
    {
        string schedule = "{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", finished)) + "]}";
        using var game = new BootedGame(true, "guide=0", "levelSchedule=" + schedule);
        game.EnterLevel(replayed);
        game.SkipDialogue();
        var lm = LevelManager.Instance;
        foreach (var trigger in lm.GetTiggerName())
            game.Play($"click {Win}/Com_Level/Btn_{trigger}\nwait 0.3\nclick {Win}/n34/n6\nwait 0.3");
        game.Play($"wait 0.6\nexpect {Win}#character 0");
        Assert.True(lm.isSucceed);
        var stored = game.Runtime.Settings.Keys.ToDictionary(k => k, k => game.Runtime.Settings.GetString(k, "") + game.Runtime.Settings.GetInt(k, -1));

        // The window made taller than it was when the curtain was last drawn, then back to the list;
        // the player taps the speech box's lower part all the while, as fast as frames come.
        game.Runtime.SetScreenSize(540, 1516);
        game.Play($"wait 0.5\nclick {Win}/Btn_Back");
        var window = (LevelContentWin)UIManager.Instance.GetWindow(Win)!;
        var input = game.Runtime.Input;
        for (int frame = 0; frame < 600 && !window.IsDisposed; frame++)
        {
            if (!input.HasPendingPointerEvents)
            {
                var (x, y) = game.Stage.StageToWindow(game.Stage.Width / 2, game.Stage.Height - 60);
                input.InjectPointer(x, y, true);
                input.InjectPointer(x, y, false);
            }
            game.Frame();
        }
        game.Play("waitfor LevelSelectWin/n5 5\nwait 1");

        Assert.True(window.IsDisposed);
        Assert.DoesNotContain(game.Lines, l => l.Message == "Successful");
        Assert.Equal(finished, lm.levelSchedule.isFinish.Count);
        Assert.InRange(lm.curLevel, 1, lm.maxLevel);
        Assert.Equal(stored, game.Runtime.Settings.Keys.ToDictionary(k => k, k => game.Runtime.Settings.GetString(k, "") + game.Runtime.Settings.GetInt(k, -1)));
        Assert.Empty(game.Errors);
    }
}
