#pragma warning disable IDE1006 // names fixed by the stored data and the layouts
namespace SevenTails.Game.Data;

/// <summary>The text table: every text the game shows, in its three languages; read by the text manager.</summary>
public sealed class languageConfig : ConfigTable<languageConfig, languageItem>
{
}

/// <summary>One text in simplified Chinese, English and traditional Chinese, used as written.</summary>
public sealed class languageItem : ConfigRow
{
    public string ch = "";
    public string en = "";
    public string tw = "";
}
