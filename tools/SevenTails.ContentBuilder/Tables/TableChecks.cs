/*
 * Checks the content tables against one another and describes what is wrong as text added to a
 * shared problem list, so one run can report many faults. Run first gathers the known text and art
 * ids, then walks the levels, which yields the deaths they record, and then the characters, whose
 * death pictures are matched against those deaths. Along the way the checks fill a second shared
 * list with the pictures needed, the package of each and the place that asks for it. The cell
 * helpers at the top decide how missing or malformed values are read, and the row checks build on
 * their results.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using SevenTails.Game.Game;
using SevenTails.Game.Windows;

namespace SevenTails.ContentBuilder.Tables;

/// <summary>
/// The rules the game relies on in its tables. Each problem names the table file, the row and the
/// field, and says what is wrong in words a content author can act on.
/// </summary>
public static class TableChecks
{
    /// <summary>The characters in the order of their numbers in the tables (0 is "nobody").</summary>
    public static readonly string[] AnimalNames = ["none", "cat", "dog", "pig", "fox", "squirrel", "otter", "rabbit"];

    /// <summary>Texts the windows show by fixed id.</summary>
    public static readonly int[] FixedTextIds = [3000, 3002, 3003, 3004, 3005, 3006, 3007, 3008, 3009, 3010, 3011, 3012, 4022, 4023];

    /// <summary>Texts the end window, the ending and level selection's ending button show by fixed id.</summary>
    public static readonly int[] StoryTextIds =
    [
        DeathGallery.ClearedText, DeathGallery.NewRecordOneText, DeathGallery.NewRecordAllText, DeathGallery.NewRecordSomeText,
        DeathGallery.NameSeparatorText, DeathGallery.NobodyDiedText, LevelSelectWin.EndingButtonText, EndingWin.TapText,
        EndingWin.StoryText, EndingWin.TheEndText, EndingWin.CreditsText, EndingWin.TeamText, EndingWin.FontText,
        EndingWin.LibrariesText, EndingWin.ThanksText,
    ];

    /// <summary>An art id that means "no picture": it is never a row of the art table, and looking it up is not an error.</summary>
    public const int NoPicture = 10000;

    /// <summary>
    /// Where is the readable place (table, row, field) that asks for the picture, so that a later
    /// complaint about the art can point the author to it.
    /// </summary>
    public sealed record ArtUse(int ArtId, string Package, string Where);

    /// <summary>Runs every table rule; returns the art each consumer needs, by package, for the art checks.</summary>
    public static List<ArtUse> Run(TableSet t, List<string> problems)
    {
        var uses = new List<ArtUse>();
        // With a table missing, the cross-checks have nothing to look ids up in, so the result is
        // an empty list and no problem is added here.
        if (!Names(t).All(t.Has)) return uses;
        // Both id sets must exist before the level and character checks, which test their
        // references against them.
        var texts = TextIds(t["languageConfig"], problems);
        var art = ArtIds(t["artResourceConfig"], problems);
        // Levels has to run before the next two calls: they count and number the deaths it
        // returns.
        var deaths = Levels(t["levelConfig"], texts, art, uses, problems);
        Characters(t["CharacterConfig"], texts, art, deaths, uses, problems);
        DeathPictures(t["CharacterConfig"], deaths, uses);
        foreach (var id in FixedTextIds.Concat(StoryTextIds))
            if (!texts.Contains(id)) problems.Add($"{t["languageConfig"].File}: text {id} is missing (a window shows it)");
        StoryTexts(t, texts, problems);
        return uses;
    }

    static IEnumerable<string> Names(TableSet _) => TableSet.Names;

    /// <summary>
    /// A missing field or a JSON null reads as "", which callers then split or test like an empty
    /// cell. A field that is present must hold a JSON string, as GetValue throws on other kinds.
    /// </summary>
    static string S(JsonObject row, string field) => row[field]?.GetValue<string>() ?? "";
    /// <summary>
    /// A missing or non-integer value becomes int.MinValue instead of an exception. That number
    /// fails tests such as step &lt; 1, age &lt; 0 and the id sequence, so the bad cell surfaces as
    /// an ordinary problem.
    /// </summary>
    static int I(JsonObject row, string field) => row[field] is JsonValue v && v.TryGetValue<int>(out var n) ? n : int.MinValue;

    /// <summary>
    /// Spaces around a number in a list are accepted, so "12; 13" gives 12 and 13. An empty piece
    /// fails, which is how a stray semicolon gets noticed.
    /// </summary>
    static bool Int(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    static HashSet<int> TextIds(Table table, List<string> problems)
    {
        var ids = new HashSet<int>();
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            // Add returns false for an id already in the set. Rows without a readable id share
            // int.MinValue, so the second such row is reported here too.
            if (!ids.Add(I(row, "id"))) problems.Add($"{table.Where(i, "id")}: a second text with this id");
            foreach (var lang in new[] { "ch", "en", "tw" })
                if (string.IsNullOrWhiteSpace(S(row, lang))) problems.Add($"{table.Where(i, lang)}: the text is empty");
        }
        return ids;
    }

    static HashSet<int> ArtIds(Table table, List<string> problems)
    {
        var ids = new HashSet<int>();
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            int id = I(row, "id");
            // The row is reported but its id still joins the set below.
            if (id == NoPicture) problems.Add($"{table.Where(i, "id")}: {NoPicture} means \"no picture\" and must not be a row");
            if (!ids.Add(id)) problems.Add($"{table.Where(i, "id")}: a second picture with this id");
            if (string.IsNullOrWhiteSpace(S(row, "texture"))) problems.Add($"{table.Where(i, "texture")}: no picture name");
        }
        return ids;
    }

    /// <summary>A death a level records: where (the level's deathPeople field) and who.</summary>
    sealed record Death(string Where, int Animal);

    /// <summary>Checks the level rows; returns the deaths they record, in level order.</summary>
    static List<Death> Levels(Table table, HashSet<int> texts, HashSet<int> art, List<ArtUse> uses, List<string> problems)
    {
        var deaths = new List<Death>();
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            string Where(string f) => table.Where(i, f);
            int id = I(row, "id");
            // The row's position fixes its id: the first row must be 1001 and the fifth 1005.
            if (id != 1001 + i) problems.Add($"{Where("id")}: level ids run 1001, 1002, … without gaps; this row must be {1001 + i}");
            int step = I(row, "step");
            // The step count is the yardstick for the talk, trigger and tip lists, so without a
            // usable one the rest of the row is skipped, including its deaths.
            if (step < 1) { problems.Add($"{Where("step")}: a level has at least one step"); continue; }

            // The valid characters of this level; speakers and the dead are checked against it
            // further down, so it must be filled first.
            var cast = new HashSet<int>();
            foreach (var piece in S(row, "character").Split(';'))
            {
                // AnimalNames has eight entries with "none" at 0, hence 1 to 7. The range test
                // comes first because the next branch uses the number as an index. An empty cell
                // splits into one empty piece and is reported.
                if (!Int(piece, out int a) || a < 1 || a >= AnimalNames.Length) problems.Add($"{Where("character")}: '{piece}' is not a character number 1 to 7");
                else if (!cast.Add(a)) problems.Add($"{Where("character")}: {AnimalNames[a]} is listed twice");
            }

            // Prompt and solved text of each step: "p,s;p,s;…" (a one-step level may write "p;s").
            var talkIds = new List<int>();
            string talk = S(row, "talk");
            var pairs = talk.Split(';');
            // For one step, "3100;3101" is read as two single ids, while "3100,3101" has a comma
            // and goes through the normal pair reading. Both end up as two ids.
            bool single = step == 1 && pairs.Length == 2 && !talk.Contains(',');
            foreach (var pair in single ? pairs.Select(p => p) : pairs)
            {
                var parts = single ? new[] { pair } : pair.Split(',');
                if (!single && parts.Length != 2) { problems.Add($"{Where("talk")}: '{pair}' is not a pair of text ids 'prompt,solved'"); continue; }
                foreach (var p in parts)
                {
                    if (!Int(p, out int t)) problems.Add($"{Where("talk")}: '{p}' is not a text id");
                    else { talkIds.Add(t); if (!texts.Contains(t)) problems.Add($"{Where("talk")}: text {t} does not exist"); }
                }
            }
            // Three steps need six ids. Pieces rejected above were not counted, so a malformed
            // pair also shows up here as a shortfall.
            if (talkIds.Count != 2 * step) problems.Add($"{Where("talk")}: {talkIds.Count} text ids for {step} steps; each step needs a prompt and a solved text ({2 * step})");

            foreach (var field in new[] { "startTalk", "endTalk" })
            {
                foreach (var pair in S(row, field).Split(';'))
                {
                    var parts = pair.Split(',');
                    // An empty cell still yields one empty piece, which is not a pair, so a level
                    // must have both an opening and a closing dialogue.
                    if (parts.Length != 2) { problems.Add($"{Where(field)}: '{pair}' is not a pair 'speaker,text id'"); continue; }
                    // The cast is consulted only for a number in range, so a bad speaker gives one
                    // message and not two. The text id is checked either way.
                    if (!Int(parts[0], out int who) || who < 1 || who >= AnimalNames.Length) problems.Add($"{Where(field)}: speaker '{parts[0]}' is not a character number 1 to 7");
                    else if (!cast.Contains(who)) problems.Add($"{Where(field)}: {AnimalNames[who]} speaks but is not in the level's character list");
                    if (!Int(parts[1], out int t)) problems.Add($"{Where(field)}: '{parts[1]}' is not a text id");
                    else if (!texts.Contains(t)) problems.Add($"{Where(field)}: text {t} does not exist");
                }
            }

            var triggers = S(row, "trigger").Split(';');
            // An empty cell counts as one name, which would satisfy a one-step level; the next
            // check catches it.
            if (triggers.Length != step) problems.Add($"{Where("trigger")}: {triggers.Length} trigger names for {step} steps");
            if (triggers.Any(string.IsNullOrWhiteSpace)) problems.Add($"{Where("trigger")}: an empty trigger name");
            if (triggers.Distinct().Count() != triggers.Length) problems.Add($"{Where("trigger")}: a trigger name is used twice");
            if (triggers.Any(n => n.StartsWith("Btn_", StringComparison.Ordinal))) problems.Add($"{Where("trigger")}: names are written without their 'Btn_' prefix");

            var tips = S(row, "tip").Split(';');
            if (tips.Length != step) problems.Add($"{Where("tip")}: {tips.Length} hint pictures for {step} steps");
            foreach (var p in tips)
            {
                // Only a picture known to the art table becomes a use, so an unknown id is
                // reported once here and not again as missing art. NoPicture gets no exemption:
                // each step needs a real hint.
                if (!Int(p, out int a)) problems.Add($"{Where("tip")}: '{p}' is not an art id");
                else if (!art.Contains(a)) problems.Add($"{Where("tip")}: picture {a} is not in the art table");
                else uses.Add(new ArtUse(a, "01_Public", Where("tip")));
            }

            string dead = S(row, "deathPeople");
            // Only "0" standing alone means nobody dies. An empty cell, or a 0 among other
            // numbers, falls through to the loop and is reported.
            if (dead.Trim() == "0") continue;
            foreach (var p in dead.Split(';'))
            {
                if (!Int(p, out int a) || a < 1 || a >= AnimalNames.Length) problems.Add($"{Where("deathPeople")}: '{p}' is not a character number 1 to 7 (write 0 alone when nobody dies)");
                else
                {
                    // The death is recorded even if the character is not in the cast, so the later
                    // counts match what the table says. Entries keep level order and then cell
                    // order, which decides the picture each death gets.
                    deaths.Add(new Death(Where("deathPeople"), a));
                    if (!cast.Contains(a)) problems.Add($"{Where("deathPeople")}: {AnimalNames[a]} dies but is not in the level");
                }
            }
        }
        return deaths;
    }

    /// <summary>The end window's title of every level and the caption of every death picture.</summary>
    static void StoryTexts(TableSet t, HashSet<int> texts, List<string> problems)
    {
        string file = t["languageConfig"].File;
        // Levels are numbered from 1 by row position, not by their id column.
        for (int n = 1; n <= t["levelConfig"].Rows.Count; n++)
        {
            int id = DeathGallery.TitleText(n);
            if (!texts.Contains(id)) problems.Add($"{file}: text {id} is missing (the title of level {n}, on its end window)");
        }
        var characters = t["CharacterConfig"];
        // Row 0 is nobody and has no captions. The second bound keeps surplus rows from indexing
        // past AnimalNames, and the cast below relies on AnimalType numbering the characters in
        // the same order as the rows.
        for (int i = 1; i < characters.Rows.Count && i < AnimalNames.Length; i++)
        {
            int pictures = DeathList(characters.Rows[i]).Count;
            for (int k = 0; k < pictures; k++)
            {
                // The caption is looked up by a position counted from 0, while the message counts
                // from 1 for the author.
                int id = DeathGallery.CaptionText((AnimalType)i, k);
                if (!texts.Contains(id)) problems.Add($"{file}: text {id} is missing (the caption of {AnimalNames[i]}'s death picture {k + 1})");
            }
        }
    }

    /// <summary>
    /// Keeps the real pictures in written order: "10000;5001;5002" gives 5001 at position 0 and
    /// 5002 at position 1. Pieces that are not numbers are dropped silently because Characters
    /// reports them.
    /// </summary>
    static List<int> DeathList(JsonObject row)
    {
        var pics = new List<int>();
        foreach (var p in S(row, "death").Split(';'))
            if (Int(p, out int a) && a != NoPicture) pics.Add(a);
        return pics;
    }

    /// <summary>The picture of each death a level records is the n-th of its character's list: it must be drawn, and the level is named when it is not.</summary>
    static void DeathPictures(Table characters, List<Death> deaths, List<ArtUse> uses)
    {
        var seen = new int[AnimalNames.Length];
        foreach (var d in deaths)
        {
            // The old count is the index of this death in the character's list. For deaths cat,
            // dog, cat the values are 0, 0, 1, so the second cat death takes the cat's second
            // picture.
            int n = seen[d.Animal]++;
            // The character's number is also its row position; a table that is too short is
            // reported in Characters.
            if (d.Animal >= characters.Rows.Count) continue;
            var pics = DeathList(characters.Rows[d.Animal]);
            // A death beyond the end of the list is passed over here, since Characters reports the
            // shortfall. The same picture is also listed there under the character's row; this use
            // adds the level that needs it.
            if (n < pics.Count) uses.Add(new ArtUse(pics[n], "01_Public", $"{d.Where}: death {n + 1} of {AnimalNames[d.Animal]}"));
        }
    }

    static void Characters(Table table, HashSet<int> texts, HashSet<int> art, List<Death> deathList, List<ArtUse> uses, List<string> problems)
    {
        // A wrong row count does not end the check, so the code below has to guard its lookups by
        // i against AnimalNames.Length.
        if (table.Rows.Count != AnimalNames.Length)
            problems.Add($"{table.File}: {table.Rows.Count} rows; there must be {AnimalNames.Length} (2000 first, then 2001 to 2007 in the order cat, dog, pig, fox, squirrel, otter, rabbit)");
        var deaths = new int[AnimalNames.Length];
        // Levels admits only numbers 1 to 7, so the index stays within the array.
        foreach (var d in deathList) deaths[d.Animal]++;
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            string Where(string f) => table.Where(i, f);
            if (I(row, "id") != 2000 + i) problems.Add($"{Where("id")}: character ids run 2000 to 2007 in order; this row must be {2000 + i}");
            string mark = S(row, "mark");
            if (i < AnimalNames.Length && mark != AnimalNames[i])
                problems.Add($"{Where("mark")}: must be \"{AnimalNames[i]}\"{(i == 0 ? " (the first row is nobody, and never dies)" : "")}");
            foreach (var f in new[] { "name", "type", "introduce" })
                if (!texts.Contains(I(row, f))) problems.Add($"{Where(f)}: text {I(row, f)} does not exist");
            if (I(row, "age") < 0) problems.Add($"{Where("age")}: an age is not negative");
            int portrait = I(row, "portrait");
            // Portraits are looked for in the character package, unlike hint and death pictures,
            // which are needed in the public one.
            if (!art.Contains(portrait)) problems.Add($"{Where("portrait")}: picture {portrait} is not in the art table");
            else uses.Add(new ArtUse(portrait, "03_Character", Where("portrait")));

            var pics = new List<int>();
            foreach (var p in S(row, "death").Split(';'))
            {
                if (!Int(p, out int a)) { problems.Add($"{Where("death")}: '{p}' is not an art id"); continue; }
                if (a == NoPicture) continue;
                // Counted before the art lookup, so a picture unknown to the art table gives one
                // message and does not also make the list look too short.
                pics.Add(a);
                if (!art.Contains(a)) problems.Add($"{Where("death")}: picture {a} is not in the art table");
                else uses.Add(new ArtUse(a, "01_Public", Where("death")));
            }
            // Rows past the known characters have no tally, so they count as having no deaths.
            int recorded = i < deaths.Length ? deaths[i] : 0;
            if (i == 0 && recorded > 0) problems.Add($"{Where("mark")}: the first row never dies, but levels record {recorded} death(s) for it");
            // Three recorded deaths with two listed pictures is a problem; more pictures than
            // deaths is allowed.
            if (pics.Count < recorded)
                problems.Add($"{Where("death")}: the levels record {recorded} death(s) for {mark} but only {pics.Count} death picture(s) are listed");
        }
    }
}
