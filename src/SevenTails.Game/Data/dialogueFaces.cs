#pragma warning disable IDE1006 // names fixed by the stored data and the layouts
namespace SevenTails.Game.Data;

/// <summary>The dialogue faces table: which face a dialogue line is spoken with, by the line's text id.</summary>
public sealed class dialogueFaces : ConfigTable<dialogueFaces, dialogueFaceItem>
{
}

/// <summary>One line's face: the name after the speaker's portrait, "happy" for talk_cat_happy.</summary>
public sealed class dialogueFaceItem : ConfigRow
{
    public string face = "";
}
