namespace SevenTails.Toolkit;

/// <summary>
/// A component with a title and an icon: the title is the text of its child named "title", the icon
/// the address shown by its child named "icon" (a loader). Either child may be missing; the value
/// is kept all the same.
/// </summary>
public class UILabel : UIComponent
{
    public const string TitleChild = "title";
    public const string IconChild = "icon";

    string? _title, _icon;

    public UILabel() : this(Stage.Current) { }
    public UILabel(Stage stage) : base(stage) { }

    public string? Title
    {
        get => _title;
        set
        {
            _title = value;
            ShowTitle(value);
            StoreGearValue(GearKind.Text);
        }
    }

    public override string? Text { get => Title; set => Title = value; }

    public override string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (GetChild(IconChild) is { } child) child.Icon = value;
            StoreGearValue(GearKind.Icon);
        }
    }

    protected void ShowTitle(string? text)
    {
        if (GetChild(TitleChild) is { } child) child.Text = text;
    }

    /// <summary>Takes the title and icon the layout gave its children as the label's own.</summary>
    internal void AdoptChildValues()
    {
        _title = GetChild(TitleChild)?.Text;
        _icon = GetChild(IconChild)?.Icon;
    }
}
