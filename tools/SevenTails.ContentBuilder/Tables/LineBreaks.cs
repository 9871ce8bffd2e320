using System.Text.Json;
using System.Text.Json.Nodes;
using SevenTails.Toolkit;

namespace SevenTails.ContentBuilder.Tables;

/// <summary>
/// Where a line of Chinese text may not break. Chinese is written without spaces, so the game's
/// text layout could break a line between any two characters, and would split words ("不能",
/// "那个", a friend's name) across lines. The builder finds the words of every simplified and
/// traditional text with a segmenter, adds the words of content/tables/words.txt to its dictionary
/// first, and ships for each text the positions inside its words, where the layout must not break
/// (DataConfig/lineBreaks). The game itself needs no segmenter: it only reads that table.
/// </summary>
public static class LineBreaks
{
    public const string WordsFile = "words.txt";
    public const string AssetName = "lineBreaks";
    static readonly string[] Columns = ["ch", "tw"];

    /// <summary>One text and the positions inside its words (a line may not end before them).</summary>
    public sealed record Entry(string Text, int[] Keep);

    /// <summary>The listed words: one a line, # comments and blank lines skipped.</summary>
    public static List<string> ReadWords(string file, List<string> problems)
    {
        var words = new List<string>();
        if (!File.Exists(file)) return words;
        int line = 0;
        foreach (var raw in File.ReadAllLines(file))
        {
            line++;
            string w = raw.Trim();
            if (w.Length == 0 || w.StartsWith('#')) continue;
            if (w.Length < 2 || w.Any(c => !TextLayout.IsCjk(c) || char.IsPunctuation(c)))
                problems.Add($"content/tables/{WordsFile}, line {line}: '{w}' is not a word of two or more Chinese characters");
            else words.Add(w);
        }
        return words;
    }

    /// <summary>
    /// The keep-together positions of every Chinese text of the language table, found with
    /// <paramref name="cut"/> (which splits a text into words). A text in which a line could still
    /// break inside a listed word is a problem naming the text, the language and the word.
    /// </summary>
    public static List<Entry> Find(Table language, IReadOnlyList<string> words, Func<string, IEnumerable<string>> cut, List<string> problems)
    {
        var entries = new List<Entry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < language.Rows.Count; i++)
        {
            var row = language.Rows[i];
            foreach (var column in Columns)
            {
                if (row[column] is not JsonValue v || !v.TryGetValue<string>(out var text) || text.Length < 2) continue;
                if (!seen.Add(text)) continue;
                var tokens = cut(text).ToList();
                var keep = KeepInside(text, tokens);
                foreach (var word in words)
                    for (int at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal))
                        for (int k = at + 1; k < at + word.Length; k++)
                            if (Array.BinarySearch(keep, k) < 0)
                            {
                                problems.Add($"{language.Where(i, column)}: a line could break inside '{word}' (the words found: {string.Join("/", tokens)}); add the phrase it stands in to content/tables/{WordsFile}");
                                k = at + word.Length;
                            }
                if (keep.Length > 0) entries.Add(new Entry(text, keep));
            }
        }
        return entries;
    }

    /// <summary>The positions between two Chinese characters of one word, in order.</summary>
    public static int[] KeepInside(string text, IReadOnlyList<string> tokens)
    {
        var keep = new List<int>();
        int pos = 0;
        foreach (var token in tokens)
        {
            int at = text.IndexOf(token, pos, StringComparison.Ordinal);
            if (at < 0) continue; // a segmenter that changed the text: nothing to learn from the token
            for (int k = at + 1; k < at + token.Length; k++)
                if (IsIdeograph(text[k - 1]) && IsIdeograph(text[k])) keep.Add(k);
            pos = at + token.Length;
        }
        return keep.ToArray();
    }

    static bool IsIdeograph(char c) => TextLayout.IsCjk(c) && !char.IsPunctuation(c) && !char.IsSymbol(c) && c is not ('\u3000' or '\u2014' or '\u2026');

    /// <summary>The table the game reads: a JSON list of {"text", "keep"}.</summary>
    public static string ToAsset(IEnumerable<Entry> entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
            list.Add(new JsonObject { ["text"] = e.Text, ["keep"] = new JsonArray(e.Keep.Select(k => (JsonNode)JsonValue.Create(k)).ToArray()) });
        return list.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// The segmenter the builder uses: jieba, with its dictionary from the folder beside the
    /// builder (copied there by the build) and the listed words added.
    /// </summary>
    public static Func<string, IEnumerable<string>> Jieba(IReadOnlyList<string> words)
    {
        JiebaNet.Segmenter.ConfigManager.ConfigFileBaseDir = Path.Combine(AppContext.BaseDirectory, "jieba");
        var segmenter = new JiebaNet.Segmenter.JiebaSegmenter();
        foreach (var w in words) segmenter.AddWord(w, 200000);
        return text => segmenter.Cut(text, cutAll: false, hmm: true);
    }
}
