using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The level window's keys: Esc closes the open popup first, then leaves the level; Space and Enter
/// press the one forward button of what is on top (the solved-step popup's arrow, the guide's next),
/// else advance the dialogue.
/// </summary>
public sealed partial class LevelContentWin
{
    public override UIObject? BackTarget =>
        uiCtrls["Tips"].SelectedIndex == 1 ? HintChild("CloseButton")
        : uiCtrls["Setting"].SelectedIndex == 1 ? SettingsChild("n2")
        : uiCtrls["popupWin"].SelectedIndex == 1 ? Child("n34").GetChild("n6")
        : uiObjs["Btn_Back"];

    /// <summary>The dialogue's tap area takes no taps once the dialogue is over, and then neither do the keys.</summary>
    public override UIObject? AdvanceTarget =>
        uiCtrls["popupWin"].SelectedIndex == 1 ? Child("n34").GetChild("n6")
        : uiCtrls["Guide"].SelectedIndex == 1 ? uiObjs["Btn_guide1"]
        : uiCtrls["Guide"].SelectedIndex == 2 ? uiObjs["Btn_guide2"]
        : uiObjs["mask1"];
}

public sealed partial class LevelContentWin
{
    /// <summary>
    /// Whether the scene takes the free cursor now: the opening dialogue is over and no popup, panel or
    /// guide page is open. Then the stick, the d-pad and the arrows move the cursor and A, Enter or
    /// Space tap where it is; otherwise the focus ring serves what is open.
    /// </summary>
    public bool SceneTakesCursor =>
        !IsHiding && uiCtrls["character"].SelectedIndex == 2
        && uiCtrls["Tips"].SelectedIndex == 0 && uiCtrls["Setting"].SelectedIndex == 0
        && uiCtrls["popupWin"].SelectedIndex == 0 && uiCtrls["Guide"].SelectedIndex == 0;

    /// <summary>The prompt review's page back (true) or forward button, for the shoulder buttons.</summary>
    public UIObject ReviewButton(bool back) => uiObjs[back ? "Btn_talkBack" : "Btn_talkNext"];
}
