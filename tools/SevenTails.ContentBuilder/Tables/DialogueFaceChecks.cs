using System.Globalization;

namespace SevenTails.ContentBuilder.Tables;

/// <summary>
/// The dialogue faces table says which face a line is spoken with: a row per line (its text id)
/// and the face's name, drawn as content/art/04_Game/talk_ANIMAL_FACE.svg beside the speaker's
/// default portrait. A line without a row keeps the default face. Each row must name a line of
/// some level's dialogue, once, and a face every speaker of that line has.
/// </summary>
public static class DialogueFaceChecks
{
    public const string Table = "dialogueFaces";

    /// <param name="portraitDrawn">whether the picture of that name (talk_cat_happy) is drawn in the dialogue's package</param>
    public static void Run(TableSet t, Func<string, bool> portraitDrawn, List<string> problems)
    {
        if (!t.Has(Table) || !t.Has("levelConfig")) return;
        var speakers = LineSpeakers(t["levelConfig"]);
        var faces = t[Table];
        var seen = new HashSet<int>();
        for (int i = 0; i < faces.Rows.Count; i++)
        {
            var row = faces.Rows[i];
            if (row["id"] is not { } idNode || !idNode.AsValue().TryGetValue<int>(out int id)) continue; // its shape is reported already
            string face = row["face"]?.AsValue().TryGetValue<string>(out var f) == true ? f : "";
            if (!seen.Add(id)) { problems.Add($"{faces.Where(i, "id")}: a second row for this line"); continue; }
            if (!speakers.TryGetValue(id, out var who))
            {
                problems.Add($"{faces.Where(i, "id")}: text {id} is no line of a level's opening or closing dialogue");
                continue;
            }
            if (face.Length == 0 || face.Any(c => !(c is >= 'a' and <= 'z')))
            {
                problems.Add($"{faces.Where(i, "face")}: '{face}' is not a face name (lower-case letters, as in talk_cat_happy)");
                continue;
            }
            foreach (string animal in who)
                if (!portraitDrawn($"talk_{animal}_{face}"))
                    problems.Add($"{faces.Where(i, "face")}: {animal} speaks this line but has no '{face}' face (content/art/04_Game/talk_{animal}_{face}.svg is not drawn)");
        }
    }

    /// <summary>Every text id spoken in a level's dialogue, with who speaks it there.</summary>
    static Dictionary<int, SortedSet<string>> LineSpeakers(Table levels)
    {
        var lines = new Dictionary<int, SortedSet<string>>();
        foreach (var row in levels.Rows)
            foreach (var field in new[] { "startTalk", "endTalk" })
            {
                string cell = row[field]?.AsValue().TryGetValue<string>(out var s) == true ? s : "";
                foreach (var pair in cell.Split(';'))
                {
                    var parts = pair.Split(',');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int who)
                        || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int text)
                        || who < 1 || who >= TableChecks.AnimalNames.Length) continue; // reported by the level checks
                    if (!lines.TryGetValue(text, out var set)) lines[text] = set = new SortedSet<string>(StringComparer.Ordinal);
                    set.Add(TableChecks.AnimalNames[who]);
                }
            }
        return lines;
    }
}
