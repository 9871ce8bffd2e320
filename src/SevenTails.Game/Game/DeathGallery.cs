using SevenTails.Game.Data;

namespace SevenTails.Game.Game;

/// <summary>
/// Which death picture shows which death, and the texts that go with the deaths and the story's
/// end. A character's death pictures are drawn in story order: its n-th picture is the n-th death
/// the levels give it, counted from level 1 (levels are won in order, so that is also the order
/// the death record fills in).
/// </summary>
public static class DeathGallery
{
    /// <summary>"Level {0} cleared!"</summary>
    public const int ClearedText = 3200;
    /// <summary>"New in {0}'s death record!"</summary>
    public const int NewRecordOneText = 3201;
    /// <summary>The new-record line when every character died at once.</summary>
    public const int NewRecordAllText = 3202;
    /// <summary>The new-record line for a few characters, their names joined by <see cref="NameSeparatorText"/>.</summary>
    public const int NewRecordSomeText = 3203;
    public const int NameSeparatorText = 3204;
    /// <summary>Said in place of a death picture when nobody dies.</summary>
    public const int NobodyDiedText = 3205;

    /// <summary>The title of level <paramref name="level"/> (from 1).</summary>
    public static int TitleText(int level) => 3210 + level;

    /// <summary>The caption of a character's death picture <paramref name="index"/> (from 0): 3300 + 10 × character + n, like the pictures' art ids.</summary>
    public static int CaptionText(AnimalType animal, int index) => 3300 + 10 * (int)animal + index + 1;

    /// <summary>One death shown: who, which of its deaths (from 0), and the picture's item name (null when none is drawn).</summary>
    public readonly record struct Death(AnimalType Animal, int Index, string? Picture)
    {
        public int Caption => CaptionText(Animal, Index);
    }

    /// <summary>The deaths of level <paramref name="level"/>, in the order the level lists them.</summary>
    public static List<Death> OfLevel(int level)
    {
        var lm = LevelManager.Instance;
        var counts = new Dictionary<AnimalType, int>();
        var deaths = new List<Death>();
        for (int n = 1; n <= level; n++)
        {
            if (!lm.levelInfo.TryGetValue(1000 + n, out var info)) continue;
            foreach (var animal in info.deathPeople)
            {
                if (animal == AnimalType.none) continue;
                int index = counts.GetValueOrDefault(animal);
                counts[animal] = index + 1;
                if (n == level) deaths.Add(new Death(animal, index, PictureOf(animal, index)));
            }
        }
        return deaths;
    }

    /// <summary>The item name of a character's death picture <paramref name="index"/>; null (and logged) when it has none.</summary>
    public static string? PictureOf(AnimalType animal, int index)
    {
        var pictures = CharacterManager.Instance.GetCharacter(animal.ToString()).death;
        if (index < pictures.Count && pictures[index] is { } picture) return picture;
        CharacterManager.Instance.Runtime.Log.Error($"{CharacterManager.Name}: {animal} has no death picture {index + 1}; the death is shown without one");
        return null;
    }

    /// <summary>
    /// "New in Miso's death record!", or the line for several characters; null for nobody.
    /// </summary>
    public static string? NewRecordLine(IReadOnlyList<AnimalType> animals)
    {
        var distinct = animals.Where(a => a != AnimalType.none).Distinct().ToList();
        if (distinct.Count == 0) return null;
        var language = LanguageManager.Instance;
        var cm = CharacterManager.Instance;
        if (distinct.Count == 1) return Format(language.GetString(NewRecordOneText), cm.GetCharacter(distinct[0].ToString()).name);
        if (distinct.Count == AnimalTypes.Names.Length) return language.GetString(NewRecordAllText);
        string names = string.Join(language.GetString(NameSeparatorText), distinct.Select(a => cm.GetCharacter(a.ToString()).name));
        return Format(language.GetString(NewRecordSomeText), names);
    }

    /// <summary>A text with its one blank filled; a text without the blank is shown as it is.</summary>
    public static string? Format(string? text, string? value) => text?.Replace("{0}", value, StringComparison.Ordinal);
}
