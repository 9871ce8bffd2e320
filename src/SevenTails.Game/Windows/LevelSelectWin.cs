using System.Globalization;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The list of levels: the finished ones and the next are unlocked, the first unfinished one is
/// selected, and the portraits show who takes part in the selected level. Leaves to a level or back to
/// the title by opening the curtain beneath it and animating itself out. Hidden, never destroyed.
/// </summary>
public sealed partial class LevelSelectWin : UIBase
{
    public UIComponent levelCom = null!;
    public int lastLevel;
    /// <summary>The level window of the level left is still to be destroyed when the entrance ends.</summary>
    bool _restPending;
    /// <summary>A way out has been taken since the window was last shown.</summary>
    bool _leaving;

    public override string WinName => "LevelSelectWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t0", "t1"];

    public static readonly WindowContract Layout = Declare();

    public override WindowContract? Contract => Layout;

    static WindowContract Declare()
    {
        var c = new WindowContract("LevelSelectWin")
            .Child<UIComponent>("n1", "the holder of the level list")
            .Child<UITextField>("n1/" + LevelTitleField, "the chosen level's title")
            .ListItems<UIButton>("n1/n3", "the level buttons")
            .Child<UIObject>("n5", "the start button")
            .Child<UIObject>("Btn_back", "the back button")
            .Child<UIObject>("Guide", "the first-time guide")
            .Controller("c1", 2, "the window out and in")
            .Transitions("played before a level starts, and the guide", "t0", "t1")
            .Rule(pane => WindowContract.Find(pane, "n2") is not { } n2
                ? "no child 'n2' (its tween ends the window's animations)"
                : n2.GetGear(GearKind.Look) is { Controller.Name: "c1", Tween.IsTweened: true } || n2.GetGear(GearKind.XY) is { Controller.Name: "c1", Tween.IsTweened: true }
                    ? null
                    : "'n2' needs a tweened gear on controller 'c1' (its gear stop ends coming in and going out)");
        foreach (var a in AnimalTypes.Names) c.Controller(a, 2, "who takes part in the selected level");
        c.Child<UIButton>("Btn_ending", "the ending again, once it has been seen");
        return c;
    }


    UIList List => (UIList)levelCom.GetChild("n3")!;

    protected override void OnInit()
    {
        base.OnInit();
        EventAdd();
    }

    protected override void OnShown()
    {
        base.OnShown();
        var lm = LevelManager.Instance;
        UIManager.Instance.curWin = "levelSelect";
        // Back from a level with music of its own, the theme again (from the title it plays on).
        VoiceManager.Instance.SwitchBgAudio(LevelMusic.Theme);
        uiCtrls["c1"].SelectedIndex = 1;
        _leaving = false;
        _restPending = true;
        uiObjs["n2"].OnGearStop.Add(RestLevel);
        int finished = lm.levelSchedule.isFinish.Count;
        lm.SelectLevel = finished + 1;
        // The first unfinished level; with every level finished there is none, and the last is current
        // (a level number past the last would be played, or won, by whatever reads it next).
        lm.curLevel = lm.SelectLevel;
        RefreshLevelList();
        CharacterChange(lm.Level.character, true, lm.SelectLevel);
        ShowLevelTitle(lm.SelectLevel);
        if (GameInit.isGuide) uiTions["t1"].Play(999, 0, null);
        else StopGuide();
        EndingButtonRefresh();
    }

    protected override void OnHide()
    {
        base.OnHide();
        StopGuide();
    }

    /// <summary>The guide's hand stops and stays hidden (its loop would show it again while it runs).</summary>
    void StopGuide()
    {
        uiTions["t1"].Stop();
        uiObjs["Guide"].Visible = false;
    }

    void EventAdd()
    {
        uiObjs["n5"].OnClick.Add(() => uiTions["t0"].Play(StartLevel));
        uiObjs["Btn_back"].OnClick.Add(BackToMainWin);
        levelCom = (UIComponent)uiObjs["n1"];
        var list = List;
        list.ItemRenderer = RenderListItem;
        list.NumItems = LevelManager.Instance.levelInfo.Count;
        EndingButtonAdd();
    }

    void RenderListItem(int index, UIObject obj)
    {
        var button = (UIButton)obj;
        button.Enabled = false;
        button.OnClick.Add(SelectLevel);
        button.Title = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (button.Title == LevelManager.Instance.curLevel.ToString(CultureInfo.InvariantCulture)) button.Selected = true;
    }

    void RefreshLevelList()
    {
        var lm = LevelManager.Instance;
        var list = List;
        int open = Math.Min(lm.levelSchedule.isFinish.Count + 1, list.NumChildren);
        // The first unfinished level is highlighted: none once every level is finished.
        string current = (lm.levelSchedule.isFinish.Count + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < open; i++)
        {
            var button = (UIButton)list.GetChildAt(i);
            button.Enabled = true;
            button.Selected = button.Title == current;
        }
    }

    void SelectLevel(EventContext context)
    {
        var button = (UIButton)context.Sender;
        var lm = LevelManager.Instance;
        lastLevel = lm.SelectLevel;
        lm.SelectLevel = int.Parse(button.Title!, CultureInfo.InvariantCulture);
        CharacterChange(lm.Level.character, false, lm.SelectLevel);
        ShowLevelTitle(lm.SelectLevel);
        Stage.Log.Info(button.Title!);
    }

    const string LevelTitleField = "levelTitle";

    /// <summary>The chosen level's title on the board's ribbon, in the player's language.</summary>
    void ShowLevelTitle(int level) =>
        ((UITextField)levelCom.GetChild(LevelTitleField)!).Text = LanguageManager.Instance.GetString(DeathGallery.TitleText(level)) ?? "";

    void CharacterChange(List<AnimalType> character, bool isFirst, int level)
    {
        if (!isFirst && level == lastLevel) return;
        AllControllersTo1();
        foreach (var animal in character) uiCtrls[animal.ToString()].SelectedIndex = 0;
    }

    void AllControllersTo1()
    {
        foreach (var c in uiCtrls.Values) c.SelectedIndex = 1;
    }

    void StartLevel() => LeaveTo("LevelContentWin");

    void BackToMainWin() => LeaveTo("MainWin");

    public override UIObject? BackTarget => uiObjs["Btn_back"];

    /// <summary>Shows the next screen, opens the curtain over it and animates this window out.</summary>
    void LeaveTo(string next)
    {
        var ui = UIManager.Instance;
        // One way out per showing: a second (a key and a click in the same moment, or the go
        // button's wobble ending after the back button) would open two screens at once and leave
        // one of them behind under the other.
        if (_leaving)
        {
            Stage.Log.Info($"LevelSelectWin: already leaving; {next} is not opened as well");
            return;
        }
        _leaving = true;
        // Left before the entrance ended: the clean-up it was waiting for runs now, before the next
        // screen is made, so that it cannot destroy a level window made from here.
        if (_restPending) RestLevel();
        ui.ShowWind(next);
        var curtain = (CurtainWin)ui.GetWindow("CurtainWin")!;
        curtain.BringToFront();
        BringToFront();
        curtain.OpenEvent();
        AllControllersTo1();
        uiCtrls["c1"].SelectedIndex = 0;
        uiObjs["n2"].OnGearStop.Add(CloseSelf);
    }

    void CloseSelf()
    {
        uiObjs["n2"].OnGearStop.Remove(CloseSelf);
        UIManager.Instance.CloseWind("LevelSelectWin");
    }

    void RestLevel()
    {
        _restPending = false;
        uiObjs["n2"].OnGearStop.Remove(RestLevel);
        var ui = UIManager.Instance;
        if (ui.GetWindow("LevelContentWin") is { } w && w.GetType().Name == "LevelContentWin") ui.Destroy("LevelContentWin");
    }
}
