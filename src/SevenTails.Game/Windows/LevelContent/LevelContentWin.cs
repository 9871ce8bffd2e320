#pragma warning disable IDE1006 // names fixed by the stored data and the layouts
using SevenTails.Game.UI;

namespace SevenTails.Game.Windows;

/// <summary>
/// The window a level is played in: the scene, the prompt page, the dialogue, the stamina display,
/// hints, settings and the first-time guide. A new one is made for every level played.
/// </summary>
public sealed partial class LevelContentWin : UIBase
{
    public override string WinName => "LevelContentWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t1", "t2", "t3", "t4", "t5", "t6", "t7", "t8"];

    /// <summary>Shows the stamina and the time to the next point.</summary>
    public void HpRefresh() { }

    /// <summary>Shows the seconds to the next stamina point as minutes "." seconds.</summary>
    public void RefreshTime(int time) { }

    /// <summary>Shows (true) or hides (false) the countdown.</summary>
    public void HideClock(bool isHide) { }

    /// <summary>Shows the current step's hint.</summary>
    public void GetTips() { }
}
