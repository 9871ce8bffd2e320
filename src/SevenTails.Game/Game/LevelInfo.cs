namespace SevenTails.Game.Game;

/// <summary>
/// One level as the game plays it: its table row parsed, its texts in the current language. A
/// value: every read copies it, the lists inside are shared.
/// </summary>
public struct LevelInfo
{
    /// <summary>1000 + the level number.</summary>
    public int id;
    public List<AnimalType> character;
    public int step;
    /// <summary>Two texts per step: for step s (from 1), entry 2s−2 is its prompt and 2s−1 its solved text.</summary>
    public List<string?> talk;
    /// <summary>The speaker of each line of the opening dialogue.</summary>
    public List<AnimalType> startTalkC;
    /// <summary>The text of each line of the opening dialogue.</summary>
    public List<string?> startTalkT;
    /// <summary>The text id of each line of the opening dialogue (which face it is spoken with).</summary>
    public List<int> startTalkI;
    public List<AnimalType> endTalkC;
    public List<string?> endTalkT;
    public List<int> endTalkI;
    /// <summary>The scene's step button names, ";"-separated, as the table has them.</summary>
    public string trigger;
    /// <summary>One hint picture name per step (null where the art table has none).</summary>
    public List<string?> tips;
    /// <summary>The characters who die in the level; a first element <see cref="AnimalType.none"/> means nobody.</summary>
    public List<AnimalType> deathPeople;
}
