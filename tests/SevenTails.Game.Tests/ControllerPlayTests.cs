using System.Globalization;
using SevenTails.Engine;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The game played without a mouse: with a controller alone and with the keyboard alone, through the
/// focus ring on the screens and the free cursor in a level's scene.
/// </summary>
public class ControllerPlayTests
{
    const string Win = "LevelContentWin";
    const string Scene = Win + "/Com_Level";

    /// <summary>How one kind of player presses: the ring's next and previous, the press, and the cursor's moves.</summary>
    public sealed record Hands(string Name, string Next, string Previous, string Press, Func<float, float, string> Push)
    {
        public override string ToString() => Name;
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public static readonly Hands Pad = new("controller", "pad Right", "pad Left", "pad A", (x, y) => $"stick {F(x)} {F(y)} 0.05");

    /// <summary>The arrows move the cursor while held: a short hold for a long way, a press for the last units.</summary>
    public static readonly Hands Keys = new("keys", "key Tab", "key Up", "key Enter", (x, y) =>
    {
        string Axis(float v, string less, string more) =>
            v == 0 ? "" : Math.Abs(v) < 0.3f ? $"key {(v < 0 ? less : more)}\n" : $"key {(v < 0 ? less : more)} {F(0.2f + Math.Abs(v) * 0.4f)}\n";
        return Axis(x, "Left", "Right") + Axis(y, "Up", "Down") + "wait 0.05";
    });

    public static TheoryData<string> Players => new() { "controller", "keys" };

    static Hands HandsOf(string name) => name == "controller" ? Pad : Keys;

    static KeyCommands Commands(BootedGame game) =>
        game.Runtime.Scene.Roots.Select(r => r.GetComponent<KeyCommands>()).First(c => c is not null)!;

    /// <summary>Moves the ring on until it stands on the object, as a player watching it would.</summary>
    static void FocusOnto(BootedGame game, Hands hands, string path)
    {
        var target = (UIObject)game.Worlds[0].Find(path)!;
        var ring = Commands(game).Ring;
        for (int i = 0; i < 30; i++)
        {
            if (ReferenceEquals(ring.Focused, target)) return;
            game.Play(hands.Next + "\nwait 0.05");
        }
        Assert.Fail($"the focus ring never reached {path}; it stands on {ring.Focused}");
    }

    /// <summary>Steers the cursor onto a stage point by looking where it is, then presses.</summary>
    static void CursorOnto(BootedGame game, Hands hands, float x, float y)
    {
        var cursor = Commands(game).Cursor;
        for (int i = 0; i < 200; i++)
        {
            if (cursor.Shown && Math.Abs(cursor.X - x) <= 4 && Math.Abs(cursor.Y - y) <= 4) return;
            float dx = x - cursor.X, dy = y - cursor.Y;
            // The first push only brings the cursor up, at the window's centre.
            if (!cursor.Shown) { game.Play(hands.Push(0.2f, 0)); continue; }
            float Tilt(float d) => Math.Abs(d) <= 4 ? 0 : Math.Clamp(d / 150f, -1, 1) is var t && Math.Abs(t) < 0.3f ? Math.Sign(t) * 0.3f : t;
            game.Play(hands.Push(Tilt(dx), Tilt(dy)));
        }
        Assert.Fail($"the cursor did not reach ({x}, {y}); it is at ({cursor.X}, {cursor.Y})");
    }

    static (float X, float Y) CentreOf(BootedGame game, string path)
    {
        var o = (UIObject)game.Worlds[0].Find(path)!;
        return o.LocalToGlobal(o.Width / 2, o.Height / 2);
    }

    [Theory]
    [MemberData(nameof(Players))]
    public void Level_1_plays_from_the_cover_to_its_end_window_without_the_mouse(string player)
    {
        var hands = HandsOf(player);
        using var game = new BootedGame(true, "guide=0");
        game.UntilTitle();
        game.Play($"{hands.Press}\nwait 1");
        FocusOnto(game, hands, "MainWin/Btn_start");
        game.Play($"{hands.Press}\nwaitfor LevelSelectWin/n5 5\nwait 1");
        FocusOnto(game, hands, "LevelSelectWin/n5");
        game.Play($"{hands.Press}\nwaitfor {Win}/n44 5\nwaitgone CurtainWin 5\nwait 0.5");
        var window = (LevelContentWin)UIManager.Instance.GetWindow(Win)!;
        for (int i = 0; i < 20 && window.uiCtrls["character"].SelectedIndex != 2; i++) game.Play($"wait 0.6\n{hands.Press}");
        game.Play("wait 0.5");
        Assert.True(window.SceneTakesCursor);
        var lm = LevelManager.Instance;
        int hp = lm.Hp;
        var triggers = lm.GetTiggerName().ToList();

        // A wrong tap through the cursor, on the sky, costs one point as a click does.
        var (skyX, skyY) = CentreOf(game, Scene);
        CursorOnto(game, hands, skyX * 0.3f, skyY * 0.6f);
        game.Play($"{hands.Press}\nwait 1.5");
        Assert.Equal(hp - 1, lm.Hp);
        Assert.Equal(1, lm.curStep);

        foreach (var trigger in triggers)
        {
            var (x, y) = CentreOf(game, $"{Scene}/Btn_{trigger}");
            CursorOnto(game, hands, x, y);
            game.Play($"{hands.Press}\nwait 0.5\nexpect {Win}#popupWin 1\n{hands.Press}\nwait 0.5\nexpect {Win}#popupWin 0");
        }
        Assert.True(lm.isSucceed);
        for (int i = 0; i < 20 && !UIManager.Instance.IsOpenWindow("EndWin"); i++) game.Play($"wait 0.6\n{hands.Press}");
        game.Play("waitfor EndWin/Btn_Next 5");
        Assert.Equal(hp - 1, lm.Hp);
        Assert.Empty(game.Errors);
    }

    /// <summary>Where a screen of the table is reached, by clicks as a mouse player would.</summary>
    static void Reach(BootedGame game, string screen)
    {
        game.UntilTitle();
        if (screen == "cover") return;
        game.Play("click MainWin/Mask\nwait 1");
        switch (screen)
        {
            case "profile": game.Play("click MainWin/@1\nwaitfor CharacterWin/Head\nwait 0.5"); break;
            case "settings": game.Play("click MainWin/Btn_Settings\nwaitfor SettingsWin/card/Row_music/up"); break;
            case "question": game.Play("key G\nwaitfor ConfirmWin/card/Btn_No"); break;
            case "levels": game.Play("click MainWin/Btn_start\nwaitfor LevelSelectWin/n5 5\nwait 1"); break;
            case "dialogue" or "hint" or "panel" or "end":
                game.Play("click MainWin/Btn_start\nwaitfor LevelSelectWin/n5 5\nwait 1\nclick LevelSelectWin/n5\nwaitfor LevelContentWin/n44 5\nwaitgone CurtainWin 5\nwait 0.5");
                if (screen == "hint") { game.SkipDialogue(); game.Play("click LevelContentWin/Btn_Tips\nwait 0.5"); }
                if (screen == "panel") { game.SkipDialogue(); game.Play("click LevelContentWin/Btn_Setting\nwait 0.5"); }
                if (screen == "end") game.WinLevel();
                break;
        }
    }

    static string PathOf(UIObject? o)
    {
        if (o is null) return "-";
        string s = o.Name;
        for (var p = o.Parent; p is not null && p is not UIWindow && p.Parent is not UIWindow; p = p.Parent) s = p.Name + "/" + s;
        return s;
    }

    /// <summary>
    /// The focus ring on each screen: the presses (keys and controller buttons alike), the button the
    /// ring stands on after them ("-": no ring), then what must hold. The ring goes in reading order,
    /// wraps at either end, and only reaches what a pointer could click now (a popup's buttons, not
    /// the window's under it).
    /// </summary>
    [Theory]
    [InlineData("cover", "key Enter", "-", "expect MainWin#c1 1")]
    [InlineData("title", "key Tab", "Btn_Quit", "")]
    [InlineData("title", "pad Down|pad Down|pad Right", "Btn_volume", "")]
    [InlineData("title", "key Up", "n9", "")]
    [InlineData("title", "key Tab|key Up", "n9", "")]
    [InlineData("title", "key Tab|key Tab|key Tab|key Tab|key Tab|key Space", "-", "waitfor LevelSelectWin/n5 5")]
    [InlineData("title", "stick 1 0 0.3|stick 1 0 0.3", "Btn_Settings", "")]
    [InlineData("title", "pad Start", "-", "waitfor SettingsWin/card")]
    [InlineData("title", "pad B", "-", "waitfor SettingsWin/card")]
    [InlineData("title", "pad A", "-", "expect SettingsWin/card.visible false\nexpect MainWin#c1 1")]
    [InlineData("profile", "key Tab", "Btn_Close", "")]
    [InlineData("profile", "pad Down|pad A", "Btn_Quit", "waitgone CharacterWin/Head")] // the ring goes on to the title
    [InlineData("settings", "pad Down", "-", "expect SettingsWin/card/focus.visible true")]
    [InlineData("settings", "pad Left", "-", "expectpref musicVolume 90")]
    [InlineData("settings", "pad B", "-", "waitgone SettingsWin/card")]
    [InlineData("question", "pad Right|pad B", "-", "waitgone ConfirmWin/card")]
    [InlineData("levels", "pad Right|pad Right", "n1/n3/LevelButton", "")]
    [InlineData("levels", "pad Left|pad A", "-", "waitfor LevelContentWin/n44 5")]
    [InlineData("levels", "pad B", "-", "waitgone LevelSelectWin/n5 5\nwaitfor MainWin/Btn_start 5")]
    [InlineData("dialogue", "pad Down|pad Down|pad Down", "Btn_Tips", "")]
    [InlineData("hint", "pad Down", "n46/CloseButton", "")]
    [InlineData("hint", "pad Down|pad Down", "n46/Btn_Watchwz", "")] // the stamina bar (the layout names it so), not its icon too
    [InlineData("hint", "pad Down|pad A", "-", "wait 0.5\nexpect LevelContentWin#Tips 0")]
    [InlineData("hint", "pad B", "-", "wait 0.5\nexpect LevelContentWin#Tips 0")]
    [InlineData("panel", "key Tab|key Tab", "n45/left", "")]
    [InlineData("panel", "pad Start", "-", "waitfor SettingsWin/card")]
    [InlineData("end", "key Tab|key Tab", "Btn_Next", "")]
    [InlineData("end", "key Tab|key Enter", "-", "waitgone EndWin 5\nwaitfor LevelSelectWin/n5 5")]
    public void The_focus_ring_on_each_screen(string screen, string presses, string focused, string then)
    {
        using var game = new BootedGame(true, "guide=0");
        Reach(game, screen);
        game.Play(string.Join("\n", presses.Split('|')) + "\nwait 0.3");
        Assert.Equal(focused, PathOf(Commands(game).Ring.Focused));
        if (then != "") game.Play(then);
        if (screen != "end") Assert.Empty(LevelManager.Instance.levelSchedule.isFinish); // no press answered the question yes
        Assert.Empty(game.Errors);
    }

    /// <summary>What a player could see change on an object: place, size, look, state and text.</summary>
    static string Look(UIObject root)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(UIObject o)
        {
            sb.Append(o.Name).Append(' ').Append(o.IsVisibleSelf).Append(' ').Append(o.Alpha).Append(' ')
              .Append(o.X).Append(',').Append(o.Y).Append(' ').Append(o.Width).Append('x').Append(o.Height).Append(' ')
              .Append(o.ScaleX).Append(',').Append(o.ScaleY).Append(' ').Append(o.Rotation).Append(' ').Append(o.Grayed).Append(' ')
              .Append(o.Icon).Append(' ').Append(o.Text);
            if (o is IColored c) sb.Append(' ').Append(c.Color);
            if (o is UIComponent comp)
            {
                foreach (var ctrl in comp.Controllers) sb.Append(' ').Append(ctrl.Name).Append('=').Append(ctrl.SelectedIndex);
                sb.Append('\n');
                for (int i = 0; i < comp.NumChildren; i++) Walk(comp.GetChildAt(i));
            }
            else sb.Append('\n');
        }
        Walk(root);
        return sb.ToString();
    }

    /// <summary>
    /// The cursor gives nothing away: swept by the stick over every row of level 1's scene, across
    /// each step's object and everything else, it moves the same distance every frame at the same tilt,
    /// and no object of the scene changes its look or makes a sound. (The scene's loops are stilled so
    /// that only the cursor could change anything.)
    /// </summary>
    [Fact]
    public void The_cursor_passes_over_the_scene_without_any_object_answering()
    {
        using var game = new BootedGame(true, "guide=0", "reducedMotion=1");
        game.EnterLevel(1);
        game.SkipDialogue();
        var scene = (UIObject)game.Worlds[0].Find(Scene)!;
        var cursor = Commands(game).Cursor;
        game.Play("wait 1");
        string before = Look(scene);
        int sounds = game.Audio.OneShots.Count + game.Audio.Started.Count;
        var steps = new List<float>();
        var passed = new HashSet<string>();
        float lastX = float.NaN;
        game.AfterFrame = () =>
        {
            if (!cursor.Shown) return;
            if (!float.IsNaN(lastX) && cursor.X > 0 && cursor.X < game.Stage.Width && game.Runtime.Input.StickX == 0.5f)
                steps.Add(cursor.X - lastX);
            lastX = cursor.X;
            for (var h = game.Stage.HitTest(cursor.X, cursor.Y); h is not null; h = h.Parent) passed.Add(h.Name);
            Assert.Equal(before, Look(scene));
        };
        var bounds = scene.GlobalBounds;
        game.Play("stick 0 -1 2\nstick -1 0 2"); // to the top left corner
        const float Row = 40;
        for (float y = 0; y < Math.Min(bounds.Bottom, game.Stage.Height); y += Row)
        {
            game.Play($"stick 0.5 0 4.2\nstick -1 0 1.5\nstick 0 0.5 {F(Row / (game.Stage.Width * 0.25f))}");
            lastX = float.NaN;
        }
        game.AfterFrame = null;
        Assert.NotEmpty(steps);
        Assert.Contains("Btn_" + LevelManager.Instance.GetTiggerName()[0], passed);
        float expected = steps[0];
        Assert.All(steps, d => Assert.Equal(expected, d, 3));
        Assert.Equal(game.Stage.Width / SceneCursor.CrossingSeconds * 0.25f * (float)game.Runtime.Time.DeltaTime, expected, 2);
        Assert.Equal(sounds, game.Audio.OneShots.Count + game.Audio.Started.Count);
        Assert.Equal(before, Look(scene));
    }

    [Theory]
    [InlineData("rumble=1", 1)]
    [InlineData("rumble=0", 0)]
    public void A_wrong_tap_through_the_cursor_rumbles_unless_the_settings_say_not(string pref, int rumbles)
    {
        using var game = new BootedGame(true, "guide=0", pref);
        game.EnterLevel(1);
        game.SkipDialogue();
        game.Play("stick 0.5 0.5 0.3\npad A\nwait 1.5"); // a tap on the open scene: a wrong one
        Assert.Equal(19, LevelManager.Instance.Hp);
        Assert.Equal(rumbles, game.Runtime.Input.RumbleCount);
    }

    [Fact]
    public void A_controller_lost_in_a_level_leaves_it_as_it_was_and_the_next_press_plays_on()
    {
        using var game = new BootedGame(true, "guide=0");
        game.EnterLevel(1);
        game.SkipDialogue();
        var cursor = Commands(game).Cursor;
        game.Play("stick 0.5 0.5 0.3");
        var lm = LevelManager.Instance;
        var before = (lm.Hp, lm.curStep, cursor.X, cursor.Y);
        game.Play("pad unplug\nwait 0.5\nexpectlog the controller in use was lost");
        // The player is told on screen, in their language, for a few seconds.
        Assert.Equal(LanguageManager.Instance.GetString(KeyCommands.ControllerLostText), Commands(game).PadNotice!.Text);
        game.Play("wait 3");
        Assert.Null(Commands(game).PadNotice!.Box);
        Assert.Equal(before, (lm.Hp, lm.curStep, cursor.X, cursor.Y));
        Assert.True(((LevelContentWin)UIManager.Instance.GetWindow(Win)!).SceneTakesCursor);
        Assert.False(game.Runtime.Input.PadConnected);
        game.Play("pad A\nwait 1.5"); // a tap on the open scene: a wrong one
        Assert.Equal(before.Hp - 1, lm.Hp);
        Assert.Equal(1, game.Runtime.Input.RumbleCount);
        Assert.Empty(game.Errors);
    }
}
