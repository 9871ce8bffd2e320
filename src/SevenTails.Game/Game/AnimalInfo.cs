namespace SevenTails.Game.Game;

/// <summary>One character as the game shows it, its texts in the current language (a value record).</summary>
public struct AnimalInfo
{
    public int id;
    public string? name;
    public int age;
    /// <summary>The character's kind.</summary>
    public string? type;
    public string? introduce;
    /// <summary>The portrait's picture item name (null when the art table has none).</summary>
    public string? portrait;
    /// <summary>One death picture item name per death, in order.</summary>
    public List<string?> death;
    /// <summary>The key of the character's death record.</summary>
    public string mark;
}
