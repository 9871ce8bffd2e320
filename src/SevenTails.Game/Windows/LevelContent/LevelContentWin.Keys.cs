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
