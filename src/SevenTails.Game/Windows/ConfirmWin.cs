using SevenTails.Game.Data;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// A yes-or-no question above every screen, asked before something that cannot be taken back (the
/// debug keys' wipe and finish). No is the default: Esc, a tap off the card, or Enter and Space
/// while No has the focus all answer no; only Yes runs what was asked. Left, Right and Tab move the
/// focus between the two. One question at a time: asking again replaces the open one.
/// </summary>
public sealed class ConfirmWin : UIBase
{
    public const string WindowName = "ConfirmWin";

    public override string WinName => WindowName;
    public override string PanelName => "04_Game";

    public static readonly WindowContract Layout = new WindowContract(WindowName)
        .Child<UIObject>("dim", "a tap off the card answers no")
        .Child<UITextField>("card/question", "the question")
        .Child<UIObject>("card/focus", "the ring behind the button the keys press")
        .Child<UIButton>("card/Btn_Yes", "goes ahead")
        .Child<UIButton>("card/Btn_No", "answers no");

    public override WindowContract? Contract => Layout;

    Action? _onYes;
    bool _yesFocused;

    UIComponent Card => (UIComponent)uiObjs["card"];
    UIObject Yes => Card.GetChild("Btn_Yes")!;
    UIObject No => Card.GetChild("Btn_No")!;

    /// <summary>Asks the text <paramref name="questionId"/>; <paramref name="onYes"/> runs only if the player says yes.</summary>
    public static ConfirmWin Ask(int questionId, Action onYes)
    {
        var ui = UIManager.Instance;
        ui.ShowWind(WindowName);
        var window = (ConfirmWin)ui.GetWindow(WindowName)!;
        window.Pose(questionId, onYes);
        return window;
    }

    protected override void OnInit()
    {
        base.OnInit();
        uiObjs["dim"].OnClick.Add(Answer(false));
        Yes.OnClick.Add(Answer(true));
        No.OnClick.Add(Answer(false));
    }

    Action Answer(bool yes) => () =>
    {
        var then = yes ? _onYes : null;
        _onYes = null;
        Hide();
        then?.Invoke();
    };

    void Pose(int questionId, Action onYes)
    {
        var lm = LanguageManager.Instance;
        ((UITextField)Card.GetChild("question")!).Text = lm.GetString(questionId) ?? "";
        ((UILabel)Yes).Title = lm.GetString(3402) ?? "";
        ((UILabel)No).Title = lm.GetString(3403) ?? "";
        _onYes = onYes;
        Focus(yes: false);
    }

    void Focus(bool yes)
    {
        _yesFocused = yes;
        var target = yes ? Yes : No;
        var ring = Card.GetChild("focus")!;
        ring.SetXY(target.X - (ring.Width - target.Width) / 2, target.Y - (ring.Height - target.Height) / 2);
    }

    public override UIObject? BackTarget => No;

    public override UIObject? AdvanceTarget => _yesFocused ? Yes : No;

    /// <summary>Tab and the arrow keys move the focus to the other answer.</summary>
    public override bool KeepsOwnFocus => true;

    public override UIObject? OwnFocusMark => Card.GetChild("focus");

    public override bool TakeKey(Engine.Key key)
    {
        Focus(!_yesFocused);
        return true;
    }
}
