namespace SevenTails.Game.Data;

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>The text table: every text the game shows, in its three languages; read by the text manager.</summary>
public sealed class languageConfig : ConfigTable<languageConfig, languageItem>
#pragma warning restore IDE1006
{
}

#pragma warning disable IDE1006 // the name the stored data gives it
/// <summary>One text in simplified Chinese, English and traditional Chinese, used as written.</summary>
public sealed class languageItem : ConfigRow
#pragma warning restore IDE1006
{
    public string ch = "";
    public string en = "";
    public string tw = "";
}
