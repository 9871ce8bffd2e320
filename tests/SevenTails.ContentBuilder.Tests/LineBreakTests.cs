/*
 * Tests how LineBreaks marks the positions inside Chinese words where a line must not break. The
 * first test hands Find a one-row table and a made-up segmentation, so no real segmenter affects
 * it; the second reads a small word file. The last runs the table stage over a copy of the
 * repository's content and checks the written lineBreaks.json against the shipped word list. Files
 * go under a temporary folder of each test's own, which Dispose removes.
 */
using System.Text.Json.Nodes;
using SevenTails.ContentBuilder.Tables;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>Where Chinese lines may break: the words the builder finds, and the words it must keep whole.</summary>
public sealed class LineBreakTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "seventails-breaks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // xUnit makes a new instance for each case, and the theory's cases never create the
        // folder: Delete then throws DirectoryNotFoundException, which is an IOException and is
        // caught here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static Table Language(params string[] chinese)
    {
        var rows = chinese.Select((t, i) => new JsonObject { ["id"] = 100 + i, ["ch"] = t, ["en"] = "x", ["tw"] = t }).ToList();
        return new Table("languageConfig", "content/tables/languageConfig.json", rows);
    }

    [Theory]
    [InlineData("我们不能一次打开。", "我们/不能/一次/打开/。", "不能", "1,3,5,7", false)]
    [InlineData("我们不能一次打开。", "我们/不/能/一次/打开/。", "不能", "1,5,7", true)]   // the segmenter split a listed word
    [InlineData("咚！咚！最棒的一天——咚！", "咚/！/咚/！/最棒/的/一天/—/—/咚/！", "一天", "5,8", false)] // marks are never kept to a word
    [InlineData("你好，味噌", "你好/，/味/噌", "", "1", false)]                          // an unlisted word may be split
    public void The_inside_of_each_word_is_kept_and_a_listed_word_split_is_refused(string text, string tokens, string listed, string keep, bool refused)
    {
        var problems = new List<string>();
        string[] words = listed.Length == 0 ? [] : [listed];
        // Position k forbids a break before character k, so a token of length n starting at s
        // keeps s + 1 to s + n - 1. 不能 starts at 2 and keeps 3; split into 不/能 it keeps nothing,
        // so 3 is missing from the second case.
        var entries = LineBreaks.Find(Language(text), words, _ => tokens.Split('/'), problems);

        Assert.Equal(keep.Split(',').Select(int.Parse), Assert.Single(entries).Keep);
        if (refused)
        {
            // Once: the table holds the text in both Chinese columns, but it is one text.
            var problem = Assert.Single(problems);
            Assert.Contains("row 1 (id 100), field ch", problem);
            Assert.Contains($"inside '{listed}'", problem);
        }
        else Assert.Empty(problems);
    }

    [Fact]
    public void The_word_list_takes_Chinese_words_only_and_names_the_line_of_anything_else()
    {
        Directory.CreateDirectory(_root);
        string file = Path.Combine(_root, "words.txt");
        File.WriteAllLines(file, ["# a comment", "", "不能", "能", "hello", "那个"]);
        var problems = new List<string>();
        Assert.Equal(["不能", "那个"], LineBreaks.ReadWords(file, problems));
        Assert.Equal(2, problems.Count);
        Assert.Contains("line 4: '能'", problems[0]);
        Assert.Contains("line 5: 'hello'", problems[1]);
    }

    [Fact]
    public void The_shipped_texts_keep_their_listed_words_and_names_whole()
    {
        TestContent.Copy(TestContent.RepoContent, Path.Combine(_root, "content"));
        var problems = new ContentBuild(Path.Combine(_root, "content"), Path.Combine(_root, "out"), stages: ContentBuild.Stages.Tables).Run();
        Assert.Empty(problems);

        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "out", "DataConfig", "lineBreaks.json")))!.AsArray();
        var keep = table.ToDictionary(e => e!["text"]!.GetValue<string>(), e => e!["keep"]!.AsArray().Select(k => k!.GetValue<int>()).ToHashSet());
        var words = LineBreaks.ReadWords(Path.Combine(_root, "content", "tables", LineBreaks.WordsFile), problems);
        int seen = 0;
        // A break before a word's first character is allowed, so k starts one past it.
        foreach (var (text, inside) in keep)
            foreach (var word in words)
                for (int at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal), seen++)
                    for (int k = at + 1; k < at + word.Length; k++)
                        Assert.True(inside.Contains(k), $"'{text}' may break inside '{word}'");
        // Without this count the loops would pass on an empty table or word list.
        Assert.True(seen > 100, $"only {seen} listed words were found in the texts");
    }
}
