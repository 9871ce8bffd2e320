/*
 * Checks how the character table, the language texts and the stored death counts come together in
 * the character manager. Tests first change the fixture's tables or settings where needed, then
 * boot the game and question the manager. What must survive a restart is checked by restarting the
 * fixture, booting again and reading the counts from the manager fetched anew.
 */
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using Xunit;

namespace SevenTails.Game.Tests;

public class CharacterManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// tables or settings.
    /// </summary>
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Booting is left to each test rather than the constructor, because table edits must be in
    /// place before the tables are loaded.
    /// </summary>
    CharacterManager Boot()
    {
        _game.Boot();
        return CharacterManager.Instance;
    }

    /// <summary>
    /// Row 2000 is the answer for nobody. "Cat" and "1" are here because a case-blind or numeric
    /// enum parse would accept them.
    /// </summary>
    [Theory]
    [InlineData("cat", 2001)]
    [InlineData("rabbit", 2007)]
    [InlineData("Cat", 2000)]
    [InlineData("none", 2000)]
    [InlineData("", 2000)]
    [InlineData(null, 2000)]
    [InlineData("1", 2000)]
    public void A_name_stands_for_its_character_exactly_and_anything_else_for_nobody(string? name, int id)
    {
        var characters = Boot();

        Assert.Equal(id, characters.GetCharacter(name).id);
        characters.curCharacter = name;
        Assert.Equal(id, characters.Character.id);
    }

    [Fact]
    public void A_character_row_becomes_a_record_with_its_texts_and_pictures()
    {
        var fox = Boot().GetCharacter("fox");

        // The fox is row 4, so its name, type and introduction are texts 5004, 5104 and 5204.
        Assert.Equal(
            (2004, Fixtures.Text(5004, "ch"), 6, Fixtures.Text(5104, "ch"), Fixtures.Text(5204, "ch"), "portrait_fox", "fox"),
            (fox.id, fox.name, fox.age, fox.type, fox.introduce, fox.portrait, fox.mark));
        Assert.Equal(new[] { "death_fox_1", "death_fox_2" }, fox.death);
        Assert.Equal(Enumerable.Range(2000, 8), CharacterManager.Instance.characterList.Select(c => c.id));
        Assert.Equal(new string?[] { null }, CharacterManager.Instance.GetCharacter("none").death); // 10000: no picture, not logged
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_new_player_has_no_death_for_any_character_and_the_first_row_has_no_record()
    {
        var characters = Boot();

        // The first name, the one for nobody, is skipped; the others must come in the same order,
        // each at 0.
        Assert.Equal(Fixtures.AnimalNames.Skip(1).Select(n => KeyValuePair.Create(n, 0)), characters.recordList);
    }

    [Fact]
    public void Each_recorded_death_is_counted_stored_and_read_back_at_the_next_start()
    {
        var characters = Boot();

        characters.Record([AnimalType.fox, AnimalType.otter]);
        Assert.Equal((1, 1), (_game.Settings.GetInt("fox"), _game.Settings.GetInt("otter")));
        // Counts add to the earlier call, and a repeated animal counts each time: fox 1 + 1 = 2,
        // otter 1 + 2 = 3.
        characters.Record([AnimalType.fox, AnimalType.otter, AnimalType.otter]);
        Assert.Equal((2, 3), (characters.recordList["fox"], characters.recordList["otter"]));

        _game.Restart();
        characters = Boot();
        Assert.Equal((2, 3, 0), (characters.recordList["fox"], characters.recordList["otter"], characters.recordList["cat"]));
    }

    [Fact]
    public void A_death_count_at_the_largest_number_stays_there()
    {
        Boot();
        // The count is stored before the restart so that the next boot loads it. The first of
        // three deaths reaches the maximum and the other two must leave it there, where plain
        // addition would wrap to a negative number.
        _game.Settings.SetInt("fox", int.MaxValue - 1);
        _game.Restart();
        var characters = Boot();

        characters.Record([AnimalType.fox, AnimalType.fox, AnimalType.fox]);

        Assert.Equal((int.MaxValue, int.MaxValue), (characters.recordList["fox"], _game.Settings.GetInt("fox")));
    }

    [Fact]
    public void Nobody_in_a_death_list_is_logged_and_the_others_are_still_counted()
    {
        var characters = Boot();

        // The two entries that name no character stand between valid ones, so the squirrel's count
        // shows that the loop goes on past them; each adds one error.
        characters.Record([AnimalType.pig, AnimalType.none, (AnimalType)12, AnimalType.squirrel]);

        Assert.Equal((1, 1), (_game.Settings.GetInt("pig"), _game.Settings.GetInt("squirrel")));
        Assert.False(_game.Settings.HasKey("none"));
        Assert.Equal(2, _game.Errors.Count);
    }

    [Fact]
    public void A_language_change_gives_the_same_characters_in_the_new_language_and_keeps_the_death_counts()
    {
        var characters = Boot();
        characters.Record([AnimalType.cat]);

        LanguageManager.Instance.ChangeLanguage(2);

        // The manager fetched before the change is still used, but the record is looked up again
        // to get the new texts. A count of 8 shows that the list was rebuilt, not appended to.
        var cat = characters.GetCharacter("cat");
        Assert.Equal((2001, Fixtures.Text(5001, "tw"), Fixtures.Text(5201, "tw")), (cat.id, cat.name, cat.introduce));
        Assert.Equal(8, characters.characterList.Count);
        Assert.Equal(1, characters.recordList["cat"]);
    }

    [Fact]
    public void A_text_or_picture_list_the_tables_cannot_give_is_logged_with_its_row_and_the_character_still_loads()
    {
        // Index 3 is row 2003, the pig. The bad name id gives a null name, while the single
        // unreadable entry "x" empties the whole picture list.
        _game.Characters[3].name = 9999;
        _game.Characters[3].death = "6131;x";

        var pig = Boot().GetCharacter("pig");

        Assert.Null(pig.name);
        Assert.Empty(pig.death);
        Assert.Equal(Fixtures.Text(5103, "ch"), pig.type);
        Assert.Contains(_game.Errors, e => e.Contains("DataConfig/CharacterConfig") && e.Contains("row 2003") && e.Contains("name"));
        Assert.Contains(_game.Errors, e => e.Contains("row 2003") && e.Contains("death"));
    }
}
