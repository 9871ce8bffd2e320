namespace SevenTails.Game.Data;

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>The dialogue faces table: which face a dialogue line is spoken with, by the line's text id.</summary>
public sealed class dialogueFaces : ConfigTable<dialogueFaces, dialogueFaceItem>
#pragma warning restore IDE1006
{
}

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>One line's face: the name after the speaker's portrait, "happy" for talk_cat_happy.</summary>
public sealed class dialogueFaceItem : ConfigRow
#pragma warning restore IDE1006
{
    public string face = "";
}
