namespace SevenTails.Game.Game;

/// <summary>
/// The characters. Table cells hold the numbers; the lower-case names are the text of portrait
/// addresses, character lookups, the stored death-count keys and the level select window's
/// controllers.
/// </summary>
public enum AnimalType
{
    none = 0,
    cat = 1,
    dog = 2,
    pig = 3,
    fox = 4,
    squirrel = 5,
    otter = 6,
    rabbit = 7,
}

internal static class AnimalTypes
{
    /// <summary>The seven characters' names, in number order.</summary>
    public static readonly string[] Names = ["cat", "dog", "pig", "fox", "squirrel", "otter", "rabbit"];

    /// <summary>Reads a table cell's character number; false for anything that is not one of the eight.</summary>
    public static bool TryRead(string piece, out AnimalType animal)
    {
        animal = AnimalType.none;
        if (!Data.Cells.TryInt(piece, out int n) || n < (int)AnimalType.none || n > (int)AnimalType.rabbit) return false;
        animal = (AnimalType)n;
        return true;
    }
}
