using System.Globalization;
using SevenTails.Engine;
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
}
