using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>The level window's keys: Esc closes the open popup first, then leaves the level; Space and Enter advance the dialogue.</summary>
public sealed partial class LevelContentWin
{
    public override UIObject? BackTarget =>
        uiCtrls["Tips"].SelectedIndex == 1 ? HintChild("CloseButton")
        : uiCtrls["Setting"].SelectedIndex == 1 ? SettingsChild("n2")
        : uiCtrls["popupWin"].SelectedIndex == 1 ? Child("n34").GetChild("n6")
        : uiObjs["Btn_Back"];

    /// <summary>The dialogue's tap area; it takes no taps once the dialogue is over, and then neither do the keys.</summary>
    public override UIObject? AdvanceTarget => uiObjs["mask1"];
}
