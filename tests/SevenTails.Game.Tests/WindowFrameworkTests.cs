using SevenTails.Engine;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Toolkit;
using SevenTails.Toolkit.Authoring;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>The window registry, the window base and the panels, on the booted game.</summary>
public class WindowFrameworkTests
{
    [Fact]
    public void Windows_are_made_once_kept_while_hidden_and_made_anew_after_they_are_destroyed()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        var ui = UIManager.Instance;
        var main = ui.GetWindow("MainWin");
        // Showing a window that is already registered has to reuse it, so the same object comes
        // back and the open list still holds one name.
        ui.ShowWind("MainWin");
        Assert.Same(main, ui.GetWindow("MainWin"));
        Assert.Equal(["MainWin"], ui.GetAllOpenWindows());

        ui.ShowWind("CharacterWin");
        var profile = ui.GetWindow("CharacterWin")!;
        ui.CloseWind("CharacterWin");
        Assert.False(ui.IsOpenWindow("CharacterWin"));
        Assert.Same(profile, ui.GetWindow("CharacterWin")); // hidden, still registered
        ui.Destroy("CharacterWin");
        Assert.Null(ui.GetWindow("CharacterWin"));
        Assert.True(profile.IsDisposed);
        ui.ShowWind("CharacterWin");
        Assert.NotSame(profile, ui.GetWindow("CharacterWin"));
        Assert.True(ui.GetWindow("CharacterWin")!.IsInitialized);

        // EndWin has not been shown yet. Asking about it gives null or false, while closing or
        // destroying it throws.
        Assert.Null(ui.GetWindow("EndWin"));
        Assert.False(ui.IsOpenWindow("EndWin"));
        Assert.Equal("改页面不存在!", Assert.Throws<InvalidOperationException>(() => ui.CloseWind("EndWin")).Message);
        Assert.Equal("改页面不存在!", Assert.Throws<InvalidOperationException>(() => ui.Destroy("EndWin")).Message);
        Assert.Throws<TypeLoadException>(() => ui.ShowWind("NoSuchWin"));
        // A name with no type behind it fails with TypeLoadException. GamePanel gets further and
        // is refused with a message of its own, and the null below shows that the failed attempt
        // left nothing registered.
        Assert.Equal("不存在GamePanel页面", Assert.Throws<InvalidOperationException>(() => ui.ShowWind("GamePanel")).Message);
        Assert.Null(ui.GetWindow("GamePanel"));
    }

    [Fact]
    public void The_archives_are_kept_in_number_order_whatever_order_they_finish_in()
    {
        using var game = new BootedGame();
        // Hold the first resource archive back until the others have long been read.
        game.Runtime.Archives.PublishGate = path => !path.EndsWith("01res_bundle.rpack", StringComparison.Ordinal) || game.Runtime.Time.Time > 1;
        game.UntilTitle();
        var ui = UIManager.Instance;
        // The gate kept archive 01 back until game time passed 1, yet it has to stand first, so
        // the position follows the number and not the moment of loading.
        Assert.Equal(["01res_bundle.rpack", "02res_bundle.rpack", "03res_bundle.rpack", "04res_bundle.rpack"], ui.UIResAB.Select(a => a!.Name));
        Assert.Equal(["01desc_bundle.rpack", "02desc_bundle.rpack", "03desc_bundle.rpack", "04desc_bundle.rpack"], ui.UIDesAB.Select(a => a!.Name));
    }

    [Fact]
    public void Once_the_window_manager_is_gone_at_the_end_of_the_run_no_new_one_is_made()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        game.Runtime.Scene.Find(UIManager.Name)!.Destroy();
        game.Host.Frame();
        Assert.True(UIManager.applicationIsQuiting);
        // The value is dropped because the read itself is under test: with the quitting flag set,
        // the getter must not put a new manager object into the scene.
        _ = UIManager.Instance;
        Assert.Null(game.Runtime.Scene.Find(UIManager.Name));
    }

    [Fact]
    public void Panels_are_made_once_and_entering_the_current_one_again_is_refused()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        var pm = PanelManager.Instance!;
        var gamePanel = pm.CurrentScene!;
        Assert.Equal("GamePanel", gamePanel.PanelName);
        Assert.Empty(pm.OldScenes);
        Assert.True(game.Stage.Touchable);

        var data = new object();
        pm.GoToPanel("MainPanel", data);
        Assert.Equal("MainPanel", pm.CurrentScene!.PanelName);
        Assert.Same(data, pm.CurrentScene.PanelData);
        // The panel that was left moves to OldScenes and is not destroyed, which is why going back
        // below yields the same object.
        Assert.Same(gamePanel, Assert.Single(pm.OldScenes));
        Assert.NotNull(game.Stage.GetPackage("04_Game")); // leaving the game panel removes nothing

        pm.GoToPanel("GamePanel", null);
        Assert.Same(gamePanel, pm.CurrentScene);
        pm.GoToPanel("GamePanel", null);
        // Entering the current panel again is logged as an error and does not throw. The stage
        // must still take touches afterwards, or the refused move would lock the player out.
        Assert.Contains(game.Errors, e => e == "当前场景和要到的目标重复GamePanel");
        Assert.True(game.Stage.Touchable);

        // Null does not overwrite data. The panel was entered with null and stays null, but once
        // data is set a later SetData(null) leaves it there.
        pm.CurrentScene!.SetData(null);
        Assert.Null(pm.CurrentScene.PanelData);
        pm.CurrentScene.SetData(data);
        pm.CurrentScene.SetData(null);
        Assert.Same(data, pm.CurrentScene.PanelData);
    }

    /// <summary>
    /// A minimal window whose layout name also serves as its window name. The transitions array
    /// lists the names that Show must find in the layout.
    /// </summary>
    sealed class ProbeWin(string layout, string[]? transitions) : UIBase
    {
        public override string WinName => layout;
        public override string PanelName => "Probe";
        public override string[]? TionNameArray => transitions;
    }

    [Fact]
    public void The_window_base_collects_children_controllers_and_transitions_by_name()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        var (d, r) = new PackageBuilder("Probe")
            .Component("Twins", """
                component Twins size=640,1136
                  controller c1 pages=2
                  graph n5 size=10,10
                  graph n5 size=20,20
                  graph Btn_Close size=30,30
                  transition t0
                    alpha n5 at=0 value=1
                """)
            .Build();
        game.Stage.AddPackage(d, r);

        var twins = new ProbeWin("Twins", ["t0"]);
        twins.Show();
        Assert.Equal(20, twins.uiObjs["n5"].Width); // the later child of a name wins
        Assert.Same(twins.uiObjs["Btn_Close"], twins.CloseButton);
        Assert.True(twins.uiCtrls.ContainsKey("c1"));
        Assert.True(twins.uiTions.ContainsKey("t0"));
        // GetData with an argument stores the value, and without one it returns what was stored.
        twins.GetData(42);
        Assert.Equal(42, twins.GetData());

        // The layout has t0 but no t5, so Show throws. The children are already collected by then,
        // as the n5 entry shows, so a failed window is left partly filled.
        var missing = new ProbeWin("Twins", ["t0", "t5"]);
        Assert.Equal("动效[t5]不存在", Assert.Throws<InvalidOperationException>(missing.Show).Message);
        Assert.True(missing.uiObjs.ContainsKey("n5"));
        Assert.Equal("创建Nothing窗口页面失败!", Assert.Throws<InvalidOperationException>(new ProbeWin("Nothing", null).Show).Message);
    }

    /// <summary>The title up, with the start-up's time fetch answered (after a clear its answer would store the stamina again).</summary>
    static BootedGame TitleWithStoredProgress()
    {
        var game = new BootedGame(true, "Hp=7", "language=en", $"time={ServedTime.Shared.Seconds - 1}");
        game.UntilTitle();
        Frames.Until(game.Frame, () => game.Runtime.Settings.GetInt(TimeClock.TimeKey) == ServedTime.Shared.Seconds);
        return game;
    }

    [Theory]
    [InlineData("click ConfirmWin/card/Btn_No")]
    [InlineData("key Escape")]
    [InlineData("key Enter")] // No has the focus at first
    [InlineData("click ConfirmWin/dim 20 20")] // off the card
    public void A_debug_key_asks_first_and_no_leaves_everything_as_it_was(string answer)
    {
        using var game = TitleWithStoredProgress();
        string file = Path.Combine(game.DataFolder, SettingsStore.FileName);
        var before = File.ReadAllBytes(file);
        foreach (var key in new[] { "H", "G" })
        {
            game.Play($"""
                key {key}
                waitfor ConfirmWin/card/Btn_Yes
                expect ConfirmWin/card/question.text /\?$/
                {answer}
                waitgone ConfirmWin/card
                """);
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(game.DataFolder, "*.cleared-*"));
        Assert.Empty(LevelManager.Instance.levelSchedule.isFinish);
        Assert.DoesNotContain(game.Lines, l => l.Message == "已清除");
    }

    [Fact]
    public void The_debug_keys_answered_yes_keep_the_settings_aside_then_clear_them_and_finish_every_level()
    {
        using var game = TitleWithStoredProgress();
        string file = Path.Combine(game.DataFolder, SettingsStore.FileName);
        var before = File.ReadAllBytes(file);
        game.Play("""
            key H
            waitfor ConfirmWin/card/Btn_Yes
            click ConfirmWin/card/Btn_Yes
            expectlog 已清除
            """);
        var kept = Assert.Single(Directory.GetFiles(game.DataFolder, SettingsStore.FileName + ".cleared-*"));
        Assert.Matches(@"settings\.json\.cleared-\d{8}-\d{6}$", kept);
        Assert.Equal(before, File.ReadAllBytes(kept)); // the player's file, byte for byte, to put back by hand
        Assert.False(game.Runtime.Settings.HasKey("Hp"));
        Assert.Equal(7, LevelManager.Instance.Hp); // what is in memory stays
        // The keyboard alone: Tab moves the focus to Yes, Enter presses it.
        game.Play("""
            key G
            waitfor ConfirmWin/card/Btn_Yes
            key Tab
            key Enter
            waitgone ConfirmWin/card
            """);
        Assert.Equal(LevelManager.Instance.maxLevel, LevelManager.Instance.levelSchedule.isFinish.Count);
        Assert.Equal(12, game.Runtime.Settings.GetString("levelSchedule").Split("true").Length - 1);
        Assert.Empty(game.Errors);
    }
}
