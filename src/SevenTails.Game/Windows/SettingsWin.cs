using System.Globalization;
using SevenTails.Engine;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Settings;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The settings screen, opened from the title (the cog, or Esc) and from a level's settings panel:
/// music and effects volumes, full screen, text size, the music in the background, reduced motion and
/// the language, the controller's rumble, sharing play data. Every change is applied and stored at once. The keys work it as the mouse does: Up,
/// Down and Tab move the focus between the rows, Left and Right change the focused row, Enter and
/// Space press its switch, Esc closes the screen.
/// </summary>
public sealed class SettingsWin : UIBase
{
    public const string WindowName = "SettingsWin";

    public override string WinName => WindowName;
    public override string PanelName => "04_Game";

    /// <summary>The rows, top to bottom; the ones with a "toggle" are switches, the others have steps.</summary>
    static readonly string[] Rows = ["Row_music", "Row_effects", "Row_fullScreen", "Row_textSize", "Row_pauseInBackground", "Row_language", "Row_reducedMotion", "Row_rumble", "Row_shareData"];
    static readonly string[] Switches = ["Row_fullScreen", "Row_pauseInBackground", "Row_reducedMotion", "Row_rumble", "Row_shareData"];

    /// <summary>The caption of the controller's rumble on a wrong tap.</summary>
    public const int RumbleText = 3604;

    /// <summary>The caption of the question whether play data may go to the studio.</summary>
    public const int ShareDataText = 3420;

    public static readonly WindowContract Layout = BuildContract();

    static WindowContract BuildContract()
    {
        var contract = new WindowContract(WindowName)
            .Child<UIObject>("dim", "a tap off the card closes the screen")
            .Child<UILabel>("card/Lable_title", "the screen's title")
            .Child<UIButton>("card/Btn_Close", "closes the screen")
            .Child<UIObject>("card/focus", "the ring behind the focused row");
        foreach (var row in Rows)
        {
            contract.Child<UITextField>($"card/{row}/caption", "the row's caption");
            if (Switches.Contains(row)) contract.Child<UIButton>($"card/{row}/toggle", "the row's switch");
            else contract.Child<UIButton>($"card/{row}/down", "the row's step down").Child<UITextField>($"card/{row}/value", "the row's value").Child<UIButton>($"card/{row}/up", "the row's step up");
        }
        return contract;
    }

    public override WindowContract? Contract => Layout;

    int _focus;

    UIComponent Card => (UIComponent)uiObjs["card"];
    UIComponent Row(string name) => (UIComponent)Card.GetChild(name)!;
    UIObject Part(string row, string part) => Row(row).GetChild(part)!;

    protected override void OnInit()
    {
        base.OnInit();
        CloseButton = Card.GetChild("Btn_Close");
        uiObjs["dim"].OnClick.Add(Hide);
        foreach (var row in Rows)
        {
            string r = row;
            if (Switches.Contains(row)) Part(row, "toggle").OnClick.Add(() => Press(r));
            else
            {
                Part(row, "down").OnClick.Add(() => Step(r, -1));
                Part(row, "up").OnClick.Add(() => Step(r, 1));
            }
        }
    }

    protected override void OnShown()
    {
        base.OnShown();
        Focus(0);
        Refresh();
    }

    /// <summary>One step of a row with steps: a volume by ten, the next or previous text size or language.</summary>
    void Step(string row, int step)
    {
        switch (row)
        {
            case "Row_music": PlayerSettings.SetMusicVolume(PlayerSettings.MusicVolume + step * PlayerSettings.VolumeStep); break;
            case "Row_effects": PlayerSettings.SetEffectsVolume(PlayerSettings.EffectsVolume + step * PlayerSettings.VolumeStep); break;
            case "Row_textSize": DesktopSettings.SetTextSize(Stage, Math.Clamp(PlayerSettings.TextSize + step, 0, PlayerSettings.TextScales.Length - 1)); break;
            case "Row_language":
                var lm = LanguageManager.Instance;
                lm.ChangeLanguage(lm.languageType.IndexOf(lm.curLanguage) + step);
                // The screen beneath shows its own texts in the new language too, as its own switch does.
                (UIManager.Instance.GetWindow("MainWin") as MainWin)?.RefreshTextContent();
                if (UIManager.Instance.GetWindow("LevelContentWin") is LevelContentWin { IsShowing: true } level) level.RefreshTextContent();
                break;
            default: Press(row); return;
        }
        Refresh();
    }

    /// <summary>A row's switch; on a row with steps, the next step.</summary>
    void Press(string row)
    {
        switch (row)
        {
            case "Row_fullScreen": PlayerSettings.SetFullScreen(!PlayerSettings.FullScreen); break;
            case "Row_pauseInBackground": PlayerSettings.SetPauseInBackground(!PlayerSettings.PauseInBackground); break;
            case "Row_reducedMotion":
                // The scenes' own setting: the level's panel hears the change and shows it.
                var motion = Game.MotionSetting.Of(Stage.Runtime);
                motion.SetReduced(!motion.Reduced);
                break;
            case "Row_rumble": PlayerSettings.SetRumble(!PlayerSettings.Rumble); break;
            case "Row_shareData": Analytics.PlayData.SetConsent(!Analytics.PlayData.Consent); break;
            default: Step(row, 1); return;
        }
        Refresh();
    }

    /// <summary>Every caption and value in the current language.</summary>
    void Refresh()
    {
        var lm = LanguageManager.Instance;
        string Text(int id) => lm.GetString(id) ?? "";
        ((UILabel)Card.GetChild("Lable_title")!).Title = Text(3404);
        void Caption(string row, int id) => ((UITextField)Part(row, "caption")).Text = Text(id);
        void Value(string row, string value) => ((UITextField)Part(row, "value")).Text = value;
        void Switch(string row, bool on) => ((UILabel)Part(row, "toggle")).Title = Text(on ? 3415 : 3416);
        Caption("Row_music", 3405);
        Value("Row_music", PlayerSettings.MusicVolume.ToString(CultureInfo.InvariantCulture));
        Caption("Row_effects", 3406);
        Value("Row_effects", PlayerSettings.EffectsVolume.ToString(CultureInfo.InvariantCulture));
        Caption("Row_fullScreen", 3407);
        Switch("Row_fullScreen", PlayerSettings.FullScreen);
        Caption("Row_textSize", 3408);
        Value("Row_textSize", Text(3409 + PlayerSettings.TextSize));
        Caption("Row_pauseInBackground", 3412);
        Switch("Row_pauseInBackground", PlayerSettings.PauseInBackground);
        Caption("Row_reducedMotion", LevelContentWin.MotionText);
        Switch("Row_reducedMotion", Game.MotionSetting.Of(Stage.Runtime).Reduced);
        Caption("Row_rumble", RumbleText);
        Switch("Row_rumble", PlayerSettings.Rumble);
        Caption("Row_shareData", ShareDataText);
        Switch("Row_shareData", Analytics.PlayData.Consent);
        Caption("Row_language", 3414);
        Value("Row_language", LevelContentWin.LanguageNames.GetValueOrDefault(lm.curLanguage, lm.curLanguage));
    }

    void Focus(int index)
    {
        int n = Rows.Length;
        // Hidden rows are passed over.
        for (int tries = 0; tries < n && !Row(Rows[((index % n) + n) % n]).Visible; tries++) index += index >= _focus ? 1 : -1;
        _focus = ((index % n) + n) % n;
        var ring = Card.GetChild("focus")!;
        var row = Row(Rows[_focus]);
        ring.SetXY(row.X - (ring.Width - row.Width) / 2, row.Y - (ring.Height - row.Height) / 2);
    }

    public override UIObject? BackTarget => CloseButton;

    /// <summary>Enter and Space press the focused row's switch, or its step up.</summary>
    public override UIObject? AdvanceTarget => Switches.Contains(Rows[_focus]) ? Part(Rows[_focus], "toggle") : Part(Rows[_focus], "up");

    public override bool KeepsOwnFocus => true;

    public override UIObject? OwnFocusMark => Card.GetChild("focus");

    public override bool TakeKey(Key key)
    {
        switch (key)
        {
            case Key.Up: Focus(_focus - 1); return true;
            case Key.Down or Key.Tab: Focus(_focus + 1); return true;
            case Key.Left or Key.Right:
                string row = Rows[_focus];
                // The key clicks the part a pointer would, so it sounds and is refused alike.
                var target = Switches.Contains(row) ? Part(row, "toggle") : Part(row, key == Key.Left ? "down" : "up");
                Stage.Click(target);
                return true;
            default: return false;
        }
    }
}
