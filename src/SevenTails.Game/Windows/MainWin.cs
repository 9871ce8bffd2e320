#pragma warning disable IDE1006 // names fixed by the stored data and the layouts
using SevenTails.Engine;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The title screen: a cover to tap away, the start button (level selection through the curtain, only
/// with a network), the seven character buttons, the language cycle and the sound switch.
/// Hidden, never destroyed.
/// </summary>
public sealed class MainWin : UIBase
{
    public const string ClickSound = "ui://04_Game/按钮按下";

    public override string WinName => "MainWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t0"];

    static readonly Dictionary<string, string> LanguageMarks = new() { ["ch"] = "简", ["en"] = "En", ["tw"] = "繁" };

    protected override void OnInit()
    {
        base.OnInit();
        Stage.DefaultButtonSound = ClickSound;
        EventAdd();
    }

    protected override void OnShown()
    {
        base.OnShown();
        UIManager.Instance.curWin = "mainWin";
        RefreshTextContent();
        RefreshVoice();
    }

    protected override void OnHide()
    {
        base.OnHide();
        uiObjs["Guide"].Visible = false;
    }

    void EventAdd()
    {
        uiCtrls["c1"].SelectedIndex = 0;
        uiObjs["Btn_start"].OnClick.Add(EnterSelectWin);
        uiObjs["Mask"].OnClick.Add(MaskClick);
        uiObjs["Btn_Language"].OnClick.Add(LanguageChange);
        uiObjs["Btn_volume"].OnClick.Add(VoiceChange);
        ((UIComponent)uiObjs["n28"]).GetChild("n2")!.OnClick.Add(CloseNewPopup);
        var pane = ContentPane!;
        for (int i = 1; i <= 7; i++) pane.GetChildAt(i).OnClick.Add(GotoCharacter);
    }

    /// <summary>Whether the device reaches a network: mobile data or a local network.</summary>
    public bool GetNetWork() => Stage.Runtime.Network.Reachability != NetworkReachability.NotReachable;

    void EnterSelectWin()
    {
        if (GetNetWork()) UIManager.Instance.ShowWind("CurtainWin");
        else uiCtrls["c2"].SelectedIndex = 1;
    }

    void MaskClick()
    {
        uiCtrls["c1"].SelectedIndex = 1;
        uiObjs["Mask"].Visible = false;
        if (GameInit.isGuide) uiTions["t0"].Play(999, 0, null);
    }

    void GotoCharacter(EventContext context)
    {
        var button = (UIButton)context.Sender;
        Stage.Log.Info(button.Title ?? "");
        CharacterManager.Instance.curCharacter = button.Title;
        UIManager.Instance.ShowWind("CharacterWin");
    }

    void LanguageChange()
    {
        var lm = LanguageManager.Instance;
        lm.ChangeLanguage(lm.languageType.IndexOf(lm.curLanguage) + 1);
        RefreshTextContent();
    }

    void RefreshTextContent()
    {
        var lm = LanguageManager.Instance;
        ((UILabel)uiObjs["Btn_start"]).Title = lm.GetString(3000);
        ((UILabel)uiObjs["n28"]).Title = lm.GetString(3012);
        if (LanguageMarks.TryGetValue(lm.curLanguage, out var mark)) ((UILabel)uiObjs["Btn_Language"]).Title = mark;
    }

    void VoiceChange()
    {
        VoiceManager.Instance.VoiceChange();
        RefreshVoice();
    }

    void RefreshVoice() =>
        ((UIComponent)uiObjs["Btn_volume"]).GetController("c1")!.SelectedIndex = VoiceManager.Instance.VoiceState ? 0 : 1;

    void CloseNewPopup() => uiCtrls["c2"].SelectedIndex = 0;
}
