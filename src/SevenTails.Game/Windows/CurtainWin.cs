using SevenTails.Game.UI;

namespace SevenTails.Game.Windows;

/// <summary>
/// The curtain every change of screen passes through. Shown, it closes over the screen and then opens
/// the window that comes after the screen being left (the window manager's curWin). The window it
/// opened brings it to the front and calls <see cref="OpenEvent"/>: it opens again and hides itself.
/// </summary>
public sealed class CurtainWin : UIBase
{
    Action? _opened;

    public override string WinName => "CurtainWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t0"];

    public static readonly WindowContract Layout = new WindowContract("CurtainWin")
        .Transitions("closing forward, opening in reverse", "t0");

    public override WindowContract? Contract => Layout;

    /// <summary>Keys wait while the curtain is drawn.</summary>
    public override Toolkit.UIObject? BackTarget => null;

    protected override void DoShowAnimation()
    {
        base.DoShowAnimation();
        uiTions["t0"].Play(CloseEvent);
    }

    protected override void DoHideAnimation()
    {
        base.DoHideAnimation();
        Stage.Log.Info("close");
    }

    /// <summary>The curtain has closed: open what comes after the screen being left.</summary>
    public void CloseEvent()
    {
        var ui = UIManager.Instance;
        switch (ui.curWin)
        {
            case "levelContent": ui.ShowWind("LevelSelectWin"); break;
            case "levelSelect": ui.ShowWind("MainWin"); break;
            case "mainWin":
                ui.ShowWind("LevelSelectWin");
                ui.CloseWind("MainWin");
                break;
            case "gameEnd": ui.ShowWind("EndWin"); break;
        }
    }

    /// <summary>Opens the curtain over the window now beneath it, then hides it.</summary>
    public void OpenEvent()
    {
        _opened ??= () => UIManager.Instance.CloseWind("CurtainWin");
        uiTions["t0"].PlayReverse(_opened);
    }
}
