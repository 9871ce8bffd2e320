using SevenTails.Game.Windows;

namespace SevenTails.Game.UI;

/// <summary>Every game window's layout contract, for the content build to check the layouts against.</summary>
public static class WindowLayouts
{
    public static IReadOnlyList<WindowContract> All =>
        [MainWin.Layout, CurtainWin.Layout, LevelSelectWin.Layout, CharacterWin.Layout, LevelContentWin.Layout, EndWin.Layout, ConfirmWin.Layout, SettingsWin.Layout];
}
