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

    public static readonly WindowContract Layout = new WindowContract("MainWin")
        .Child<UIButton>("Btn_start", "the start button")
        .Child<UIObject>("Mask", "the cover tapped away at first")
        .Child<UIButton>("Btn_Language", "the language button")
        .Child<UIButton>("Btn_volume", "the sound button").Controller("c1", 2, "sound on and off", "Btn_volume")
        .Child<UILabel>("n28", "the no-network notice").Child<UIObject>("n28/n2", "closes the notice")
        .Child<UIObject>("Guide", "the first-time guide")
        .Child<UIButton>("Btn_Settings", "opens the settings screen")
        .Child<UIButton>("Btn_Quit", "quits the game")
        .Controller("c1", 2, "cover on and off").Controller("c2", 2, "the no-network notice")
        .Transitions("the guide animation", "t0")
        .Rule(CharacterButtons)
        .Item(ClickSound, PackageItemType.Sound, "the buttons' click sound");

    public override WindowContract? Contract => Layout;

    /// <summary>Children 1 to 7 are the friends' buttons, titled with the character keys in order.</summary>
    static string? CharacterButtons(UIComponent pane)
    {
        for (int i = 1; i <= 7; i++)
        {
            if (pane.NumChildren <= i) return $"child {i} is missing (the character buttons are children 1 to 7)";
            if (pane.GetChildAt(i) is not UIButton button) return $"child {i} '{pane.GetChildAt(i).Name}' is not a button; children 1 to 7 are the character buttons";
            if (button.Title != AnimalTypes.Names[i - 1]) return $"child {i} is titled '{button.Title}'; it must be '{AnimalTypes.Names[i - 1]}'";
        }
        return null;
    }

    static readonly Dictionary<string, string> LanguageMarks = new() { ["ch"] = "简", ["en"] = "En", ["tw"] = "繁" };

    protected override void OnInit()
    {
        base.OnInit();
        Stage.DefaultButtonSound = ClickSound;
        uiObjs["Lable_version"].Text = "v" + Engine.Hosting.GameVersion.Current;
        EventAdd();
    }

    protected override void OnShown()
    {
        base.OnShown();
        UIManager.Instance.curWin = "mainWin";
        RefreshTextContent();
        RefreshVoice();
        // Back on the title with the cover gone: the guide's hand taps the start button again while
        // the guide is still to be shown.
        if (GameInit.isGuide && uiCtrls["c1"].SelectedIndex == 1) uiTions["t0"].Play(999, 0, null);
    }

    protected override void OnHide()
    {
        base.OnHide();
        // The hand's loop would show it again while it runs.
        uiTions["t0"].Stop();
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
        uiObjs["Btn_Settings"].OnClick.Add(OpenSettings);
        // Quitting goes through the quit step: every component gets its quit call, the time is stored.
        uiObjs["Btn_Quit"].OnClick.Add(() => Stage.Runtime.RequestQuit());
    }

    static void OpenSettings() => UIManager.Instance.ShowWind(SettingsWin.WindowName);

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

    internal void RefreshTextContent()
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

    /// <summary>Esc closes the no-network popup, else opens the settings screen (whose own Esc closes it); the cover takes no key.</summary>
    public override UIObject? BackTarget => uiCtrls["c2"].SelectedIndex == 1 ? ((UIComponent)uiObjs["n28"]).GetChild("n2") : uiObjs["Btn_Settings"];

    /// <summary>Enter and Space take the cover away, as a tap does, and close the no-network popup (its one button).</summary>
    public override UIObject? AdvanceTarget =>
        uiCtrls["c2"].SelectedIndex == 1 ? ((UIComponent)uiObjs["n28"]).GetChild("n2")
        : uiCtrls["c1"].SelectedIndex == 0 ? uiObjs["Mask"] : null;
}
