/*
 * Boots a whole game for each test and checks it from the first frame to the title screen and its
 * buttons. The start-up tests step the host themselves and read the game clock, because the moment
 * the title opens is what they measure. The others first call UntilTitle, then drive the UI with
 * short scripts given to Play, whose steps run in order: a click, a wait, then what must now be
 * visible or stored. State that a script does not cover is read afterwards from the static
 * managers, which belong to the running game, so the game must stay undisposed until the last
 * assertion.
 */
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>The game from a cold start to the title screen and what the title screen offers.</summary>
public class TitleScreenTests
{
    [Fact]
    public void The_logo_stays_three_seconds_then_the_title_shows_and_the_music_starts()
    {
        using var game = new BootedGame();
        double shownAt = -1;
        // The managers are created during start-up, so the poll reads _instance with a null check
        // and counts a missing manager as "not open yet".
        game.Host.RunUntil(() =>
        {
            if (UIManager._instance?.IsOpenWindow("MainWin") == true) { shownAt = game.Runtime.Time.Time; return true; }
            Assert.Equal(UIManager._instance?.IsOpenWindow("MainWin") == true, GameInit.IsLogoEnd() && shownAt >= 0);
            return false;
        }, 20);
        // The lower bound proves the logo was not cut short; the upper one leaves 0.2 seconds for
        // the title to open once the logo has ended.
        Assert.InRange(shownAt, 3.0, 3.2);
        Assert.Null(game.Runtime.Scene.Find(StartScene.LogoObject));
        var music = VoiceManager.Instance.bgAudioSource;
        Assert.Equal("bgm", music.Clip?.Name);
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Contains(game.Lines, l => l.Message == "init finish");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Archives_that_arrive_late_keep_the_logo_until_they_are_there()
    {
        using var game = new BootedGame();
        // The gate passes every path at once except the one archive, which it holds until the game
        // clock reaches 5. It has to be in place before the first frames are run.
        game.Runtime.Archives.PublishGate = path => !path.EndsWith("04desc_bundle.rpack", StringComparison.Ordinal) || game.Runtime.Time.Time >= 5;
        // At 4.9 the logo's own three seconds are long over, so only the held archive can still be
        // keeping it up.
        game.Host.RunFor(4.9);
        Assert.False(GameInit.IsLogoEnd());
        Assert.NotNull(game.Runtime.Scene.Find(StartScene.LogoObject));
        game.Host.RunUntil(() => UIManager._instance?.IsOpenWindow("MainWin") == true, 2);
        Assert.InRange(game.Runtime.Time.Time, 5.0, 5.2);
    }

    /// <summary>
    /// The window took <paramref name="startAge"/> seconds to open: the logo's three seconds are counted
    /// from the program's start, but it still waits for the UI archives (here until
    /// <paramref name="archivesAt"/>) and the title for the texts.
    /// </summary>
    [Theory]
    [InlineData(1.2, 0, 1.8, 2.0)]
    [InlineData(1.2, 2.5, 2.5, 2.7)]
    [InlineData(4.0, 1.0, 1.0, 1.2)]
    public void The_logos_three_seconds_count_from_the_programs_start(double startAge, double archivesAt, double from, double to)
    {
        using var game = new BootedGame();
        // The earliest moment is the later of 3 - startAge and archivesAt. With 1.2 and 0 that is
        // 1.8; with 1.2 and 2.5 the archives decide, giving 2.5; with 4.0 the three seconds have
        // already passed, so the title waits only for the archives at 1.0.
        game.Runtime.StartAge = startAge;
        game.Runtime.Archives.PublishGate = path => !path.EndsWith("04desc_bundle.rpack", StringComparison.Ordinal) || game.Runtime.Time.Time >= archivesAt;
        double shownAt = -1;
        game.Host.RunUntil(() =>
        {
            if (UIManager._instance?.IsOpenWindow("MainWin") != true) return false;
            // Checked in the very frame the title is first seen open; after the run it would no
            // longer show that texts and UI were ready in time.
            Assert.True(LanguageManager.Instance.IsReadyMain() && UIManager.Instance.IsFinishiLoad());
            shownAt = game.Runtime.Time.Time;
            return true;
        }, 10);
        Assert.InRange(shownAt, from, to);
        Assert.True(GameInit.IsLogoEnd());
        Assert.Null(game.Runtime.Scene.Find(StartScene.LogoObject));
    }

    [Fact]
    public void Missing_ui_files_are_named_in_the_log_and_on_the_screen()
    {
        // The damage is done to a copy, since the other tests load the real assets folder; the
        // GUID keeps simultaneous runs apart.
        string assets = Path.Combine(Path.GetTempPath(), "seventails-broken-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        // Two different failures, one file absent and one present but unreadable, must both end up
        // in the same list.
        File.Delete(Path.Combine(assets, "02res_bundle.rpack"));
        File.WriteAllText(Path.Combine(assets, "03desc_bundle.rpack"), "not an archive");
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it was started from.
            using var broken = new BootedGame(true, [], assets);
            broken.Host.RunFor(4);
            var ui = UIManager.Instance;
            Assert.Equal(new[] { "02res_bundle.rpack", "03desc_bundle.rpack" }, ui.FailedArchives);
            Assert.Contains(broken.Errors, e => e.Contains("02res_bundle.rpack") && e.Contains("03desc_bundle.rpack") && e.Contains("reinstall"));
            var message = broken.Runtime.Scene.Find("StartupWatch")!.GetComponent<SevenTails.Engine.ScreenText>();
            Assert.NotNull(message);
            Assert.Contains("02res_bundle.rpack", message!.Text);
        }
        finally { Directory.Delete(assets, true); }
    }

    /// <summary>
    /// Copies recursively, creating each target folder before its files. The target must be new,
    /// because File.Copy throws on an existing file, and must lie outside the source, or the copy
    /// would descend into itself.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void The_cover_goes_with_a_tap_and_the_guide_starts_for_a_new_player()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        game.Play("""
            expect MainWin#c1 0
            expect MainWin/Mask.visible true
            click MainWin/Mask
            wait 1
            expect MainWin#c1 1
            expect MainWin/Mask.visible false
            """);
        // No guide=0 is passed to this game, unlike in the next test, so the animation must be
        // running once the cover has gone.
        Assert.True(UIManager.Instance.GetWindow("MainWin")!.uiTions["t0"].IsPlaying);
    }

    [Fact]
    public void A_player_who_finished_the_guide_gets_no_guide_animation()
    {
        using var game = new BootedGame(true, "guide=0");
        game.UntilTitle();
        game.Play("click MainWin/Mask\nwait 1");
        Assert.False(UIManager.Instance.GetWindow("MainWin")!.uiTions["t0"].IsPlaying);
    }

    [Theory]
    [InlineData("ch", "简", "En", "繁", "简")]
    [InlineData("en", "En", "繁", "简", "En")]
    [InlineData("tw", "繁", "简", "En", "繁")]
    public void The_language_button_cycles_through_the_three_languages_and_stores_the_choice(string start, string shown, string first, string second, string third)
    {
        using var game = new BootedGame(true, "language=" + start);
        game.UntilTitle();
        string[] codes = ["ch", "en", "tw"];
        int i = Array.IndexOf(codes, start);
        // Steps on before reading and wraps after the third code: from "en" (index 1) the calls
        // give "tw", then "ch". The holes of the script below are filled from top to bottom before
        // Play runs, so the calls match the order of the clicks; the third click must store the
        // starting code again.
        string Next() => codes[++i % 3];
        game.Play($"""
            click MainWin/Mask
            wait 1
            expect MainWin/Btn_Language.title {shown}
            click MainWin/Btn_Language
            expect MainWin/Btn_Language.title {first}
            expectpref language {Next()}
            click MainWin/Btn_Language
            expect MainWin/Btn_Language.title {second}
            expectpref language {Next()}
            click MainWin/Btn_Language
            expect MainWin/Btn_Language.title {third}
            expectpref language {start}
            """);
    }

    [Fact]
    public void The_start_button_and_the_notice_follow_the_language()
    {
        // Started offline, so that the start button brings up the notice and its text can be
        // checked after two language changes.
        using var game = new BootedGame(false, "language=ch");
        game.UntilTitle();
        game.Play("""
            click MainWin/Mask
            wait 1
            expect MainWin/Btn_start.title 开始游戏
            click MainWin/Btn_Language
            expect MainWin/Btn_start.title Start
            click MainWin/Btn_Language
            expect MainWin/Btn_start.title 開始遊戲
            click MainWin/Btn_start
            expect MainWin/n28.title /網路/
            """);
    }

    [Fact]
    public void The_sound_button_mutes_everything_and_remembers()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        game.Play("""
            click MainWin/Mask
            wait 1
            expect MainWin/Btn_volume#c1 0
            click MainWin/Btn_volume
            expect MainWin/Btn_volume#c1 1
            expectpref voice 0
            """);
        var vm = VoiceManager.Instance;
        Assert.Equal(0, vm.bgAudioSource.Volume);
        Assert.Equal(0, game.Stage.SoundVolume);
        Assert.True(vm.bgAudioSource.IsPlaying); // muting never stops the music
        game.Play("""
            click MainWin/Btn_volume
            expect MainWin/Btn_volume#c1 0
            expectpref voice 1
            """);
        Assert.Equal(1, vm.bgAudioSource.Volume);
    }

    [Fact]
    public void A_stored_sound_off_starts_silent()
    {
        // The setting is stored before the boot, so silence here comes from reading it at
        // start-up, not from a click.
        using var game = new BootedGame(true, "voice=0");
        game.UntilTitle();
        game.Play("expect MainWin/Btn_volume#c1 1");
        Assert.Equal(0, VoiceManager.Instance.contentEffect.Volume);
    }

    [Fact]
    public void Offline_the_start_button_shows_the_notice_instead_of_the_curtain()
    {
        using var game = new BootedGame(online: false);
        game.UntilTitle();
        game.Play("""
            click MainWin/Mask
            wait 1
            expect MainWin#c2 0
            click MainWin/Btn_start
            wait 0.5
            expect MainWin#c2 1
            expect MainWin/n28.visible true
            click MainWin/n28/n2
            expect MainWin#c2 0
            """);
        // Null means the curtain window was never made, not merely hidden.
        Assert.Null(UIManager.Instance.GetWindow("CurtainWin"));
        Assert.Equal("mainWin", UIManager.Instance.curWin);
    }

    [Fact]
    public void Online_the_start_button_leads_through_the_curtain_to_level_selection_and_back()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        game.Play("""
            click MainWin/Mask
            wait 1
            click MainWin/Btn_start
            waitfor LevelSelectWin/n5 5
            wait 1
            expect MainWin.visible false
            click LevelSelectWin/Btn_back
            waitfor MainWin/Btn_start 5
            waitgone LevelSelectWin 5
            waitgone CurtainWin 5
            expect MainWin/Mask.visible false
            """);
        Assert.Equal("mainWin", UIManager.Instance.curWin);
        // The pattern also fails on null: the level selection must still exist after going back,
        // only hidden.
        Assert.True(UIManager.Instance.GetWindow("LevelSelectWin") is { IsShowing: false });
    }
}
