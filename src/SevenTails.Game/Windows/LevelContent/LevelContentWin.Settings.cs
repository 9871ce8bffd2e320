using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Startup;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The in-level settings (language forward and back, sound on and off) with the refresh of the
/// window's fixed texts, and the first-time guide: after the opening dialogue of the first level a new
/// player meets, two pages explain the game, and the second ends by solving the scissors step for
/// the player. Its end is stored as "guide" = 0, so it is shown once.
/// </summary>
public sealed partial class LevelContentWin
{
    public const string GuideKey = "guide";
    /// <summary>The stamina pages' ribbon, and their line when the player is low rather than out (from the stamina button).</summary>
    const int StaminaTitleText = 3600, LowStaminaText = 3601;
    /// <summary>The settings panel's captions: the language, the sound, the settings screen, leaving the level.</summary>
    const int LanguageCaptionText = 3414, SoundCaptionText = 3602, MoreSettingsText = 3404, LeaveLevelText = 3603;

    internal static readonly Dictionary<string, string> LanguageNames = new()
    {
        ["ch"] = "简体中文",
        ["en"] = "English",
        ["tw"] = "繁體中文", // its own readers' characters: 體, not the simplified 体
    };

    UILabel SettingsPanel => (UILabel)uiObjs["n45"];
    UIObject SettingsChild(string name) => SettingsPanel.GetChild(name) ?? throw new KeyNotFoundException($"the settings panel has no \"{name}\"");

    /// <summary>Wires the settings panel's buttons.</summary>
    public void LoadSetting()
    {
        SettingsChild("left").OnClick.Add(() => ChangeLanguage(1));
        SettingsChild("right").OnClick.Add(() => ChangeLanguage(0));
        SettingsChild("Music").OnClick.Add(VoiceChange);
        SettingsChild("n2").OnClick.Add(CloseSetLable);
        // The desktop's settings screen (volumes, full screen, text size) opens above the level.
        SettingsChild("Btn_More").OnClick.Add(() => UI.UIManager.Instance.ShowWind(SettingsWin.WindowName));
    }

    public void OpenSetting() => uiCtrls["Setting"].SelectedIndex = 1;

    public void CloseSetLable() => uiCtrls["Setting"].SelectedIndex = 0;

    /// <summary>The next (1) or previous (0) language; every text of the window follows.</summary>
    public void ChangeLanguage(int r)
    {
        var lm = LanguageManager.Instance;
        int i = lm.languageType.IndexOf(lm.curLanguage);
        lm.ChangeLanguage(r == 1 ? i + 1 : i - 1);
        RefreshTextContent();
    }

    /// <summary>The language's name, the hint popup's fixed texts, and the current step's prompt again.</summary>
    public void RefreshTextContent()
    {
        var lm = LanguageManager.Instance;
        if (LanguageNames.TryGetValue(lm.curLanguage, out var languageName)) SettingsPanel.Title = languageName;
        ((UITextField)SettingsChild("Lable_language")).Text = lm.GetString(LanguageCaptionText) ?? "";
        ((UITextField)SettingsChild("Lable_sound")).Text = lm.GetString(SoundCaptionText) ?? "";
        ((UITextField)SettingsChild("Lable_more")).Text = lm.GetString(MoreSettingsText) ?? "";
        ((UITextField)((UIComponent)uiObjs["n36"]).GetChild("Lable_leave")!).Text = lm.GetString(LeaveLevelText) ?? "";
        ((UILabel)HintChild("Btn_Watchwz")).Title = lm.GetString(3007) ?? "";
        ((UILabel)HintChild("Btn_UseTiketswz")).Title = lm.GetString(3008) ?? "";
        ((UITextField)HintChild("n18")).Text = lm.GetString(3009) ?? "";
        ((UITextField)HintChild("n20")).Text = lm.GetString(3010) ?? "";
        ((UITextField)HintChild("staminaTitle")).Text = lm.GetString(StaminaTitleText) ?? "";
        ((UITextField)HintChild("lowLine")).Text = lm.GetString(LowStaminaText) ?? "";
        HintPopup.Title = lm.GetString(3011) ?? "";
        RefreshMotionText();
        TalkChang();
    }

    /// <summary>Switches the sound on or off (stored) and shows it.</summary>
    public void VoiceChange()
    {
        VoiceManager.Instance.VoiceChange();
        RefreshVoice();
    }

    public void RefreshVoice() =>
        SettingsPanel.GetController("c1")!.SelectedIndex = VoiceManager.Instance.VoiceState ? 0 : 1;

    /// <summary>Wires the guide's two buttons.</summary>
    public void GuideEvent()
    {
        uiObjs["Btn_guide1"].OnClick.Add(GuideFirst);
        uiObjs["Btn_guide2"].OnClick.Add(GuideSecond);
    }

    /// <summary>The guide's first page, when the opening dialogue of a new player's level has ended.</summary>
    void GuideStart()
    {
        ((UILabel)uiObjs["GuideDes"]).Title = LanguageManager.Instance.GetString(4022) ?? "";
        uiCtrls["Guide"].SelectedIndex = 1;
        uiTions["t6"].Play(999, 0, null);
    }

    public void GuideFirst()
    {
        ((UILabel)uiObjs["GuideDes"]).Title = LanguageManager.Instance.GetString(4023) ?? "";
        uiCtrls["Guide"].SelectedIndex = 2;
        uiTions["t6"].Stop();
        uiTions["t7"].Play(999, 0, null);
    }

    /// <summary>Ends the guide for good and snips the kite string for the player (a right tap on "Btn_Scissor").</summary>
    public void GuideSecond()
    {
        uiCtrls["Guide"].SelectedIndex = 0;
        uiTions["t7"].Stop();
        uiObjs["Guide"].Visible = false;
        Stage.Runtime.Settings.SetInt(GuideKey, 0);
        GameInit.isGuide = false;
        var scissor = Scene?.GetChild("Btn_Scissor") ?? throw new KeyNotFoundException("the level's scene has no \"Btn_Scissor\" for the guide to tap");
        scissor.OnClick.Call();
    }
}
