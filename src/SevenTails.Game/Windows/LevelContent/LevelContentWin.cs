using System.Globalization;
using SevenTails.Game.Ads;
using SevenTails.Game.Audio;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The window a level is played in: the level's scene, the prompt page with its review, the
/// dialogue of the characters, the stamina display, hints, the in-level settings and the first-time
/// guide. A new one is made for every level played (the level is the level manager's selection when
/// it is made) and destroyed when the player leaves the level.
/// Order: initialisation once (layout lookups, the level prepared at step 1, the scene loaded, the
/// first prompt, the handlers, the scene's triggers), then at every showing the shown hook (stamina,
/// the opening dialogue, texts, sound and the level's music, the clock, the banner, the guide's buttons).
/// Its concerns live in partial files: dialogue and pages, steps and taps, hints and stamina,
/// settings and guide.
/// </summary>
public sealed partial class LevelContentWin : UIBase
{
    public const string ScenePrefix = "ui://01_Public/level";

    /// <summary>Position in the level manager's talkRecord of the page shown in "Lable_talk" (not its page number).</summary>
    public int curTalkPage;
    /// <summary>Speaker of the dialogue line set up last.</summary>
    public AnimalType laskTalkCharacter = AnimalType.none;
    /// <summary>Index of the current line of the opening or closing dialogue.</summary>
    public int curTalkStep;
    /// <summary>The speech box takes the next tap (no portrait change is pending).</summary>
    public bool isChangeed = true;
    /// <summary>The hint popup was opened on a stamina shortage.</summary>
    public bool isFromFail;
    /// <summary>The hint of the current step has been obtained.</summary>
    public bool curTips;
    /// <summary>A wrong tap is taken (no wrong-tap animation is running).</summary>
    public bool isReadyClick = true;

    public override string WinName => "LevelContentWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t1", "t2", "t3", "t4", "t5", "t6", "t7", "t8"];

    /// <summary>The level's scene, as the loader "Com_Level" shows it.</summary>
    UIComponent? Scene => ((UILoader)uiObjs["Com_Level"]).Component;

    UIComponent Child(string name) => (UIComponent)uiObjs[name];

    protected override void OnInit()
    {
        base.OnInit();
        var lm = LevelManager.Instance;
        lm.Init();
        ((UILoader)uiObjs["Com_Level"]).Url = ScenePrefix + lm.SelectLevel.ToString(CultureInfo.InvariantCulture);
        TalkChang();
        EventAdd();
        TriggerLoad();
        SceneLoad();
    }

    protected override void OnShown()
    {
        base.OnShown();
        UIManager.Instance.curWin = "levelContent";
        HpRefresh();
        TalkInit();
        curTalkStep = 0;
        RefreshTextContent();
        RefreshVoice();
        // The level's own music, if it has one; level selection goes back to the theme.
        VoiceManager.Instance.SwitchBgAudio(VoiceManager.Instance.MusicOf(LevelManager.Instance.curLevel));
        TimeClock.Instance?.getLevelContent();
        if (GameInit.GetScreenRatio()) MyAd.Instance.ShowBottomBannerWm();
        else Stage.Log.Info("当前屏幕分辨率不达标");
        IsShowPageButton(false, false);
        IsShowPageButton(true, false);
        GuideEvent();
    }

    /// <summary>
    /// The window is on its way out (back to the list, or won): it takes no more taps or keys, so that
    /// nothing a player taps while the curtain runs plays on in a level that is being left.
    /// </summary>
    void Leave() => Touchable = false;

    void EventAdd()
    {
        uiObjs["Btn_right"].OnClick.Add(() => NextPage(1));
        uiObjs["Btn_left"].OnClick.Add(() => NextPage(0));
        Child("n34").GetChild("n6")!.OnClick.Add(CloseStepPopup);
        uiObjs["Btn_talkNext"].OnClick.Add(() => ReviewTalk(0));
        uiObjs["Btn_talkBack"].OnClick.Add(() => ReviewTalk(1));
        Child("n36").GetChild("n6")!.OnClick.Add(BackSelect);
        uiObjs["mask1"].OnClick.Add(MaskClick);
        uiObjs["Lable_Hp"].OnClick.Add(WatchAdGetHp);
        uiObjs["Btn_Back"].OnClick.Add(BackSelect);
        uiObjs["Btn_Setting"].OnClick.Add(OpenSetting);
        uiObjs["Btn_Tips"].OnClick.Add(() => OpenTips(0));
        uiObjs["mask3"].OnClick.Add(ClosePopuWin);
        uiObjs["mask"].OnClick.Add(() => uiCtrls["popupWin"].SelectedIndex = 0);
        LoadSetting();
        LoadTips();
    }

    /// <summary>
    /// Leaves the level for level selection through the curtain; nothing of the level is recorded.
    /// The level select window destroys this window once it has come in.
    /// </summary>
    public void BackSelect()
    {
        Analytics.PlayData.LevelLeft();
        Leave();
        MyAd.Instance.HideBottomBannerWm();
        MyAd.Instance.LoadBottomBannerWm();
        UIManager.Instance.ShowWind("CurtainWin");
    }
}
