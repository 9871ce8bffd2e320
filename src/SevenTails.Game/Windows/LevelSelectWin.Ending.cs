using SevenTails.Game.Data;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>The ending again, from level selection, once the player has seen it; it opens above this window and closes back to it.</summary>
public sealed partial class LevelSelectWin
{
    public const int EndingButtonText = 3206;

    void EndingButtonAdd() => uiObjs["Btn_ending"].OnClick.Add(() =>
    {
        if (!_leaving) EndingWin.Play(null);
    });

    void EndingButtonRefresh()
    {
        var button = (UIButton)uiObjs["Btn_ending"];
        button.Visible = EndingWin.Seen;
        button.Title = LanguageManager.Instance.GetString(EndingButtonText);
    }
}
