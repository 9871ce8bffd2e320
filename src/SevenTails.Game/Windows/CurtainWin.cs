using SevenTails.Game.UI;

namespace SevenTails.Game.Windows;

/// <summary>
/// The curtain every change of screen passes through. Shown, it closes over the screen and then opens
/// the window that comes after the screen being left (the window manager's curWin). The window it
/// opened brings it to the front and calls <see cref="OpenEvent"/>: it opens again and hides itself.
/// </summary>
public sealed class CurtainWin : UIBase
{
    Action? _opened, _closed, _open;
    SevenTails.Toolkit.PagePrefetch? _next;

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
        // While the curtain closes, the pictures of the window behind it are decoded; a closed curtain
        // waits for them rather than a frame stalling on them.
        var ui = UIManager.Instance;
        _next?.Dispose();
        _next = NextWindow(ui.curWin) is { } next ? ui.PrefetchWindow(next) : null;
        _closed ??= () => UIManager.Instance.WhenReady(_next, CloseEvent);
        uiTions["t0"].Play(_closed);
    }

    static string? NextWindow(string curWin) => curWin switch
    {
        "levelContent" or "mainWin" => "LevelSelectWin",
        "levelSelect" => "MainWin",
        "gameEnd" => "EndWin",
        _ => null,
    };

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
        _opened ??= () =>
        {
            UIManager.Instance.CloseWind("CurtainWin");
            _next?.Dispose();
            _next = null;
        };
        // It opens once what it uncovers can be drawn whole.
        _open ??= () => uiTions["t0"].PlayReverse(_opened);
        UIManager.Instance.WhenPagesShown(_open);
    }
}
