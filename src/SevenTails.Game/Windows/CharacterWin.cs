using System.Globalization;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// A character's profile: name, age, kind, introduction, portrait, and the death record (one picture
/// per recorded death, then one masked picture). Filled anew at every showing; closed by its close
/// button. A death picture clicked opens large with its caption; a click anywhere, its close button
/// or Esc closes it.
/// </summary>
public sealed class CharacterWin : UIBase
{
    public const string MaskIcon = "ui://02_Main/遮罩";
    public const string DeathPrefix = "ui://01_Public/";
    public const string PortraitPrefix = "ui://03_Character/";

    public override string WinName => "CharacterWin";
    public override string PanelName => "04_Game";

    public static readonly WindowContract Layout = new WindowContract("CharacterWin")
        .Children<UILabel>("a label the window fills", "Lable_name", "Lable_year", "Lable_type", "n15", "n4", "n5", "n6", "n8")
        .Rule(pane => WindowContract.Find(pane, "Introduce") switch
        {
            null => "no child 'Introduce' (the introduction)",
            UITextField or UILabel => null,
            _ => "'Introduce' must be a text or a label",
        })
        .Child<UILoader>("Head", "the portrait")
        .Child<UIObject>("Btn_Close", "closes the window")
        .ListItems<UILabel>("deathRecord", "the death record, a picture a death")
        .Item(MaskIcon, PackageItemType.Image, "the masked picture of the death record")
        .Controller("big", 2, "the large death picture closed or open")
        .Child<UIObject>("Img_bigDim", "takes every tap while the large picture is open, and closes it")
        .Child<UILoader>("Img_big", "the large death picture")
        .Child<UITextField>("Lable_caption", "the large death picture's caption")
        .Child<UIObject>("Btn_bigClose", "closes the large death picture");

    public override WindowContract? Contract => Layout;

    /// <summary>The large death picture's page of "big".</summary>
    const int BigOpen = 1;

    /// <summary>Esc closes the large death picture first, then the window.</summary>
    public override UIObject? BackTarget => uiCtrls["big"].SelectedIndex == BigOpen ? uiObjs["Btn_bigClose"] : CloseButton;

    protected override void OnInit()
    {
        base.OnInit();
        uiObjs["Img_bigDim"].OnClick.Add(CloseDeath);
        uiObjs["Btn_bigClose"].OnClick.Add(CloseDeath);
    }

    protected override void OnShown()
    {
        base.OnShown();
        uiCtrls["big"].SelectedIndex = 0;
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
        // Set without a cast because Layout accepts either a text field or a label here.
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
        for (int i = 0; i < list.NumChildren; i++)
        {
            var item = list.GetChildAt(i);
            item.Icon = MaskIcon;
            item.OnClick.Clear();
        }
        // A count beyond the pictures drawn would leave those items masked rather than fail.
        for (int k = 0; k < n && k < info.death.Count; k++)
        {
            var item = list.GetChildAt(k);
            item.Icon = DeathPrefix + info.death[k];
            item.OnClick.Add(OpenDeath);
        }
    }

    /// <summary>A death picture of the record, large, with its caption in the current language.</summary>
    void OpenDeath(EventContext context)
    {
        var list = (UIList)uiObjs["deathRecord"];
        int index = list.GetChildIndex(context.Sender);
        var cm = CharacterManager.Instance;
        if (index < 0 || !Enum.TryParse<AnimalType>(cm.curCharacter, out var animal)) return;
        ((UILoader)uiObjs["Img_big"]).Url = list.GetChildAt(index).Icon;
        uiObjs["Lable_caption"].Text = LanguageManager.Instance.GetString(DeathGallery.CaptionText(animal, index));
        uiCtrls["big"].SelectedIndex = BigOpen;
    }

    void CloseDeath() => uiCtrls["big"].SelectedIndex = 0;
}
