/*
 * Runs the tables and fonts stages on a private copy of the content and reads the list of problems
 * that comes back. An empty list means the build passed; a broken manifest or an uncovered
 * character must show up in it as text. Each test changes files in the copy first and builds
 * afterwards, since the build reads what is on disk. One test also loads the built output into a
 * runtime to see which face each language gets.
 */
using SevenTails.ContentBuilder;
using SevenTails.ContentBuilder.Fonts;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>The fonts stage on a copy of the real content: each language's face must carry that language.</summary>
public sealed class FontCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and one broken
    /// manifest can't reach another case.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "seventails-fonts-" + Guid.NewGuid().ToString("N"));

    public FontCheckTests() => TestContent.Copy(TestContent.RepoContent, Path.Combine(_root, "content"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    string Font(string name) => Path.Combine(_root, "content", "font", name);

    List<string> Build() => new ContentBuild(Path.Combine(_root, "content"), Path.Combine(_root, "out"), stages: ContentBuild.Stages.Tables | ContentBuild.Stages.Fonts).Run();

    [Fact]
    public void Each_language_has_its_own_face_and_every_face_reaches_the_assets()
    {
        Assert.Empty(Build());
        var runtime = new Engine.GameRuntime(new Engine.RuntimeOptions { AssetsFolder = Path.Combine(_root, "out"), LogToConsole = false });
        Engine.Hosting.GameBoot.RegisterFonts(runtime);
        // The lambda sets the language before it asks for the face, so ToList must run it here,
        // before the language is cleared below. The order puts "ch" at index 0.
        var faces = new[] { "ch", "en", "tw" }.Select(l => { runtime.Fonts.Language = l; return runtime.Fonts.Get(FontStage.GameFontName); }).ToList();
        Assert.Equal(3, faces.Distinct().Count());
        runtime.Fonts.Language = null;
        Assert.Same(faces[0], runtime.Fonts.Get(FontStage.GameFontName)); // drawn before a language is chosen: the simplified face
        runtime.Dispose();
    }

    const string Game = "SourceHanSansCN-Medium";

    /// <summary>
    /// Each row is a whole fonts.json and a piece of the message it must cause.
    /// </summary>
    public static TheoryData<string, string> BrokenManifests => new()
    {
        // Traditional Chinese drawn in the simplified face: its characters are not there.
        { $$"""{ "{{Game}}": { "default": "NotoSansSC-Medium-Subset.otf", "tw": "NotoSansSC-Medium-Subset.otf", "en": "NotoSansCJK-Latin-Medium-Subset.otf" } }""",
          "field tw: the tw face of 'SourceHanSansCN-Medium' (NotoSansSC-Medium-Subset.otf) has no '開'" },
        { $$"""{ "{{Game}}": { "ch": "NotoSansSC-Medium-Subset.otf", "tw": "NotoSansTC-Medium-Subset.otf" } }""",
          "font 'SourceHanSansCN-Medium' has no face for 'en' and no \"default\" face" },
        { """{ "Other": "NotoSansSC-Medium-Subset.otf" }""", "no font 'SourceHanSansCN-Medium' (the windows' font)" },
        { $$"""{ "{{Game}}": { "default": "Gone.otf" } }""", "content/font/Gone.otf: missing (named by content/font/fonts.json)" },
        { $$"""{ "{{Game}}": { "default": "../tables/languageConfig.json" } }""", "font 'SourceHanSansCN-Medium': '../tables/languageConfig.json' is not a file of the fonts folder" },
        { $$"""{ "{{Game}}": 7 }""", "font 'SourceHanSansCN-Medium' must name a file or an object of files by language" },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void A_manifest_that_leaves_a_language_without_its_characters_fails_the_build(string manifest, string expected)
    {
        File.WriteAllText(Font("fonts.json"), manifest);
        Assert.Contains(Build(), p => p.Contains(expected));
    }

    [Fact]
    public void A_window_text_marked_for_one_language_is_checked_in_that_face_only()
    {
        // Appending keeps the lines already there, so the line number depends on the content, and
        // the check below leaves it open.
        File.AppendAllText(Font("extra_chars.txt"), "tw:麼\nen:麼\n");
        var problems = Build();
        Assert.DoesNotContain(problems, p => p.Contains("tw face"));
        Assert.Contains(problems, p => p.Contains("extra_chars.txt, line") && p.Contains("the en face of 'SourceHanSansCN-Medium' (NotoSansCJK-Latin-Medium-Subset.otf) has no '麼'"));
    }
}
