using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The faces of the dialogue, on the built content: each line's portrait is its speaker with the face
/// the dialogue faces table gives the line, the default portrait for a line it does not list.
/// </summary>
public class DialogueFaceTests
{
    const string Win = "LevelContentWin";
    const string Level3 = "levelSchedule={\"isFinish\":[true,true]}";

    static LevelContentWin Window => (LevelContentWin)UIManager.Instance.GetWindow(Win)!;
    static string Portrait => ((UILoader)Window.uiObjs["n42"]).Url ?? "";
    static string Line => ((UILabel)Window.uiObjs["n44"]).Title ?? "";

    [Fact]
    public void Each_line_shows_its_face_or_the_default_one_and_a_language_change_keeps_them()
    {
        using var game = new BootedGame(true, "guide=0", "language=en", Level3);
        game.EnterLevel(3);
        var language = LanguageManager.Instance;
        // Level 3 opens with pig, rabbit, otter, dog, pig; the otter's line has no face of its own.
        string[] faces = ["talk_pig_excited", "talk_rabbit_stern", "talk_otter", "talk_dog_alarmed", "talk_pig_smug"];
        for (int i = 0; i < faces.Length; i++)
        {
            if (i == 2)
            {
                // From English to traditional Chinese in the middle of the dialogue.
                Window.ChangeLanguage(1);
                Assert.Equal("tw", language.curLanguage);
            }
            game.Play("wait 0.6");
            Assert.Equal("ui://04_Game/" + faces[i], Portrait);
            Assert.NotNull(game.Stage.GetItemByUrl(Portrait)); // drawn and built into the package
            Assert.Equal(language.GetString(LevelManager.Instance.Level.startTalkI[i]), Line);
            game.Play($"click {Win}/mask1");
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_same_speaker_with_a_new_face_swaps_it_at_once_and_a_face_it_has_not_got_falls_back_to_the_default()
    {
        using var game = new BootedGame(true, "guide=0", "language=en", Level3);
        game.EnterLevel(3);
        // Lines 1 and 2 given to the pig, who spoke line 0: one with a face of his, one with a face he has not got.
        var level = LevelManager.Instance.Level;
        level.startTalkC[1] = AnimalType.pig;
        level.startTalkI[1] = 100315; // smug
        level.startTalkC[2] = AnimalType.pig;
        level.startTalkI[2] = 100312; // stern: only Mochi has it
        game.Play("wait 0.6");
        Assert.Equal("ui://04_Game/talk_pig_excited", Portrait);

        game.Play($"click {Win}/mask1");
        Assert.Equal("ui://04_Game/talk_pig_smug", Portrait);
        Assert.Equal(0, Window.uiCtrls["character"].SelectedIndex); // no slide out and in
        Assert.True(Window.isChangeed);

        game.Play($"click {Win}/mask1");
        Assert.Equal("ui://04_Game/talk_pig", Portrait);
        Assert.Single(game.Errors, e => e.Contains("talk_pig_stern") && e.Contains(dialogueFaces.AssetPath));
    }
}
