/*
 * Turns one raw row of the level table into a LevelInfo. LevelInfoInit passes BuildLevel to the
 * table's indexing at start and again after each language change, so the step and dialogue texts
 * are looked up afresh each time and the text and art lookups must be ready first. BuildLevel
 * gives the list cells to parsers that share one RowFaults, which ties their reports to the row's
 * id. Where a list is read by position, a bad element leaves a placeholder or is dropped from its
 * parallel lists together.
 */
using SevenTails.Game.Data;

namespace SevenTails.Game.Game;

/// <summary>
/// Reading the level table's cells into level records: the character lists, the step texts in the
/// current language, the two dialogues as speakers and lines, the hint pictures and who dies.
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>
    /// One level record. A cell that cannot be read is logged with its row and field and gives a
    /// neutral value (an element left out, no text, no picture), so the other levels and the rest
    /// of this one still load.
    /// </summary>
    LevelInfo BuildLevel(levelItem row)
    {
        var faults = new RowFaults(Log, levelConfig.AssetPath, row.id);
        var info = new LevelInfo
        {
            id = row.id,
            character = Animals(faults, "character", row.character),
            step = row.step,
            talk = StepTexts(faults, row),
        };
        Dialogue(faults, "startTalk", row.startTalk, out info.startTalkC, out info.startTalkT, out info.startTalkI);
        Dialogue(faults, "endTalk", row.endTalk, out info.endTalkC, out info.endTalkT, out info.endTalkI);
        info.trigger = row.trigger ?? "";
        info.tips = Tips(faults, row);
        info.deathPeople = Animals(faults, "deathPeople", row.deathPeople);
        // RecordCheck reads the first element without checking the count, so this list must never
        // be empty. A cell of just "9" is reported, leaves nothing, and becomes a single none.
        if (info.deathPeople.Count == 0) info.deathPeople.Add(AnimalType.none);
        return info;
    }

    static List<AnimalType> Animals(RowFaults faults, string field, string? cell)
    {
        var animals = new List<AnimalType>();
        foreach (var piece in Cells.Split(cell))
        {
            if (AnimalTypes.TryRead(piece, out var animal)) animals.Add(animal);
            else faults.Report(field, cell, $"\"{piece}\" is not a character number (0 to 7); it is left out");
        }
        return animals;
    }

    static List<string?> StepTexts(RowFaults faults, levelItem row)
    {
        List<string?> talk;
        // The whole cell is looked up in one call, so one bad piece costs the level all its step
        // texts.
        try { talk = LanguageManager.Instance.GetString(row.talk ?? ""); }
        catch (Exception ex) when (ex is FormatException or KeyNotFoundException)
        {
            faults.Report("talk", row.talk, ex.Message + "; the level has no step texts");
            return new List<string?>();
        }
        // A wrong count is only reported and the list is kept: 3 steps need 6 texts.
        if (talk.Count != 2 * row.step)
            faults.Report("talk", row.talk, $"gives {talk.Count} texts for {row.step} steps (a prompt and a solved text per step)");
        return talk;
    }

    static List<string?> Tips(RowFaults faults, levelItem row)
    {
        var art = ArtResourceManager.Instance;
        var tips = new List<string?>();
        foreach (var piece in Cells.Split(row.tip))
        {
            if (Cells.TryInt(piece, out int artId)) tips.Add(art.GetResourceUrl(artId));
            else
            {
                faults.Report("tip", row.tip, $"\"{piece}\" is not an art id; that step has no hint picture");
                // The null holds the step's place, because GetTipsIcon reads entry curStep - 1.
                // Without it, a bad second piece of three would give step 2 the picture of step 3.
                tips.Add(null);
            }
        }
        if (tips.Count != row.step)
            faults.Report("tip", row.tip, $"gives {tips.Count} hint pictures for {row.step} steps");
        return tips;
    }

    void Dialogue(RowFaults faults, string field, string? cell, out List<AnimalType> speakers, out List<string?> texts, out List<int> textIds)
    {
        var language = LanguageManager.Instance;
        speakers = new List<AnimalType>();
        texts = new List<string?>();
        textIds = new List<int>();
        foreach (var piece in Cells.Split(cell))
        {
            var pair = piece.Split(Cells.PairSeparator);
            // Rejected before anything is added, so the three lists stay equally long and one
            // index means the same line in each.
            if (pair.Length < 2 || !Cells.TryInt(pair[1], out int textId))
            {
                faults.Report(field, cell, $"\"{piece}\" is not a speaker and a text id; the line is left out");
                continue;
            }
            // On failure TryRead leaves none in speaker, so the line is still added below.
            if (!AnimalTypes.TryRead(pair[0], out var speaker))
                faults.Report(field, cell, $"\"{pair[0]}\" is not a character number (0 to 7); the line has no speaker");
            speakers.Add(speaker);
            textIds.Add(textId);
            if (language.languageInfo.ContainsKey(textId)) texts.Add(language.GetString(textId));
            else
            {
                Log.ErrorFormat("Index was outside:{0}", textId);
                // An empty text keeps the line's slot beside its speaker and id.
                texts.Add("");
            }
        }
    }
}
