/*
 * Checks how the JSON data tables are loaded and searched, and how the managers built on them
 * treat repeated ids. Rows are set up in the test game's lists or as raw JSON, written out as
 * table files, and then read through each table's static Instance. A file must therefore be
 * written before Instance is first expected to succeed. Damage is judged twice: by what the table
 * or manager returns, and by the errors the test game collects.
 */
using SevenTails.Game.Data;
using Xunit;

namespace SevenTails.Game.Tests;

public class DataTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so every test changes its own rows
    /// and error list; Dispose follows when the test ends.
    /// </summary>
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Lookups alternate with additions on purpose: id 7 is first missed and then found after its
    /// row is added, so an index built at the first lookup must not go stale.
    /// </summary>
    [Fact]
    public void A_row_is_found_by_id_the_first_of_equal_ids_and_an_added_row_comes_last()
    {
        var table = new artResourceConfig();
        Assert.Null(table.GetItemById(5));
        table.AddItem(new artResourceItem { id = 5, texture = "first" });
        table.AddItem(new artResourceItem { id = 6, texture = "six" });
        table.AddItem(new artResourceItem { id = 5, texture = "second" });

        Assert.Equal("first", table.GetItemById(5)!.texture);
        Assert.Null(table.GetItemById(7));

        var added = new artResourceItem { id = 7, texture = "seven" };
        table.AddItem(added);
        Assert.Equal(4, table.DataList.Count);
        Assert.Same(added, table.DataList[3]);
        Assert.Same(added, table.GetItemById(7));
    }

    [Fact]
    public void A_table_is_loaded_once_with_its_rows_in_stored_order_and_their_fields_by_name()
    {
        _game.WriteTable("levelConfig", _game.Levels);

        var table = levelConfig.Instance;
        Assert.NotNull(table);
        // With the file deleted, a second read could not succeed; getting the same object back
        // shows that the loaded table is kept.
        File.Delete(Path.Combine(_game.Assets, "DataConfig", "levelConfig.json"));
        Assert.Same(table, levelConfig.Instance);

        Assert.Equal(new[] { 1001, 1002, 1003, 1004 }, table!.DataList.Select(r => r.id));
        var row = table.DataList[1];
        var expected = _game.Levels[1];
        // Comparing the fields as one tuple catches a value that ends up in the wrong field, and a
        // failure shows all of them together.
        Assert.Equal(
            (expected.character, expected.step, expected.talk, expected.startTalk, expected.endTalk, expected.trigger, expected.tip, expected.deathPeople),
            (row.character, row.step, row.talk, row.startTalk, row.endTalk, row.trigger, row.tip, row.deathPeople));

        _game.WriteTable("CharacterConfig", _game.Characters);
        var cat = CharacterConfig.Instance!.GetItemById(2001)!;
        Assert.Equal(("cat", 5001, 3, 5101, 5201, 6001, "6111;6112", "cat"),
            (cat.identification, cat.name, cat.age, cat.type, cat.introduce, cat.portrait, cat.death, cat.mark));
    }

    [Fact]
    public void A_missing_table_is_empty_and_is_looked_for_again_on_the_next_call()
    {
        // Only a successful load is kept. The failed one must not be remembered, or the file
        // written next would stay unseen.
        Assert.Null(languageConfig.Instance);
        Assert.Contains(_game.Errors, e => e.Contains("DataConfig/languageConfig"));

        _game.WriteTable("languageConfig", _game.Texts);
        Assert.Equal(_game.Texts.Count, languageConfig.Instance!.DataList.Count);
    }

    /// <summary>
    /// The three cases are a list that is null, JSON cut off in the middle, and a text where a
    /// number belongs. The first is well-formed and needs its own message; the others fail while
    /// being parsed.
    /// </summary>
    [Theory]
    [InlineData("""{ "DataList": null }""", "no \"DataList\"")]
    [InlineData("""{ "DataList": [ { "id": 1 }, """, "malformed")]
    [InlineData("""{ "DataList": [ { "id": "one" } ] }""", "malformed")]
    public void A_damaged_table_is_not_loaded_and_the_log_names_it(string json, string why)
    {
        _game.WriteRawTable("languageConfig", json);

        Assert.Null(languageConfig.Instance);
        Assert.Contains(_game.Errors, e => e.Contains("DataConfig/languageConfig") && e.Contains(why));
    }

    [Fact]
    public void An_empty_row_is_left_out_and_named_while_the_others_load()
    {
        _game.WriteRawTable("artResourceConfig", """{ "DataList": [ { "id": 1, "texture": "a" }, null, { "id": 2, "texture": "b" } ] }""");

        // The null entry is dropped rather than kept as a gap, so the ids read 1, 2. The log
        // counts rows from 1, which makes the entry at index 1 "row 2".
        Assert.Equal(new[] { 1, 2 }, artResourceConfig.Instance!.DataList.Select(r => r.id));
        Assert.Contains(_game.Errors, e => e.Contains("DataConfig/artResourceConfig") && e.Contains("row 2"));
    }

    /// <summary>
    /// Each manager's lookup keeps the first row of a repeated id and names the repeat once; the repeat
    /// is not read at all (its cells are damaged here, and reading them would log more).
    /// </summary>
    [Theory]
    [InlineData("levelConfig", "level", "row")]
    [InlineData("languageConfig", "text", "text")]
    [InlineData("CharacterConfig", "character", "row")]
    [InlineData("artResourceConfig", "art", "picture")]
    public void A_repeated_id_keeps_the_first_row_and_the_log_names_the_repeat(string table, string idName, string kept)
    {
        int id, row;
        // Each case repeats an id already in the fixture and notes the row the log should name,
        // counted from 1. After Add that is the new count: four levels plus one gives "row 5
        // repeats level id 1002". For characters, inserting at index 4 gives row 5.
        switch (table)
        {
            case "levelConfig":
                id = 1002;
                _game.Levels.Add(new levelItem { id = id, character = "x", step = 1, talk = "x", startTalk = "x", endTalk = "x", trigger = "", tip = "x", deathPeople = "x" });
                row = _game.Levels.Count;
                break;
            case "languageConfig":
                id = 3002;
                _game.Texts.Add(new languageItem { id = id, ch = "again", en = "again", tw = "again" });
                row = _game.Texts.Count;
                break;
            case "CharacterConfig":
                id = 2003;
                _game.Characters.Insert(4, new CharacterItem { id = id, name = 9999, type = 9999, introduce = 9999, portrait = 77, death = "x", mark = "again" });
                row = 5;
                break;
            default:
                id = 6001;
                _game.Art.Add(new artResourceItem { id = id, texture = "again" });
                row = _game.Art.Count;
                break;
        }

        // The rows must be changed before this call, because the managers build their lookups from
        // the tables during the start.
        _game.Boot();

        // The whole error list is compared, so a second message of any kind fails the test too.
        Assert.Equal(new[] { $"DataConfig/{table}: row {row} repeats {idName} id {id}; the first {kept} with that id is kept" }, _game.Errors);
        var levels = Game.LevelManager.Instance;
        // All four managers are checked in every case, so a repeat in one table must not disturb
        // the others. The highest level stays 4 even when the level table has five rows.
        Assert.Equal((4, 2), (levels.maxLevel, levels.levelInfo[1002].character.Count));
        Assert.Equal(Fixtures.Text(3002, "ch"), LanguageManager.Instance.languageInfo[3002].ch);
        var characters = Game.CharacterManager.Instance;
        Assert.Equal(Fixtures.AnimalNames, characters.characterList.Select(c => c.mark));
        Assert.Equal("pig", characters.characterInfo[2003].mark);
        Assert.Equal("portrait_cat", ArtResourceManager.Instance.GetResourceUrl(6001));
    }
}
