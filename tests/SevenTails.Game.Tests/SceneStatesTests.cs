using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// A level's scene answers the player, played headless through the real window and hit testing on
/// level 1 (the string falls off Biscuit, then the kite and the map come down). Each state the scene
/// ends in is compared, layer by layer, with the same scene made fresh from the package and put on
/// that state's page at once: shown or not, and where, how big and how turned.
/// </summary>
public class SceneStatesTests
{
    const string Win = "LevelContentWin";
    const string Scene = Win + "/Com_Level";

    static LevelContentWin Window => (LevelContentWin)UIManager.Instance.GetWindow(Win)!;
    static ScenePlayer Player => Window.ScenePlayer!;
    static UIComponent Picture => (UIComponent)((UILoader)Window.uiObjs["Com_Level"]).Component!.GetChildAt(0);

    /// <summary>How each layer of the scene looks now, loops taken to their rest first.</summary>
    static List<string> Looks(UIComponent picture)
    {
        var looks = new List<string>();
        for (int i = 0; i < picture.NumChildren; i++)
        {
            var c = picture.GetChildAt(i);
            if (c is not UIImage) continue;
            bool shown = c.Visible && c.Alpha > 0;
            looks.Add(shown ? $"{c.Name} shown at {c.X:0.#},{c.Y:0.#} scale {c.ScaleX:0.##} turned {c.Rotation:0.#} alpha {c.Alpha:0.##}" : $"{c.Name} hidden");
        }
        return looks;
    }

    /// <summary>The scene as drawn for <paramref name="solved"/> solved steps: made fresh, its state set at once.</summary>
    static List<string> Drawn(BootedGame game, int level, int solved)
    {
        var scene = (UIComponent)game.Stage.CreateObjectFromUrl(LevelContentWin.ScenePrefix + level)!;
        try
        {
            var picture = (UIComponent)scene.GetChildAt(0);
            picture.GetController(ScenePlayer.StateController)!.SelectedIndex = solved;
            return Looks(picture);
        }
        finally { scene.Dispose(); }
    }

    /// <summary>The scene now, once its loops are taken to their rest (reduced motion does that).</summary>
    static List<string> Now()
    {
        bool reduced = Player.ReducedMotion;
        Player.ReducedMotion = true;
        var looks = Looks(Picture);
        Player.ReducedMotion = reduced;
        return looks;
    }

    static BootedGame InLevel1(params string[] prefs)
    {
        var game = new BootedGame(true, ["guide=0", .. prefs]);
        game.EnterLevel(1);
        game.SkipDialogue();
        return game;
    }

    [Fact]
    public void Each_right_tap_plays_its_step_and_ends_exactly_as_drawn_for_it_and_a_replay_starts_from_the_first_state()
    {
        using var game = InLevel1();
        Assert.Equal(Drawn(game, 1, 0), Now());
        Assert.Equal(0, Player.State!.SelectedIndex);
        Assert.Contains(Player.Loops, l => l.IsPlaying);

        game.Play($"click {Scene}/Btn_Scissor\nwait 0.2");
        Assert.Equal("step1", Player.Running?.Name);
        Assert.Equal(0, Player.State.SelectedIndex);
        Assert.NotEqual(Drawn(game, 1, 0), Looks(Picture)); // it moves
        game.Play("wait 2");
        Assert.Null(Player.Running);
        Assert.Equal(1, Player.State.SelectedIndex);
        Assert.Equal(Drawn(game, 1, 1), Now());

        game.Play($"click {Win}/n34/n6\nwait 0.3\nclick {Scene}/Btn_Woodpecker\nwait 2.5");
        Assert.Equal(2, Player.State.SelectedIndex);
        Assert.Equal(Drawn(game, 1, 2), Now());

        // The closing dialogue plays over the last state; then the level again, from its first.
        game.Play($"click {Win}/n34/n6");
        game.SkipDialogue();
        game.Play("""
            waitfor EndWin/Btn_Back 5
            wait 0.5
            click EndWin/Btn_Back
            waitfor LevelSelectWin/n5 10
            wait 1
            click LevelSelectWin/n1/n3/@0
            click LevelSelectWin/n5
            waitfor LevelContentWin/n44 10
            waitgone CurtainWin 5
            """);
        Assert.Equal(0, Player.State!.SelectedIndex);
        Assert.Equal(Drawn(game, 1, 0), Now());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_language_change_a_hint_or_the_stamina_page_in_the_middle_of_a_reaction_leave_the_state_it_was_going_to()
    {
        using var game = InLevel1();
        string language = SevenTails.Game.Data.LanguageManager.Instance.curLanguage;
        game.Play($"click {Scene}/Btn_Scissor\nwait 2\nclick {Win}/n34/n6\nwait 0.3");
        // Step 2's reaction (the kite and the map coming down) takes 1.6 s; the player busies
        // the window meanwhile.
        game.Play($"""
            click {Scene}/Btn_Woodpecker
            click {Win}/n34/n6
            click {Win}/Btn_Setting
            click {Win}/n45/left
            click {Win}/n45/n2
            """);
        Assert.Equal("step2", Player.Running?.Name);
        game.Play($"""
            click {Win}/Btn_Tips
            wait 0.3
            click {Win}/n46/CloseButton
            click {Win}/Lable_Hp
            wait 0.3
            click {Win}/n46/CloseButton
            """);
        Assert.Equal("step2", Player.Running?.Name);
        game.Play("wait 2");
        Assert.Equal(2, Player.State!.SelectedIndex);
        Assert.Equal(Drawn(game, 1, 2), Now());
        Assert.NotEqual(language, SevenTails.Game.Data.LanguageManager.Instance.curLanguage);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_quick_second_step_settles_the_first_reaction_before_its_own()
    {
        using var game = InLevel1();
        game.Play($"click {Scene}/Btn_Scissor\nwait 0.1\nclick {Win}/n34/n6\nclick {Scene}/Btn_Woodpecker\nwait 0.05");
        Assert.Equal("step2", Player.Running?.Name);
        Assert.Equal(1, Player.State!.SelectedIndex); // step 1 ended at once
        game.Play("wait 2.5");
        Assert.Equal(Drawn(game, 1, 2), Now());
    }

    [Fact]
    public void The_guide_snips_the_string_through_the_same_reaction()
    {
        using var game = new BootedGame();
        game.EnterLevel(1);
        game.SkipDialogue();
        game.Play($"""
            wait 0.6
            click {Win}/Btn_guide1
            click {Win}/Btn_guide2
            wait 0.1
            """);
        Assert.Equal("step1", Player.Running?.Name);
        game.Play("wait 2");
        Assert.Equal(1, Player.State!.SelectedIndex);
        Assert.Equal(Drawn(game, 1, 1), Now());
    }

    [Fact]
    public void Reduced_motion_from_the_settings_panel_is_stored_stills_the_loops_and_fades_to_the_same_states()
    {
        using var game = InLevel1();
        game.Play($"""
            click {Win}/Btn_Setting
            wait 0.3
            click {Win}/n45/motion
            expectpref {MotionSetting.Key} 1
            click {Win}/n45/n2
            """);
        Assert.True(((UIButton)((UIComponent)Window.uiObjs["n45"]).GetChild("motion")!).Selected);
        Assert.All(Player.Loops, l => Assert.False(l.IsPlaying));
        Assert.Equal(Drawn(game, 1, 0), Looks(Picture));

        game.Play($"click {Scene}/Btn_Scissor\nwait 0.1");
        var fade = Player.Running!;
        Assert.Equal("step1_fade", fade.Name);
        Assert.All(fade.Items, i => Assert.True(i.Action is TransitionAction.Alpha or TransitionAction.Controller));
        game.Play($"wait 2\nclick {Win}/n34/n6\nwait 0.3\nclick {Scene}/Btn_Woodpecker\nwait 2.5");
        Assert.Equal(Drawn(game, 1, 2), Looks(Picture));
        Assert.All(Player.Loops, l => Assert.False(l.IsPlaying));

        // Off again: the loops of what is shown come back, and the next level starts with them.
        MotionSetting.Of(game.Runtime).SetReduced(false);
        game.Play("expectpref reducedMotion 0");
        Assert.Contains(Player.Loops, l => l.IsPlaying);
    }

    [Fact]
    public void The_solved_popup_leaves_the_reaction_in_sight()
    {
        using var game = InLevel1();
        game.Play($"click {Scene}/Btn_Scissor\nwait 0.5");
        var panel = ((UIComponent)Window.uiObjs["n34"]).GetChild("back")!;
        var (_, top) = panel.LocalToGlobal(0, 0);
        var (_, bottom) = panel.LocalToGlobal(0, panel.Height);
        foreach (var (box, arrives) in Player.ChangedBoxes(1))
        {
            if (!arrives) continue;
            var (_, y0) = box.LocalToGlobal(0, 0);
            var (_, y1) = box.LocalToGlobal(0, box.Height);
            Assert.True(y1 <= top || y0 >= bottom, $"the popup ({top:0}-{bottom:0}) covers {box.Name} ({y0:0}-{y1:0})");
        }
    }
}
