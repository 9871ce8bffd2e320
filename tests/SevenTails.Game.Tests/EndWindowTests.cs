/*
 * Wins levels in a booted game and checks what the end window then shows and plays. WonLevel
 * prepares the stored progress, enters and wins the level and waits until the death picture has
 * popped in; the tests then read the window through End and the sounds through VoiceManager's
 * effect source. The last test boots the game itself, because it has to look at the window before
 * that wait.
 */
using SevenTails.Game.Audio;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The end window tells what happened: the level's title, the cleared line, the death that ended
/// the level popping in with its sting, and whose death record grew, only when the win recorded it.
/// Played headless through the real windows, in English.
/// </summary>
public class EndWindowTests
{
    /// <summary>
    /// Looked up anew on each use, so it follows the current game; it is only of use after the
    /// level has been won.
    /// </summary>
    static EndWin End => (EndWin)UIManager.Instance.GetWindow("EndWin")!;

    /// <summary>
    /// Stored progress with the first levels finished: 2 gives
    /// levelSchedule={"isFinish":[true,true]}, 0 an empty list.
    /// </summary>
    internal static string Schedule(int finished) =>
        "levelSchedule={\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", finished)) + "]}";

    /// <summary>Level <paramref name="level"/> won to its end window, the death shown.</summary>
    static BootedGame WonLevel(int level, bool replay, params string[] prefs)
    {
        // A first win of level 3 starts with 2 levels finished, a replay with 3. That difference
        // alone decides whether the win counts as new.
        var game = new BootedGame(true, ["guide=0", "language=en", Schedule(replay ? level : level - 1), .. prefs]);
        game.EnterLevel(level);
        game.WinLevel();
        game.Play("wait 1.5");
        return game;
    }

    [Theory]
    [InlineData(1, false, "A Kite, a Knot and a Map", "death_cat_1", "New in Miso's death record!")]
    [InlineData(1, true, "A Kite, a Knot and a Map", "death_cat_1", null)]
    [InlineData(3, false, "Wet, Wobbly and Chewed", "death_otter_1", "New in Noodle's death record!")]
    [InlineData(8, true, "The Big Fish", "death_cat_2", null)]
    public void A_won_level_shows_its_title_its_death_and_the_new_record_only_when_it_was_recorded(int level, bool replay, string title, string picture, string? line)
    {
        using var game = WonLevel(level, replay);
        var end = End;
        Assert.Equal(title, end.uiObjs["Lable_title"].Text);
        Assert.Equal($"Level {level} cleared!", end.uiObjs["Lable_cleared"].Text);
        Assert.Equal(0, end.uiCtrls["death"].SelectedIndex);
        var death = (UILoader)end.uiObjs["Img_death"];
        Assert.Equal("ui://01_Public/" + picture, death.Url);
        Assert.NotNull(death.Image);
        Assert.True(death.IsVisibleOnStage && death.Alpha == 1 && death.ScaleX == 1, "the death picture has popped in");
        var ribbon = (UIComponent)end.uiObjs["Com_new"];
        // A null line stands for a replay, where the ribbon must stay hidden.
        Assert.Equal(line is not null, ribbon.Visible);
        if (line is not null) Assert.Equal(line, ribbon.GetChild("Lable_new")!.Text);
        Assert.Contains(EndWin.DeathSting, VoiceManager.Instance.contentEffect.PlayedOnce);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_where_nobody_dies_shows_the_acorn_and_says_so_without_a_sting()
    {
        // The ribbon that announces a new record is used here for the line that nobody died, and
        // the controller goes to page 2 instead of 0.
        using var game = WonLevel(6, false);
        var end = End;
        Assert.Equal(2, end.uiCtrls["death"].SelectedIndex);
        Assert.Equal("Nobody died. For once.", ((UIComponent)end.uiObjs["Com_new"]).GetChild("Lable_new")!.Text);
        Assert.DoesNotContain(EndWin.DeathSting, VoiceManager.Instance.contentEffect.PlayedOnce);
    }

    [Fact]
    public void With_the_sound_off_the_sting_goes_through_the_muted_effect_source()
    {
        using var game = WonLevel(1, false, "voice=0");
        var effects = VoiceManager.Instance.contentEffect;
        // Muting works by volume, not by skipping the sound: the sting is still the last one
        // played, at volume 0.
        Assert.Equal(EndWin.DeathSting, effects.PlayedOnce[^1]);
        Assert.Equal(0f, effects.Volume);
    }

    [Fact]
    public void The_death_appears_only_after_the_window_has_come_in_and_the_sting_with_it()
    {
        using var game = new BootedGame(true, "guide=0", "language=en");
        game.EnterLevel(1);
        game.WinLevel();
        var effects = VoiceManager.Instance.contentEffect;
        var death = End.uiObjs["Img_death"];
        // Read straight after the win, with no frame played in between by the test: the picture is
        // still transparent and silent. At 0.6 seconds it may still be fading in, hence more than
        // 0 and not 1.
        Assert.DoesNotContain(EndWin.DeathSting, effects.PlayedOnce);
        Assert.Equal(0, death.Alpha);
        game.Play("wait 0.6");
        Assert.Single(effects.PlayedOnce, EndWin.DeathSting);
        Assert.True(death.Alpha > 0);
    }
}
