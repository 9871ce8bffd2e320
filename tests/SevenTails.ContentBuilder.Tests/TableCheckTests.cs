/*
 * Checks that the content build accepts the shipped tables and fonts, and that it names the exact
 * place when something is broken. The constructor copies the content into a temporary folder; a
 * test then damages one file there, calls Build, and searches the returned problem list for the
 * expected text. The damage has to be on disk before Build runs, since the builder is given
 * folders and not data. xUnit creates a new instance for each test case, so one case's damage
 * cannot reach the next, and Dispose removes the folder afterwards.
 */
using System.Text.Json.Nodes;
using SevenTails.ContentBuilder;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>The builder runs on a copy of the real content in a temporary folder, broken one way at a time.</summary>
public sealed class TableCheckTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases and parallel test runs from sharing a folder.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "seventails-content-" + Guid.NewGuid().ToString("N"));

    public TableCheckTests()
    {
        TestContent.Copy(TestContent.RepoContent, Path.Combine(_root, "content"));
    }

    public void Dispose()
    {
        // An IOException, such as a file still being held open, is swallowed so that cleanup does
        // not turn a passing test into a failure; other exception types still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    string Tables(string name) => Path.Combine(_root, "content", "tables", name + ".json");

    /// <summary>
    /// Parses the copied table, lets the callback change its rows in place, and writes it back.
    /// ToJsonString puts the rows on one line, so this suits errors reported by row; a test about
    /// line numbers has to write its own text.
    /// </summary>
    void Edit(string table, Action<JsonArray> change)
    {
        var rows = JsonNode.Parse(File.ReadAllText(Tables(table)))!.AsArray();
        change(rows);
        File.WriteAllText(Tables(table), rows.ToJsonString());
    }

    /// <summary>
    /// Runs just the table and font stages and returns the problems found, an empty list meaning
    /// success. Output goes to "out" beside the copied content, which is where the tests look for
    /// written or withheld files.
    /// </summary>
    List<string> Build() => new ContentBuild(Path.Combine(_root, "content"), Path.Combine(_root, "out"), stages: ContentBuild.Stages.Tables | ContentBuild.Stages.Fonts).Run();

    [Fact]
    public void The_shipped_tables_pass_every_rule_and_load_as_data_lists()
    {
        var problems = Build();
        Assert.Empty(problems);
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "out", "DataConfig", "levelConfig.json")))!;
        // The game's file wraps the rows in an object under DataList, whereas the source table is
        // a bare array.
        var list = level["DataList"]!.AsArray();
        Assert.Equal(12, list.Count);
        Assert.Equal(1001, list[0]!["id"]!.GetValue<int>());
        Assert.StartsWith("Scissor", list[0]!["trigger"]!.GetValue<string>());
    }

    /// <summary>
    /// Each entry holds a table, one change to it, and a part of the message it must cause. Indexes
    /// in the code count from 0 while messages count rows from 1: rows[2] is reported as row 3, and
    /// since ids start at 1001 that row must be 1003. Entries are tied to the shipped data, so
    /// reordering rows or changing ids there means updating the expected texts here.
    /// </summary>
    public static TheoryData<string, Action<JsonArray>, string> Breakages => new()
    {
        { "levelConfig", rows => rows[2]!["id"] = 1009, "levelConfig.json: row 3 (id 1009), field id: level ids run 1001, 1002, … without gaps; this row must be 1003" },
        { "levelConfig", rows => rows[0]!["talk"] = "100101,100102", "levelConfig.json: row 1 (id 1001), field talk: 2 text ids for 2 steps" },
        { "levelConfig", rows => rows[0]!["startTalk"] = "9,100111", "row 1 (id 1001), field startTalk: speaker '9' is not a character number 1 to 7" },
        { "levelConfig", rows => rows[0]!["endTalk"] = "1,424242", "row 1 (id 1001), field endTalk: text 424242 does not exist" },
        { "levelConfig", rows => rows[0]!["step"] = "two", "row 1 (id 1001), field step: must be an integer, got \"two\"" },
        { "languageConfig", rows => rows[0]!["tw"] = "", "languageConfig.json: row 1 (id 3000), field tw: the text is empty" },
        { "languageConfig", rows => rows.RemoveAt(rows.ToList().FindIndex(r => r!["id"]!.GetValue<int>() == 4022)), "languageConfig.json: text 4022 is missing" },
        { "languageConfig", rows => rows.RemoveAt(rows.ToList().FindIndex(r => r!["id"]!.GetValue<int>() == 3222)), "languageConfig.json: text 3222 is missing (the title of level 12, on its end window)" },
        { "languageConfig", rows => rows.RemoveAt(rows.ToList().FindIndex(r => r!["id"]!.GetValue<int>() == 3342)), "languageConfig.json: text 3342 is missing (the caption of fox's death picture 2)" },
        { "languageConfig", rows => rows.RemoveAt(rows.ToList().FindIndex(r => r!["id"]!.GetValue<int>() == 3243)), "languageConfig.json: text 3243 is missing (a window shows it)" },
        { "CharacterConfig", rows => rows[1]!["mark"] = "Cat", "CharacterConfig.json: row 2 (id 2001), field mark: must be \"cat\"" },
        { "CharacterConfig", rows => rows[3]!["death"] = "6131", "row 4 (id 2003), field death: the levels record 3 death(s) for pig but only 1 death picture(s) are listed" },
        { "artResourceConfig", rows => rows[0]!["texture"] = "portrait_nobody", "picture 6000 'portrait_nobody' is not drawn (expected content/art/03_Character/portrait_nobody.svg)" },
        { "dialogueFaces", rows => rows.Add(new JsonObject { ["id"] = 100101, ["face"] = "happy" }), "(id 100101), field id: text 100101 is no line of a level's opening or closing dialogue" },
        { "dialogueFaces", rows => rows[0]!["face"] = "smug", "dialogueFaces.json: row 1 (id 100111), field face: rabbit speaks this line but has no 'smug' face (content/art/04_Game/talk_rabbit_smug.svg is not drawn)" },
        { "dialogueFaces", rows => rows[0]!["face"] = "../talk_cat", "row 1 (id 100111), field face: '../talk_cat' is not a face name" },
        { "dialogueFaces", rows => rows.Add(new JsonObject { ["id"] = 100111, ["face"] = "happy" }), "(id 100111), field id: a second row for this line" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_table_fails_the_build_naming_table_row_and_field(string table, Action<JsonArray> breakIt, string expected)
    {
        // The expected text needs to be only part of one problem, because a single change may
        // break several rules at once.
        Edit(table, breakIt);
        var problems = Build();
        Assert.Contains(problems, p => p.Contains(expected));
        // Breaking any of these tables must withhold levelConfig.json, even when the fault lies in
        // another table, so no half-valid output is left for the game.
        Assert.False(File.Exists(Path.Combine(_root, "out", "DataConfig", "levelConfig.json")));
    }

    [Fact]
    public void Malformed_json_is_named_with_its_line()
    {
        File.WriteAllText(Tables("artResourceConfig"), "[\n{\"id\": 6000, \"texture\": \"a\"},\n{\"id\": 6001 \"texture\": \"b\"}\n]");
        Assert.Contains(Build(), p => p.Contains("artResourceConfig.json: line 3: not valid JSON"));
    }

    [Fact]
    public void A_character_the_font_lacks_is_reported_with_its_place()
    {
        // The first four characters stay valid, so the report has to single out the appended one
        // and name the face and font file that lack it.
        Edit("languageConfig", rows => rows[0]!["ch"] = "开始游戏\u4DB5");
        Assert.Contains(Build(), p => p.Contains("row 1 (id 3000), field ch: the ch face of 'SourceHanSansCN-Medium' (NotoSansSC-Medium-Subset.otf) has no '\u4DB5'"));
    }

    [Theory]
    [InlineData("tip_1001_2", "levelConfig.json: row 1 (id 1001), field tip: picture 7012 'tip_1001_2' is not drawn")]
    [InlineData("death_cat_2", "levelConfig.json: row 8 (id 1008), field deathPeople: death 2 of cat: picture 6112 'death_cat_2' is not drawn")]
    public void A_level_whose_hint_or_death_picture_is_missing_is_named(string picture, string expected)
    {
        // The tables stay untouched here; only the drawing goes. The message must therefore trace
        // the picture back to the level row that uses it, through its tip or deathPeople field.
        File.Delete(Path.Combine(_root, "content", "art", "01_Public", picture + ".svg"));
        Assert.Contains(Build(), p => p.Contains(expected));
    }

    string LevelMusicFile => Path.Combine(_root, "content", "sound", "levelMusic.txt");

    [Fact]
    public void The_shipped_level_music_table_is_written_for_the_game()
    {
        Assert.Empty(Build());
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "out", "DataConfig", "levelMusic.json")))!["DataList"]!.AsArray();
        // ToDictionary throws on a repeated level, so this also proves that the written table has
        // one row per level.
        var music = rows.ToDictionary(r => r!["level"]!.GetValue<int>(), r => r!["music"]!.GetValue<string>());
        Assert.Equal("bgm_night", music[5]);
        Assert.Equal("bgm_cave", music[7]);
        // A level without music of its own gets no row at all, not one with an empty clip.
        Assert.DoesNotContain(1, music.Keys);
    }

    [Theory]
    [InlineData("5 bgm_night\n13 bgm_cave", "levelMusic.txt:2: level '13' does not exist (the levels are 1 to 12)")]
    [InlineData("# levels\n\n0 bgm_cave", "levelMusic.txt:3: level '0' does not exist")]
    [InlineData("five bgm_cave", "levelMusic.txt:1: level 'five' does not exist")]
    [InlineData("5 bgm_night\n6 bgm_cave\n5 bgm_peak", "levelMusic.txt:3: level 5 is given a second time (first on line 1)")]
    [InlineData("5 bgm_nite", "levelMusic.txt:1: clip 'bgm_nite' is not in the sound archive")]
    [InlineData("5 按钮按下", "levelMusic.txt:1: clip '按钮按下' is not in the sound archive")]
    [InlineData("5 嘘声", "levelMusic.txt:1: clip '嘘声' is an effect, not music (its score boo.score does not loop)")]
    [InlineData("5 bgm night", "levelMusic.txt:1: a row is a level number and a music clip")]
    [InlineData("5", "levelMusic.txt:1: a row is a level number and a music clip")]
    public void A_bad_row_of_the_level_music_table_fails_the_build_naming_file_and_line(string table, string expected)
    {
        // Replaces the whole shipped table, so line numbers in the messages refer to this text
        // alone.
        File.WriteAllText(LevelMusicFile, table);
        var problems = Build();
        Assert.Contains(problems, p => p.Contains(expected));
        Assert.False(File.Exists(Path.Combine(_root, "out", "DataConfig", "levelMusic.json")));
    }
}
