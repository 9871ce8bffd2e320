namespace SevenTails.Game.Data;

/// <summary>One text in the three languages, as the text manager keeps it (a value: copied, not shared).</summary>
public struct LanguageInfo
{
    public int id;
    /// <summary>Simplified Chinese.</summary>
    public string ch;
    /// <summary>English.</summary>
    public string en;
    /// <summary>Traditional Chinese.</summary>
    public string tw;

    public LanguageInfo(int id, string ch, string en, string tw)
    {
        this.id = id;
        this.ch = ch;
        this.en = en;
        this.tw = tw;
    }
}
