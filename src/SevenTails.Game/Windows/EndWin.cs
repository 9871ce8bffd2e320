#pragma warning disable IDE1006 // names fixed by the stored data and the layouts
using SevenTails.Game.Ads;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The result screen after a won level, shown by the closed curtain. Offers the next level (through
/// the curtain) or the way back to level selection; after the last level the next button becomes the
/// button that opens the game's review page. Made anew for every win: both ways out destroy it.
/// Order: initialisation adds the two handlers; every showing picks the button, plays "t0" and shows
/// the feed ad; a way out plays "t1" and acts when it ends.
/// </summary>
public sealed class EndWin : UIBase
{
    public const string NextButton = "ui://02_Main/NextButton";
    public const string CommentButton = "ui://02_Main/CommentButton";

    public override string WinName => "EndWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t0", "t1"];

    public static readonly WindowContract Layout = new WindowContract("EndWin")
        .Child<UIButton>("Btn_Back", "back to level selection")
        .Child<UILoader>("Btn_Next", "the next-level or review button, taking clicks")
        .Controller("succeed", 2, "the window in and out")
        .Transitions("played when shown and when leaving", "t0", "t1")
        .Item(NextButton, PackageItemType.Image, "the next-level button")
        .Item(CommentButton, PackageItemType.Image, "the review button after the last level");

    public override WindowContract? Contract => Layout;

    UILoader NextLoader => (UILoader)uiObjs["Btn_Next"];

    /// <summary>Esc goes back to level selection, as the back button does.</summary>
    public override UIObject? BackTarget => uiObjs["Btn_Back"];

    /// <summary>Set once a way out has been chosen, so a second click cannot start a second one.</summary>
    bool _leaving;

    protected override void OnInit()
    {
        base.OnInit();
        EventAdd();
    }

    protected override void OnShown()
    {
        base.OnShown();
        IsLastLevel();
        EndAni();
        MyAd.Instance.ShowCenterFeedWm();
    }

    public void EventAdd()
    {
        uiObjs["Btn_Back"].OnClick.Add(Back);
        NextLoader.OnClick.Add(Next);
    }

    /// <summary>The next-level button, or the review button after the last level; never more than one handler.</summary>
    public void IsLastLevel()
    {
        var lm = LevelManager.Instance;
        var next = NextLoader;
        next.OnClick.Clear();
        if (lm.curLevel == lm.maxLevel)
        {
            next.Url = CommentButton;
            next.OnClick.Add(GotoComment);
        }
        else
        {
            next.Url = NextButton;
            next.OnClick.Add(Next);
        }
    }

    public void EndAni()
    {
        uiCtrls["succeed"].SelectedIndex = 1;
        uiTions["t0"].Play();
    }

    public void Next()
    {
        if (!BeginLeaving()) return;
        MyAd.Instance.HideCenterFeedWm();
        MyAd.Instance.LoadCenterFeedWm();
        uiCtrls["succeed"].SelectedIndex = 0;
        uiTions["t1"].Play(NextLevel);
    }

    /// <summary>The next level behind the opening curtain.</summary>
    public void NextLevel()
    {
        var ui = UIManager.Instance;
        var curtain = (CurtainWin)ui.GetWindow("CurtainWin")!;
        LevelManager.Instance.NextLevel();
        RestLevel();
        ui.Destroy(WinName);
        ui.ShowWind("LevelContentWin");
        curtain.BringToFront();
        curtain.OpenEvent();
    }

    /// <summary>Destroys the level window of the level just won, if there is one.</summary>
    public void RestLevel()
    {
        var ui = UIManager.Instance;
        if (ui.GetWindow("LevelContentWin") is LevelContentWin) ui.Destroy("LevelContentWin");
    }

    public void Back()
    {
        if (!BeginLeaving()) return;
        uiCtrls["succeed"].SelectedIndex = 0;
        uiTions["t1"].Play(BackToSelect);
    }

    /// <summary>Back to level selection, which comes in over the closed curtain and then removes the level window.</summary>
    public void BackToSelect()
    {
        MyAd.Instance.HideBottomBannerWm();
        MyAd.Instance.HideCenterFeedWm();
        MyAd.Instance.LoadBottomBannerWm();
        MyAd.Instance.LoadCenterFeedWm();
        var ui = UIManager.Instance;
        ui.Destroy(WinName);
        ui.ShowWind("LevelSelectWin");
    }

    /// <summary>Opens the game's review page; the window stays as it is.</summary>
    public void GotoComment() => Stage.Runtime.Urls.OpenURL(GameInit.reviewURL);

    bool BeginLeaving()
    {
        if (_leaving) return false;
        _leaving = true;
        return true;
    }
}
