using SevenTails.Game.Game;
using SevenTails.Game.Settings;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>The player's text size: the dialogue and the prompt grow, and no text of any screen runs out of its box.</summary>
public class TextSizeTests
{
    [Theory]
    [InlineData("ch")]
    [InlineData("en")]
    [InlineData("tw")]
    public void Every_text_of_every_screen_fits_at_every_text_size(string language)
    {
        using var game = new BootedGame(true, "guide=0", "language=" + language);
        game.EnterLevel(1);
        var level = (LevelContentWin)UIManager.Instance.GetWindow("LevelContentWin")!;
        var dialogue = (UITextField)((UIComponent)level.uiObjs["n44"]).GetChild("title")!;
        var prompt = (UITextField)level.uiObjs["Lable_talk"];
        var problems = new List<string>();
        float normalHeight = 0;
        for (int size = 0; size < PlayerSettings.TextScales.Length; size++)
        {
            DesktopSettings.SetTextSize(game.Stage, size);
            Assert.Equal(PlayerSettings.TextScales[size] * dialogue.FontSize, dialogue.DrawnSize);
            // Every line of every level in the two boxes that grow, at this size.
            foreach (var info in LevelManager.Instance.levelInfo.Values)
            {
                foreach (var line in info.startTalkT.Concat(info.endTalkT)) Fits(dialogue, line, $"level {info.id} dialogue", size, problems);
                for (int s = 0; s < info.talk.Count; s += 2) Fits(prompt, info.talk[s], $"level {info.id} prompt {s / 2 + 1}", size, problems);
            }
            dialogue.Text = LevelManager.Instance.Level.startTalkT[0];
            if (size == 0) normalHeight = dialogue.TextHeight;
            else Assert.True(dialogue.TextHeight > normalHeight, "the dialogue did not grow with the text size");
            // Every screen: the ones made so far (title, level selection, the level), the settings, the
            // question, each friend's profile, and (below) the level's end.
            UIManager.Instance.ShowWind(SettingsWin.WindowName);
            ConfirmWin.Ask(3400, () => { });
            foreach (var window in game.Stage.Windows) Walk(window, size, problems);
            UIManager.Instance.CloseWind(ConfirmWin.WindowName);
            UIManager.Instance.CloseWind(SettingsWin.WindowName);
            foreach (var friend in AnimalTypes.Names)
            {
                CharacterManager.Instance.curCharacter = friend;
                UIManager.Instance.ShowWind("CharacterWin");
                Walk(UIManager.Instance.GetWindow("CharacterWin")!, size, problems);
                UIManager.Instance.CloseWind("CharacterWin");
            }
        }
        // And the end of the level, at each size.
        game.WinLevel();
        for (int size = 0; size < PlayerSettings.TextScales.Length; size++)
        {
            DesktopSettings.SetTextSize(game.Stage, size);
            Walk(UIManager.Instance.GetWindow("EndWin")!, size, problems);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }

    static void Fits(UITextField field, string? text, string what, int size, List<string> problems)
    {
        field.Text = text ?? "";
        if (Clipped(field) is { } why) problems.Add($"size {size}: {what}: {why}");
    }

    static void Walk(UIObject obj, int size, List<string> problems)
    {
        if (obj is UITextField text && Clipped(text) is { } why) problems.Add($"size {size}: {Path(text)}: {why}");
        if (obj is not UIComponent c) return;
        for (int i = 0; i < c.NumChildren; i++) Walk(c.GetChildAt(i), size, problems);
    }

    /// <summary>
    /// Why the text runs out of its box, or null: a line wider than the box, or more lines than it
    /// holds. Closing punctuation that does not fit (a full stop and a closing quote: up to about an em)
    /// hangs past a wrapped line's end, as the layout
    /// means it to (into the box's margin): that is not running out.
    /// </summary>
    static string? Clipped(UITextField t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.AutoSize == AutoSize.Both) return null;
        bool hangs = !t.SingleLine && t.Lines.All(l => l.Length > 0) && t.TextWidth <= t.Width + 1.2f * t.DrawnSize
            && t.Lines.All(l => char.IsPunctuation(l[^1]) || !LongerThan(t, l));
        if (t.TextWidth > t.Width + 0.5f && !hangs) return $"'{t.Text}' is {t.TextWidth:0} wide in a box {t.Width:0} wide";
        if (t.AutoSize == AutoSize.None && t.TextHeight > t.Height + 0.5f) return $"'{t.Text}' takes {t.Lines.Count} lines, {t.TextHeight:0} high in a box {t.Height:0} high";
        return null;
    }

    /// <summary>Whether one line of the field is wider than its box.</summary>
    static bool LongerThan(UITextField t, string line)
    {
        var widths = new List<float>();
        TextLayout.Wrap(t.Face, t.DrawnSize, line, 0, new List<string>(), widths);
        return widths.Count > 0 && widths[0] > t.Width + 0.5f;
    }

    static string Path(UIObject o)
    {
        var names = new List<string>();
        for (var p = o; p is not null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
