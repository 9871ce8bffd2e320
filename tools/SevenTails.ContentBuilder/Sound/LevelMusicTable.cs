using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SevenTails.ContentBuilder.Sound;

/// <summary>
/// content/sound/levelMusic.txt: the music each level plays, one level a line ("5  bgm_night"); a
/// level not listed plays the theme. Checked against the level table and the sound manifest, and
/// written for the game as "DataConfig/levelMusic": {"DataList": [{"level": 5, "music": "bgm_night"}, ...]}.
/// </summary>
public static class LevelMusicTable
{
    public const string SourceFile = "levelMusic.txt";
    public const string AssetName = "levelMusic";

    public readonly record struct Entry(int Level, string Music);

    /// <summary>
    /// The entries of the table, in its order. Every fault is a problem naming the file and the
    /// line: a row that is not "level clip", a level that does not exist or is given twice, a clip
    /// that is not in the sound archive or is not music (its score does not loop).
    /// </summary>
    /// <param name="levels">How many levels the level table has (levels are numbered from 1).</param>
    /// <param name="clips">The sound manifest: clip name to its score.</param>
    /// <param name="notInArchive">Clips of the manifest that the sound archive leaves out.</param>
    public static List<Entry> Read(string file, int levels, IReadOnlyList<KeyValuePair<string, string>> clips,
        IReadOnlyCollection<string> notInArchive, List<string> problems)
    {
        string shown = Path.Combine("content", "sound", Path.GetFileName(file));
        var entries = new List<Entry>();
        var seen = new Dictionary<int, int>();
        var loops = new Dictionary<string, bool>(StringComparer.Ordinal);
        string[] lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            string text = lines[i];
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string where = $"{shown}:{i + 1}";
            if (words.Length != 2)
            {
                problems.Add($"{where}: a row is a level number and a music clip, as in '5 bgm_night'");
                continue;
            }
            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > levels)
            {
                problems.Add($"{where}: level '{words[0]}' does not exist (the levels are 1 to {levels})");
                continue;
            }
            if (seen.TryGetValue(level, out int first))
            {
                problems.Add($"{where}: level {level} is given a second time (first on line {first})");
                continue;
            }
            seen[level] = i + 1;
            string music = words[1];
            int clip = IndexOf(clips, music);
            if (clip < 0 || notInArchive.Contains(music))
            {
                problems.Add($"{where}: clip '{music}' is not in the sound archive (content/sound/clips.json)");
                continue;
            }
            if (!loops.TryGetValue(music, out bool loop)) loops[music] = loop = Loops(clips[clip].Value, problems);
            if (!loop)
            {
                problems.Add($"{where}: clip '{music}' is an effect, not music (its score {Path.GetFileName(clips[clip].Value)} does not loop)");
                continue;
            }
            entries.Add(new Entry(level, music));
        }
        return entries;
    }

    static int IndexOf(IReadOnlyList<KeyValuePair<string, string>> clips, string name)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].Key == name) return i;
        return -1;
    }

    /// <summary>True when the score is a music loop; a score with a mistake is its own problem.</summary>
    static bool Loops(string score, List<string> problems)
    {
        try { return Score.ScoreParser.Parse(File.ReadAllText(score), score).Loop; }
        catch (SoundSourceException ex)
        {
            problems.Add(ex.Message);
            return true;
        }
    }

    /// <summary>The asset the game reads.</summary>
    public static string ToAsset(IEnumerable<Entry> entries)
    {
        var list = new JsonArray();
        foreach (var e in entries) list.Add(new JsonObject { ["level"] = e.Level, ["music"] = e.Music });
        return new JsonObject { ["DataList"] = list }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
