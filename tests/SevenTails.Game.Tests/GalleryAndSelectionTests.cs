/*
 * Clicks through the title screen, the character profiles, the curtain and level selection, and
 * compares what the windows show with the data they are filled from. Each test boots a game with
 * stored prefs (death counts, finished levels, language) that fix the expected picture, then runs
 * to the title or to level selection and plays a script. Results are read through the UIManager,
 * LevelManager and CharacterManager singletons, which belong to the game booted last, so they are
 * fetched after the boot.
 */
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>The character gallery, the curtain and level selection, driven through the title screen.</summary>
public class GalleryAndSelectionTests
{
    static readonly string[] Animals = ["cat", "dog", "pig", "fox", "squirrel", "otter", "rabbit"];

    [Fact]
    public void Every_character_profile_shows_its_texts_portrait_and_death_record_from_the_stored_counts()
    {
        // Stored counts, as a player who has lost some friends already.
        int[] deaths = [2, 0, 3, 1, 0, 2, 1];
        // Turns the counts into prefs such as cat=2 and dog=0, paired with the animals by index.
        using var game = new BootedGame(true, [.. Animals.Select((a, i) => $"{a}={deaths[i]}"), "language=en"]);
        game.UntilTitle();
        game.Play("click MainWin/Mask\nwait 1");
        for (int i = 0; i < 7; i++)
        {
            var info = CharacterManager.Instance.GetCharacter(Animals[i]);
            // The record has one slot more than there are deaths, and the last one is masked. The
            // cat with 2 deaths has 3 items, pictures at 0 and 1 and the mask at 2; the dog with
            // none has only the mask at 0.
            game.Play($"""
                click MainWin/@{i + 1}
                waitfor CharacterWin/Head
                expect CharacterWin/Lable_name.title {info.name}
                expect CharacterWin/Lable_year.title {info.age}
                expect CharacterWin/Head.url ui://03_Character/{info.portrait}
                expect CharacterWin/n15.title Death Record
                expect CharacterWin/deathRecord.numItems {deaths[i] + 1}
                expect CharacterWin/deathRecord/@{deaths[i]}.icon ui://02_Main/遮罩
                click CharacterWin/Btn_Close
                waitgone CharacterWin
                """);
            // The script has closed the profile by now, but the window stays registered with its
            // list filled, so the pictures can still be compared.
            var list = (UIList)UIManager.Instance.GetWindow("CharacterWin")!.uiObjs["deathRecord"];
            for (int k = 0; k < deaths[i]; k++) Assert.Equal("ui://01_Public/" + info.death[k], list.GetChildAt(k).Icon);
            Assert.Equal(Animals[i], CharacterManager.Instance.curCharacter);
        }
        Assert.Equal("mainWin", UIManager.Instance.curWin); // the profile opens above the title screen
    }

    [Fact]
    public void A_death_picture_opens_large_with_its_caption_and_closes_by_a_click_by_Esc_and_by_its_button()
    {
        using var game = new BootedGame(true, "fox=2", "language=en");
        game.UntilTitle();
        game.Play("click MainWin/Mask\nwait 1\nclick MainWin/@4\nwaitfor CharacterWin/Head\nwait 0.5");
        var window = UIManager.Instance.GetWindow("CharacterWin")!;
        var big = window.uiCtrls["big"];
        // A function, not a stored string, because the text changes with each picture that is
        // opened.
        string Caption() => window.uiObjs["Lable_caption"].Text!;

        // The second of Pepper's two deaths, then a click anywhere closes it.
        game.Play("""
            click CharacterWin/deathRecord/@1
            wait 0.4
            expect CharacterWin/Img_big.url ui://01_Public/death_fox_2
            """);
        Assert.Equal(1, big.SelectedIndex);
        Assert.Equal("Frozen solid for a golden glint. It was a button.", Caption());
        game.Play("tap 320 1000\nwait 0.4");
        Assert.Equal(0, big.SelectedIndex);

        // Esc closes the picture, not the profile; the close button closes it too.
        game.Play("""
            click CharacterWin/deathRecord/@0
            wait 0.4
            expect CharacterWin/Img_big.url ui://01_Public/death_fox_1
            key Escape
            wait 0.4
            expect CharacterWin/Head.visible true
            click CharacterWin/deathRecord/@0
            wait 0.4
            click CharacterWin/Btn_bigClose
            wait 0.4
            """);
        // Closing only turns the controller back to 0; the caption keeps the text of the picture
        // shown last, here the first death.
        Assert.Equal("Perfect balance, imperfect landing. At least he's pointing north.", Caption());
        Assert.Equal(0, big.SelectedIndex);
        Assert.True(UIManager.Instance.IsOpenWindow("CharacterWin"));

        // The masked slot of deaths still to come opens nothing.
        game.Play("click CharacterWin/deathRecord/@2\nwait 0.4");
        // With 2 deaths stored, index 2 is the masked slot.
        Assert.Equal(0, big.SelectedIndex);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_selection_offers_the_ending_again_only_once_it_has_been_seen(bool seen)
    {
        // The two cases differ only in the stored mark that the ending has been seen.
        string[] prefs = seen ? ["guide=0", "language=en", EndingWin.SeenKey + "=1"] : ["guide=0", "language=en"];
        using var game = new BootedGame(true, prefs);
        game.UntilLevelSelect();
        if (!seen)
        {
            // Without the mark the button exists but is hidden, and the rest of the test has
            // nothing to click.
            Assert.False(UIManager.Instance.GetWindow("LevelSelectWin")!.uiObjs["Btn_ending"].Visible);
            return;
        }
        // It opens over level selection and closes back to it (Esc, then a tap through to the end);
        // the screens' way through the curtain is untouched, and a level still starts from here.
        game.Play("""
            expect LevelSelectWin/Btn_ending.title The End
            click LevelSelectWin/Btn_ending
            waitfor EndingWin/Img_tap 5
            wait 1
            key Escape
            waitgone EndingWin 5
            click LevelSelectWin/Btn_ending
            waitfor EndingWin/Img_tap 5
            wait 1
            click EndingWin/Img_tap
            wait 0.5
            click EndingWin/Img_tap
            waitgone EndingWin 5
            """);
        // The ending is not a screen of its own: curWin still names level selection and the
        // curtain is still open underneath. Starting a level depends on both, which the next
        // script tries out.
        Assert.Equal("levelSelect", UIManager.Instance.curWin);
        Assert.True(UIManager.Instance.IsOpenWindow("CurtainWin"));
        game.Play("""
            click LevelSelectWin/n5
            waitfor LevelContentWin/n44 5
            waitgone CurtainWin 5
            """);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_profile_captions_follow_the_language()
    {
        using var game = new BootedGame(true, "language=tw");
        game.UntilTitle();
        // The profile is closed before the language button is clicked and opened again afterwards,
        // so this covers captions set on opening. One click goes from traditional to simplified
        // Chinese.
        game.Play("""
            click MainWin/Mask
            wait 1
            click MainWin/@4
            expect CharacterWin/n15.title 死亡紀錄
            click CharacterWin/Btn_Close
            wait 0.5
            click MainWin/Btn_Language
            click MainWin/@4
            expect CharacterWin/n15.title 死亡记录
            """);
    }

    /// <summary>A stand-in for the end window, which comes with the levels; it only needs to be shown.</summary>
    sealed class StubEndWin : UIBase
    {
        public override string WinName => "EndWin";
        public override string PanelName => "04_Game";
        /// <summary>
        /// An empty pane is enough, since the test only asks whether the window is open and where
        /// it lies on the stage.
        /// </summary>
        protected override void OnInit() => ContentPane = new UIComponent(Stage);
    }

    /// <summary>
    /// Each row gives the screen being left, the window the curtain must open and the one it must
    /// have closed, with null for no such check. An empty screen name must open nothing.
    /// </summary>
    [Theory]
    [InlineData("mainWin", "LevelSelectWin", "MainWin")]
    [InlineData("levelSelect", "MainWin", null)]
    [InlineData("levelContent", "LevelSelectWin", null)]
    [InlineData("gameEnd", "EndWin", null)]
    [InlineData("", null, null)]
    public void The_closed_curtain_opens_the_window_after_the_screen_being_left(string curWin, string? opened, string? hidden)
    {
        using var game = new BootedGame();
        // Makes the gameEnd row open the stub, and so has to come before the curtain is shown.
        ClassRegistry.Register("EndWin", () => new StubEndWin());
        game.UntilTitle();
        var ui = UIManager.Instance;
        // Reaching the title has left MainWin open. Unless it is closed first, the levelSelect row
        // would find it open without the curtain having done anything.
        if (curWin == "levelSelect") ui.CloseWind("MainWin");
        ui.curWin = curWin;
        ui.ShowWind("CurtainWin");
        var curtain = (CurtainWin)ui.GetWindow("CurtainWin")!;
        Assert.True(curtain.uiTions["t0"].IsPlaying);
        game.Host.RunUntil(() => !curtain.uiTions["t0"].IsPlaying, 5);
        Assert.True(curtain.IsShowing); // it stays closed under what it opened
        if (opened is not null)
        {
            Assert.True(ui.IsOpenWindow(opened));
            // A higher child index is drawn later, so the new window lies above the closed
            // curtain.
            Assert.True(game.Stage.Root.GetChildIndex(ui.GetWindow(opened)!) > game.Stage.Root.GetChildIndex(curtain));
        }
        else Assert.Equal(["CurtainWin"], ui.GetAllOpenWindows().Where(w => w != "MainWin"));
        // MainWin is left out of the list above because the title screen simply stays open when
        // the curtain has nothing to open.
        if (hidden is not null) Assert.False(ui.IsOpenWindow(hidden));
        if (curWin == "gameEnd") Assert.Equal("gameEnd", ui.curWin);

        // Opening: the curtain plays back and hides itself, staying registered.
        curtain.OpenEvent();
        // Hidden and removed are different things here: the curtain no longer shows, yet the
        // manager still returns the same instance for the next change of screen.
        game.Host.RunUntil(() => !curtain.IsShowing, 5);
        Assert.Same(curtain, ui.GetWindow("CurtainWin"));
        Assert.Contains(game.Lines, l => l.Message == "close");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(12, -1)]
    public void Level_selection_unlocks_the_finished_levels_and_the_next_and_highlights_the_first_unfinished(int finished, int highlighted)
    {
        // With nothing finished the stored value is a bare 0 and not a JSON object, so both forms
        // are read.
        string schedule = finished == 0 ? "0" : "{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", finished)) + "]}";
        using var game = new BootedGame(true, "levelSchedule=" + schedule, "guide=0");
        game.UntilLevelSelect();
        game.Play("expect LevelSelectWin/n1/n3.numItems 12");
        var lm = LevelManager.Instance;
        // 3 finished levels select level 4. All 12 would give 13, which is capped at 12.
        Assert.Equal(Math.Min(finished + 1, 12), lm.SelectLevel);
        Assert.Equal(Math.Min(finished + 1, 12), lm.curLevel); // never a level past the last
        var list = (UIList)((UIComponent)UIManager.Instance.GetWindow("LevelSelectWin")!.uiObjs["n1"]).GetChild("n3")!;
        for (int i = 0; i < 12; i++)
        {
            var button = (UIButton)list.GetChildAt(i);
            Assert.Equal((i + 1).ToString(), button.Title);
            // The index starts at 0, so with 3 finished the buttons 0 to 3 are enabled, levels 1
            // to 4. In the last row -1 matches no button: with all levels finished none is
            // highlighted.
            Assert.Equal(i <= finished, button.Enabled);
            Assert.Equal(i + 1 == highlighted, button.Selected);
        }
        // The portraits show who is in the selected level.
        var win = UIManager.Instance.GetWindow("LevelSelectWin")!;
        // Page 0 shows an animal as part of the level, page 1 as absent. The comparison works on
        // names, so the enum's members must be spelled like the entries of Animals.
        var cast = lm.Level.character.Select(a => a.ToString()).ToHashSet();
        foreach (var a in Animals) Assert.Equal(cast.Contains(a) ? 0 : 1, win.uiCtrls[a].SelectedIndex);
    }

    [Fact]
    public void Picking_another_unlocked_level_shows_its_cast_and_title_and_a_locked_one_cannot_be_picked()
    {
        // Two finished levels unlock levels 1 to 3, and level 3 is selected at first.
        using var game = new BootedGame(true, "levelSchedule={\"isFinish\":[true,true]}", "guide=0", "language=en");
        game.UntilLevelSelect();
        game.Play("expect LevelSelectWin/n1/levelTitle.text Wet, Wobbly and Chewed"); // the first unfinished, level 3
        game.Play("click LevelSelectWin/n1/n3/@0");
        game.Play("expect LevelSelectWin/n1/levelTitle.text A Kite, a Knot and a Map");
        var lm = LevelManager.Instance;
        var win = UIManager.Instance.GetWindow("LevelSelectWin")!;
        Assert.Equal(1, lm.SelectLevel);
        // Level 1 is stored under the key 1001. Reading its cast from there keeps the check
        // independent of which level the manager regards as current.
        var cast = lm.levelInfo[1001].character.Select(a => a.ToString()).ToHashSet();
        foreach (var a in Animals) Assert.Equal(cast.Contains(a) ? 0 : 1, win.uiCtrls[a].SelectedIndex);
        // Index 5 is level 6, still locked. The script itself fails on a button that cannot be
        // clicked, so the test expects that failure and then checks that level 1 is still
        // selected.
        var error = Assert.Throws<Xunit.Sdk.XunitException>(() => game.Play("click LevelSelectWin/n1/n3/@5"));
        Assert.Contains("cannot be clicked", error.Message);
        Assert.Equal(1, lm.SelectLevel);
    }
}
