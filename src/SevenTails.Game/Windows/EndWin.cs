using System.Globalization;
using SevenTails.Game.Ads;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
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
/// the feed ad (after the last level, once the story's ending has been closed); a way out plays "t1"
/// and acts when it ends.
/// Above the buttons it tells what happened: the level's title, that it was cleared, and the death
/// that ended it (the pictures pop in with the death sting), with a line saying whose death record
/// grew when the win recorded the deaths now (a replay records none).
/// </summary>
public sealed class EndWin : UIBase
{
    public const string NextButton = "ui://02_Main/NextButton";
    public const string CommentButton = "ui://02_Main/CommentButton";
    /// <summary>The sound of a death appearing, played by the sound manager so the sound switch holds.</summary>
    public const string DeathSting = "death sting";
    const string DeathPrefix = "ui://01_Public/";

    public override string WinName => "EndWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t0", "t1"];

    public static readonly WindowContract Layout = new WindowContract("EndWin")
        .Child<UIButton>("Btn_Back", "back to level selection")
        .Child<UILoader>("Btn_Next", "the next-level or review button, taking clicks")
        .Controller("succeed", 2, "the window in and out")
        .Children<UITextField>("a text the window fills", "Lable_title", "Lable_cleared")
        .Child<UILoader>("Img_death", "the death picture of a level where one character dies")
        .ListItems<UILabel>("deathList", "the death pictures of a level where several die")
        .Child<UIComponent>("Com_new", "the ribbon saying whose death record grew")
        .Child<UITextField>("Com_new/Lable_new", "the new-record line")
        .Controller("death", 3, "one death picture, several, or nobody died")
        .Controller("pop", 2, "the moment the death appears, set by t0")
        .Transitions("played when shown and when leaving", "t0", "t1")
        .Item(NextButton, PackageItemType.Image, "the next-level button")
        .Item(CommentButton, PackageItemType.Image, "the review button after the last level");

    public override WindowContract? Contract => Layout;

    UILoader NextLoader => (UILoader)uiObjs["Btn_Next"];

    /// <summary>Esc goes back to level selection, as the back button does.</summary>
    public override UIObject? BackTarget => uiObjs["Btn_Back"];

    /// <summary>Set once a way out has been chosen, so a second click cannot start a second one.</summary>
    bool _leaving;
    /// <summary>The deaths of the level just won.</summary>
    List<DeathGallery.Death> _deaths = new();
    /// <summary>The characters whose death record this win grew (none on a replay).</summary>
    List<AnimalType> _newRecord = new();

    protected override void OnInit()
    {
        base.OnInit();
        EventAdd();
        // Made for one win: what that win recorded is taken once, so a later replay finds nothing.
        _newRecord = CharacterManager.Instance.TakeNewRecord();
        uiCtrls["pop"].OnChanged.Add(OnDeathShown);
    }

    protected override void OnShown()
    {
        base.OnShown();
        IsLastLevel();
        ShowResult();
        // After the last level the story's ending plays first; the window's buttons and the feed ad
        // come in once it has been closed, so that nothing covers it.
        var lm = LevelManager.Instance;
        if (lm.curLevel == lm.maxLevel) EndingWin.Play(ComeIn);
        else ComeIn();
    }

    void ComeIn()
    {
        if (IsDisposed) return;
        EndAni();
        MyAd.Instance.ShowCenterFeedWm();
    }

    /// <summary>The title, the cleared line, the death pictures and the ribbon, in the current language.</summary>
    void ShowResult()
    {
        int level = LevelManager.Instance.curLevel;
        var language = LanguageManager.Instance;
        uiObjs["Lable_title"].Text = language.GetString(DeathGallery.TitleText(level));
        uiObjs["Lable_cleared"].Text = DeathGallery.Format(language.GetString(DeathGallery.ClearedText), level.ToString(CultureInfo.InvariantCulture));
        _deaths = DeathGallery.OfLevel(level);
        var death = uiCtrls["death"];
        if (_deaths.Count == 1)
        {
            death.SelectedIndex = 0;
            ((UILoader)uiObjs["Img_death"]).Url = Address(_deaths[0].Picture);
        }
        else if (_deaths.Count > 1)
        {
            death.SelectedIndex = 1;
            var list = (UIList)uiObjs["deathList"];
            list.NumItems = _deaths.Count;
            for (int i = 0; i < _deaths.Count; i++) list.GetChildAt(i).Icon = Address(_deaths[i].Picture);
        }
        else death.SelectedIndex = 2;
        string? line = _deaths.Count == 0 ? language.GetString(DeathGallery.NobodyDiedText) : DeathGallery.NewRecordLine(_newRecord);
        var ribbon = (UIComponent)uiObjs["Com_new"];
        ribbon.Visible = line is not null;
        ribbon.GetChild("Lable_new")!.Text = line;
    }

    static string? Address(string? picture) => picture is null ? null : DeathPrefix + picture;

    /// <summary>The death has popped in: its sting, when somebody died.</summary>
    void OnDeathShown()
    {
        if (uiCtrls["pop"].SelectedIndex == 1 && _deaths.Count > 0) VoiceManager.Instance.PlayContenEffect(DeathSting);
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
