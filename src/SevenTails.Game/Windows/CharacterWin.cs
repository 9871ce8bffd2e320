using System.Globalization;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// A character's profile: name, age, kind, introduction, portrait, and the death record (one picture
/// per recorded death, then one masked picture). Filled anew at every showing; closed by its close
/// button.
/// </summary>
public sealed class CharacterWin : UIBase
{
    public const string MaskIcon = "ui://02_Main/遮罩";
    public const string DeathPrefix = "ui://01_Public/";
    public const string PortraitPrefix = "ui://03_Character/";

    public override string WinName => "CharacterWin";
    public override string PanelName => "04_Game";

    protected override void OnShown()
    {
        base.OnShown();
        EventAdd();
        DeathRecordLoad();
        RefreshTextContent();
    }

    void EventAdd()
    {
        var info = CharacterManager.Instance.GetCharacter(CharacterManager.Instance.curCharacter);
        ((UILabel)uiObjs["Lable_name"]).Title = info.name;
        ((UILabel)uiObjs["Lable_year"]).Title = info.age.ToString(CultureInfo.InvariantCulture);
        ((UILabel)uiObjs["Lable_type"]).Title = info.type;
        uiObjs["Introduce"].Text = info.introduce;
        ((UILoader)uiObjs["Head"]).Url = PortraitPrefix + info.portrait;
    }

    void RefreshTextContent()
    {
        var lm = LanguageManager.Instance;
        ((UILabel)uiObjs["n15"]).Title = lm.GetString(3002);
        ((UILabel)uiObjs["n4"]).Title = lm.GetString(3003);
        ((UILabel)uiObjs["n5"]).Title = lm.GetString(3004);
        ((UILabel)uiObjs["n6"]).Title = lm.GetString(3005);
        ((UILabel)uiObjs["n8"]).Title = lm.GetString(3006);
    }

    void DeathRecordLoad()
    {
        var cm = CharacterManager.Instance;
        var info = cm.GetCharacter(cm.curCharacter);
        int n = cm.recordList.GetValueOrDefault(info.mark);
        var list = (UIList)uiObjs["deathRecord"];
        list.NumItems = n + 1;
        list.ScrollToView(0);
        for (int i = 0; i < list.NumChildren; i++) list.GetChildAt(i).Icon = MaskIcon;
        // A count beyond the pictures drawn would leave those items masked rather than fail.
        for (int k = 0; k < n && k < info.death.Count; k++) list.GetChildAt(k).Icon = DeathPrefix + info.death[k];
    }
}
