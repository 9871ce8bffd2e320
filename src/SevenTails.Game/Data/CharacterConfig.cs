namespace SevenTails.Game.Data;

/// <summary>The character table: one row per character (id 2000 + its <c>AnimalType</c>); read by the character roster.</summary>
public sealed class CharacterConfig : ConfigTable<CharacterConfig, CharacterItem>
{
}

/// <summary>One character as authored: text ids for its words, art ids for its pictures.</summary>
public sealed class CharacterItem : ConfigRow
{
    /// <summary>A label for the people who edit the table; the game does not read it.</summary>
    public string identification = "";
    /// <summary>Text id of the character's name.</summary>
    public int name;
    public int age;
    /// <summary>Text id of the character's kind.</summary>
    public int type;
    /// <summary>Text id of the character's introduction.</summary>
    public int introduce;
    /// <summary>Art id of the portrait.</summary>
    public int portrait;
    /// <summary>Art ids of the death pictures, separated by ";".</summary>
    public string death = "";
    /// <summary>The key of the character's death count in the stored settings.</summary>
    public string mark = "";
}
