using SevenTails.Game.Data;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The story's end: the seven friends together under the golden oak with a short closing text,
/// then the credits. Shown over the end window after the last level (which waits for it to close
/// before it brings its buttons and the feed ad in) and again from level selection once it has been
/// seen. A tap anywhere goes on, the credits' tap closes it; the close button or Esc closes it at
/// once. Hidden when closed, never destroyed; the window manager's curWin is not touched, so the curtain's
/// way through the screens stays as it was.
/// </summary>
public sealed class EndingWin : UIBase
{
    /// <summary>The stored setting that says the ending has been seen (1): level selection then offers it again.</summary>
    public const string SeenKey = "endingSeen";

    public const int TheEndText = 3231, StoryText = 3230;
    public const int CreditsText = 3240, TeamText = 3241, FontText = 3242, LibrariesText = 3243, ThanksText = 3244;
    public const int TapText = 3207;

    public override string WinName => "EndingWin";
    public override string PanelName => "04_Game";
    public override string[]? TionNameArray => ["t0"];

    public static readonly WindowContract Layout = new WindowContract("EndingWin")
        .Child<UIObject>("Img_tap", "takes a tap anywhere, to go on")
        .Child<UIObject>("Btn_Close", "ends the ending at once")
        .Children<UITextField>("a text the window fills", "Com_theEnd/Lable_theEnd", "Lable_story", "Lable_tap",
            "Com_credits/Lable_credits", "Com_credits/Lable_team", "Com_credits/Lable_font", "Com_credits/Lable_libs", "Com_credits/Lable_thanks")
        .Controller("page", 2, "the closing text, then the credits")
        .Transitions("played when shown", "t0");

    public override WindowContract? Contract => Layout;

    /// <summary>A tap, Space or Enter: on to the credits, then closed.</summary>
    public override UIObject? AdvanceTarget => uiObjs["Img_tap"];

    const int StoryPage = 0, CreditsPage = 1;

    /// <summary>Called once when this showing closes.</summary>
    Action? _whenClosed;

    /// <summary>Shows the ending; <paramref name="whenClosed"/> runs once it has been closed.</summary>
    public static void Play(Action? whenClosed)
    {
        var ui = UIManager.Instance;
        ui.ShowWind("EndingWin");
        var window = (EndingWin)ui.GetWindow("EndingWin")!;
        window._whenClosed = whenClosed;
    }

    /// <summary>True once the player has seen the ending (stored).</summary>
    public static bool Seen => Stage.Current.Runtime.Settings.GetInt(SeenKey, 0) == 1;

    protected override void OnInit()
    {
        base.OnInit();
        uiObjs["Img_tap"].OnClick.Add(GoOn);
    }

    protected override void OnShown()
    {
        base.OnShown();
        uiCtrls["page"].SelectedIndex = StoryPage;
        FillTexts();
        uiTions["t0"].Play();
        Stage.Runtime.Settings.SetInt(SeenKey, 1);
        Stage.Log.Info("ending");
    }

    protected override void OnHide()
    {
        base.OnHide();
        uiTions["t0"].Stop();
        var then = _whenClosed;
        _whenClosed = null;
        then?.Invoke();
    }

    void FillTexts()
    {
        var language = LanguageManager.Instance;
        var credits = (UIComponent)uiObjs["Com_credits"];
        ((UIComponent)uiObjs["Com_theEnd"]).GetChild("Lable_theEnd")!.Text = language.GetString(TheEndText);
        uiObjs["Lable_story"].Text = language.GetString(StoryText);
        uiObjs["Lable_tap"].Text = language.GetString(TapText);
        credits.GetChild("Lable_credits")!.Text = language.GetString(CreditsText);
        credits.GetChild("Lable_team")!.Text = language.GetString(TeamText);
        credits.GetChild("Lable_font")!.Text = language.GetString(FontText);
        credits.GetChild("Lable_libs")!.Text = language.GetString(LibrariesText);
        credits.GetChild("Lable_thanks")!.Text = language.GetString(ThanksText);
    }

    void GoOn()
    {
        var page = uiCtrls["page"];
        if (page.SelectedIndex == StoryPage)
        {
            // The closing text's fade-in ends where it is, so the page's own fade-out is not undone by it.
            uiTions["t0"].Stop();
            page.SelectedIndex = CreditsPage;
        }
        else UIManager.Instance.CloseWind(WinName);
    }
}
