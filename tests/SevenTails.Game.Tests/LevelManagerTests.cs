/*
 * Tests LevelManager on its own, without windows, over the fixture tables and the settings held by
 * TestGame. A test first puts table rows or stored settings in place, then calls Boot, and only
 * then works with the manager, because start-up is when rows and settings are read. Play follows a
 * fixed order: set SelectLevel, call Init, call StepFinish until it returns true, then
 * LevelSuccessful. Restart followed by another Boot shows what survives in the settings.
 * ValueComparer, at the end, lets one theory compare lists and tuples of lists.
 */
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using Xunit;

namespace SevenTails.Game.Tests;

public class LevelManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// tables and settings, and Dispose releases them afterwards.
    /// </summary>
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Expected texts are looked up in the fixture by id, in the language the booted game starts
    /// in.
    /// </summary>
    static string Ch(int id) => Fixtures.Text(id, "ch");

    /// <summary>
    /// The instance is fetched after the boot, so a test that restarts should use the value
    /// returned here and not a reference from before.
    /// </summary>
    LevelManager Boot()
    {
        _game.Boot();
        return LevelManager.Instance;
    }

    /// <summary>Plays level <paramref name="level"/> through all its steps to the end of its closing dialogue.</summary>
    static void Win(LevelManager levels, int level)
    {
        // The selection must be set before Init, which takes it as the level being played.
        levels.SelectLevel = level;
        levels.Init();
        // The call does the work, so the body is empty. With three steps it returns false, false,
        // true.
        while (!levels.StepFinish()) { }
        levels.LevelSuccessful();
    }

    [Fact]
    public void A_first_run_starts_with_no_finished_level_and_full_stamina()
    {
        var levels = Boot();

        Assert.Empty(levels.levelSchedule.isFinish);
        Assert.Equal(20, levels.Hp);
        Assert.Equal(4, levels.maxLevel);
        // Starting the game must not write a schedule; the key appears only with a newly finished
        // level.
        Assert.False(_game.Settings.HasKey("levelSchedule"));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_level_row_becomes_a_record_with_its_texts_in_the_current_language()
    {
        var levels = Boot();
        levels.SelectLevel = 1;

        var level = levels.Level;
        Assert.Equal(1001, level.id);
        Assert.Equal(2, level.step);
        Assert.Equal(new[] { AnimalType.cat, AnimalType.dog, AnimalType.rabbit }, level.character);
        Assert.Equal(new[] { Ch(101), Ch(102), Ch(103), Ch(104) }, level.talk);
        Assert.Equal(new[] { AnimalType.rabbit, AnimalType.dog }, level.startTalkC);
        Assert.Equal(new[] { Ch(111), Ch(112) }, level.startTalkT);
        Assert.Equal(new[] { AnimalType.cat, AnimalType.dog }, level.endTalkC);
        Assert.Equal(new[] { Ch(121), Ch(122) }, level.endTalkT);
        Assert.Equal("Scissor;Woodpecker", level.trigger);
        Assert.Equal(new[] { "tip_7011", "tip_7012" }, level.tips);
        Assert.Equal(new[] { AnimalType.cat }, level.deathPeople);

        levels.SelectLevel = 3; // one step, its two texts given without ","
        Assert.Equal(new[] { Ch(301), Ch(302) }, levels.Level.talk);
        Assert.Equal(new[] { AnimalType.none }, levels.Level.deathPeople);
    }

    [Fact]
    public void A_dialogue_text_or_hint_picture_the_tables_lack_gives_an_empty_entry_and_the_level_still_loads()
    {
        // Each pair is a character number and a text id. Text 999 and picture 8888 are not in the
        // tables, while the entries beside them are.
        _game.Levels[0].startTalk = "7,111;2,999";
        _game.Levels[0].tip = "7011;8888";
        var levels = Boot();
        levels.SelectLevel = 1;

        // A missing text leaves "" and a missing picture leaves null instead of being dropped, so
        // the entries stay lined up with their speakers and steps.
        Assert.Equal(new[] { Ch(111), "" }, levels.Level.startTalkT);
        Assert.Equal(new[] { "tip_7011", null }, levels.Level.tips);
        Assert.Equal(new[] { "Index was outside:999", "8888" }, _game.Errors);
    }

    /// <summary>
    /// Each row holds a field of the level table, a damaged cell, how to read the result, and the
    /// value expected. The neutral value depends on the field: "character" drops entries it cannot
    /// use, so "1;x;9" leaves the cat; "startTalk" drops "oops" but keeps "9,112" with speaker
    /// none; "tip" keeps a null in place; "talk" becomes empty as a whole if one text is missing or
    /// a pair is incomplete.
    /// </summary>
    public static TheoryData<string, string, Func<LevelInfo, object>, object> DamagedCells => new()
    {
        { "character", "1;x;9", l => l.character, new[] { AnimalType.cat } },
        { "deathPeople", "3;x", l => l.deathPeople, new[] { AnimalType.pig } },
        { "deathPeople", "", l => l.deathPeople, new[] { AnimalType.none } },
        { "startTalk", "7,111;oops;9,112", l => (l.startTalkC, l.startTalkT), (new List<AnimalType> { AnimalType.rabbit, AnimalType.none }, new List<string?> { Ch(111), Ch(112) }) },
        { "tip", "7011;x", l => l.tips, new[] { "tip_7011", null } },
        { "talk", "101,102;999,104", l => l.talk, Array.Empty<string>() },
        { "talk", "101,102;103", l => l.talk, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(DamagedCells))]
    public void A_cell_that_cannot_be_read_is_logged_with_its_row_and_field_and_gives_a_neutral_value(
        string field, string cell, Func<LevelInfo, object> read, object expected)
    {
        var row = _game.Levels[0];
        // The field is set by name through reflection, before the boot that parses the row.
        typeof(levelItem).GetField(field)!.SetValue(row, cell);

        var levels = Boot();
        levels.SelectLevel = 1;

        Assert.Equal(expected, read(levels.Level), new ValueComparer());
        // The message must let someone find the cell: table, level id and field name.
        Assert.Contains(_game.Errors, e => e.Contains("DataConfig/levelConfig") && e.Contains("row 1001") && e.Contains(field));
        levels.SelectLevel = 2;
        Assert.Equal(3, levels.Level.step); // the other levels are untouched
    }

    [Fact]
    public void A_repeated_level_id_keeps_the_first_row_and_counts_each_level_once()
    {
        // A fifth row reuses id 1002 with 9 steps. The first 1002 has 3, so the step count below
        // tells which row was kept.
        _game.Levels.Add(new levelItem { id = 1002, character = "1", step = 9, talk = "101,102", startTalk = "1,111", endTalk = "1,121", trigger = "X", tip = "7011", deathPeople = "0" });

        var levels = Boot();

        Assert.Equal(4, levels.maxLevel);
        levels.SelectLevel = 2;
        Assert.Equal(3, levels.Level.step);
        // The duplicate is reported by its position in the table, since its id alone would point
        // at two rows.
        Assert.Contains(_game.Errors, e => e.Contains("row 5") && e.Contains("1002"));
    }

    /// <summary>
    /// Level select writes the selection and the current level when it comes in, while the level it
    /// left may still be ending: the win counts for the level that was played.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 4, 2, "pig;squirrel")] // level 2 newly won: its deaths, not level 4's
    [InlineData(2, 1, 3, 2, "")]             // a replay of level 1 unlocks nothing, whatever is selected now
    public void A_win_records_the_level_that_was_played_not_the_one_selected_since(int finished, int played, int selectedSince, int finishedAfter, string deaths)
    {
        // The schedule is written before the boot so that it is read as a stored one; finished = 2
        // gives {"isFinish":[true,true]}.
        _game.Settings.SetString("levelSchedule", "{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", finished)) + "]}");
        var levels = Boot();
        levels.SelectLevel = played;
        levels.Init();
        while (!levels.StepFinish()) { }
        // Both values are overwritten between the last step and the win, as level selection would
        // do it. The win has to rely on the level that Init started.
        levels.SelectLevel = selectedSince;
        levels.curLevel = selectedSince;

        levels.LevelSuccessful();

        // With one level finished, winning level 2 makes the count 2. With two finished, a replay
        // of level 1 leaves it at 2, although level 3 is selected by then.
        Assert.Equal(finishedAfter, levels.levelSchedule.isFinish.Count);
        Assert.Equal(played, levels.curLevel);
        string[] dead = deaths.Length == 0 ? [] : deaths.Split(';');
        // All seven characters are checked, so a death counted for the wrong level shows up as
        // well as a missing one.
        foreach (var animal in new[] { "cat", "dog", "pig", "fox", "squirrel", "otter", "rabbit" })
            Assert.Equal(dead.Contains(animal) ? 1 : 0, _game.Settings.GetInt(animal, 0));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(19, 19)]
    [InlineData(20, 20)]
    [InlineData(25, 20)]
    public void Stamina_is_kept_within_0_and_20_and_stored_and_the_next_start_reads_it(int written, int kept)
    {
        var levels = Boot();

        levels.Hp = written;

        Assert.Equal(kept, levels.Hp);
        Assert.Equal(kept, _game.Settings.GetInt("Hp"));
        // The second boot reads the settings again, which shows that the clamped value was stored
        // and not just held in memory.
        _game.Restart();
        Assert.Equal(kept, Boot().Hp);
    }

    [Fact]
    public void A_stored_stamina_out_of_range_is_clamped_when_the_level_is_prepared()
    {
        _game.Settings.SetInt("Hp", 99);

        Assert.Equal(20, Boot().Hp);
        // The corrected value is also written back, so 99 does not stay in the settings.
        Assert.Equal(20, _game.Settings.GetInt("Hp"));
    }

    [Fact]
    public void A_watched_video_adds_5_stamina_up_to_full()
    {
        var levels = Boot();
        levels.Hp = 12;
        // 12 becomes 17; the second reward would give 22 and is cut to 20.
        levels.GetReward();
        Assert.Equal(17, levels.Hp);
        levels.GetReward();
        Assert.Equal(20, _game.Settings.GetInt("Hp"));
    }

    [Fact]
    public void Steps_advance_to_the_last_one_which_solves_the_level()
    {
        var levels = Boot();
        levels.SelectLevel = 2;
        levels.Init();
        // The names come in step order, one for each of the level's three steps.
        Assert.Equal(new[] { "Fishbowl", "Mirror", "FoxTail" }, levels.GetTiggerName());

        // The list starts with the state before any call. Two calls move on to steps 2 and 3, the
        // third solves the level without moving the step, and a fourth gives the same answer
        // again.
        var steps = new List<(bool Solved, int Step)> { (false, levels.curStep) };
        for (int i = 0; i < 4; i++) steps.Add((levels.StepFinish(), levels.curStep));

        Assert.Equal(new[] { (false, 1), (false, 2), (false, 3), (true, 3), (true, 3) }, steps);
        Assert.True(levels.isSucceed);
    }

    [Fact]
    public void The_hint_picture_follows_the_step_and_pages_seen_are_recorded_once()
    {
        var levels = Boot();
        levels.SelectLevel = 2;
        levels.Init();
        levels.StepFinish();
        Assert.Equal("tip_7022", levels.GetTipsIcon());

        // Pages are kept in the order they were first seen, so the second 0 adds nothing and the
        // list does not become 0, 2, 0.
        levels.RecordTalk(0);
        levels.RecordTalk(2);
        levels.RecordTalk(0);
        Assert.Equal(new[] { 0, 2 }, levels.talkRecord);
    }

    [Fact]
    public void The_selected_level_never_passes_the_last_and_the_next_level_after_the_last_is_the_last()
    {
        var levels = Boot();
        levels.SelectLevel = levels.maxLevel + 5;
        Assert.Equal(4, levels.SelectLevel);

        levels.SelectLevel = 1;
        levels.Init();
        levels.StepFinish();
        levels.RecordTalk(1);
        levels.NextLevel();
        // Going on moves the selection and the current level together, and clears the step, the
        // solved flag and the pages seen from the level before.
        Assert.Equal((2, 2, 1, false), (levels.SelectLevel, levels.curLevel, levels.curStep, levels.isSucceed));
        Assert.Empty(levels.talkRecord);

        levels.SelectLevel = 4;
        levels.Init();
        levels.NextLevel();
        Assert.Equal((4, 4), (levels.SelectLevel, levels.curLevel));
    }

    [Theory]
    [InlineData(0, 1, """{"isFinish":[true]}""")]
    [InlineData(2, 3, """{"isFinish":[true,true,true]}""")]
    [InlineData(5, 2, null)]
    public void Winning_a_level_for_the_first_time_grows_the_stored_schedule_and_a_replay_stores_nothing(int finished, int won, string? stored)
    {
        var levels = Boot();
        // These entries go into the list in memory only. That is why a replay leaves the stored
        // key absent, while a new win writes the whole list.
        for (int i = 0; i < finished; i++) levels.levelSchedule.isFinish.Add(true);

        Win(levels, won);

        Assert.Equal(stored ?? "absent", _game.Settings.GetString("levelSchedule", "absent"));
        // A new win extends the list to the level won; a replay of level 2 with five finished
        // leaves five.
        Assert.Equal(Math.Max(finished, won), levels.levelSchedule.isFinish.Count);
        if (stored is null) Assert.All(Fixtures.AnimalNames.Skip(1), name => Assert.False(_game.Settings.HasKey(name)));
        Assert.Contains("Successful", _game.Infos);
        Assert.Contains(_game.Audio.OneShots, s => s.Clip == "成功界面");
    }

    [Fact]
    public void Finished_levels_survive_a_restart()
    {
        var levels = Boot();
        Win(levels, 1);
        Win(levels, 2);

        _game.Restart();
        Assert.Equal(new[] { true, true }, Boot().levelSchedule.isFinish);
    }

    [Theory]
    [InlineData(1, new[] { "cat" }, false)]
    [InlineData(2, new[] { "pig", "squirrel" }, false)]
    [InlineData(3, new string[0], true)]
    [InlineData(4, new[] { "otter" }, false)]
    public void A_newly_finished_level_counts_one_death_for_each_character_who_dies_in_it(int level, string[] dead, bool nobody)
    {
        var levels = Boot();
        // The levels before this one are marked finished, so the win counts as a new one;
        // otherwise no death would be recorded.
        for (int i = 1; i < level; i++) levels.levelSchedule.isFinish.Add(true);

        Win(levels, level);

        foreach (var name in Fixtures.AnimalNames.Skip(1))
            Assert.Equal(dead.Contains(name) ? 1 : 0, _game.Settings.GetInt(name));
        // The log line is expected only for level 3, the one in which nobody dies.
        Assert.Equal(nobody, _game.Infos.Contains("no animal die"));
    }

    [Fact]
    public void A_replayed_level_counts_no_death_again()
    {
        var levels = Boot();
        Win(levels, 1);
        // The second win finds level 1 already in the schedule, so neither the cat's count nor the
        // list grows.
        Win(levels, 1);

        Assert.Equal(1, _game.Settings.GetInt("cat"));
        Assert.Equal("""{"isFinish":[true]}""", _game.Settings.GetString("levelSchedule"));
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON of the wrong shape, a null list, a misspelt key
    /// and entries of the wrong type. A misspelt key has to count as damage too, or the player's
    /// progress would silently read as none.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("null")]
    [InlineData("""{"isFinish":null}""")]
    [InlineData("""{"isFinsh":[true,true]}""")]
    [InlineData("""{"isFinish":[1,2]}""")]
    [InlineData("[true,true]")]
    [InlineData("")]
    public void A_stored_schedule_that_cannot_be_read_is_kept_aside_and_left_alone_until_a_level_is_newly_finished(string damaged)
    {
        _game.Settings.SetString("levelSchedule", damaged);

        var levels = Boot();

        Assert.Empty(levels.levelSchedule.isFinish);
        // The text is copied under a second key and the first is left as it was, so merely
        // starting the game loses nothing.
        Assert.Equal(damaged, _game.Settings.GetString("levelSchedule.damaged", "absent"));
        Assert.Equal(damaged, _game.Settings.GetString("levelSchedule", "absent"));
        Assert.Contains(_game.Errors, e => e.Contains("\"levelSchedule\" cannot be read") && e.Contains("levelSchedule.damaged"));

        // The first new win replaces the damaged schedule with a valid one; the copy must outlive
        // that write.
        Win(levels, 1);
        Assert.Equal("""{"isFinish":[true]}""", _game.Settings.GetString("levelSchedule"));
        Assert.Equal(damaged, _game.Settings.GetString("levelSchedule.damaged", "absent"));
    }

    [Fact]
    public void The_level_test_marks_every_level_finished_storing_after_each_and_records_no_death()
    {
        // Range(5, 6) yields 5 to 10, which brings the four fixture levels to ten. Four are then
        // marked finished, so the call has six left to add.
        _game.Levels.AddRange(Enumerable.Range(5, 6).Select(Fixtures.PlainLevel));
        var levels = Boot();
        for (int i = 0; i < 4; i++) levels.levelSchedule.isFinish.Add(true);

        levels.LevelTest();

        Assert.Equal(10, levels.levelSchedule.isFinish.Count);
        Assert.Equal("{\"isFinish\":[" + string.Join(",", Enumerable.Repeat("true", 10)) + "]}", _game.Settings.GetString("levelSchedule"));
        Assert.All(Fixtures.AnimalNames.Skip(1), name => Assert.False(_game.Settings.HasKey(name)));
    }

    [Fact]
    public void A_language_change_rebuilds_the_texts_and_keeps_the_play_state()
    {
        var levels = Boot();
        levels.SelectLevel = 2;
        levels.Init();
        levels.StepFinish();
        levels.RecordTalk(0);
        levels.Hp = 7;

        // Index 1 selects English, as the expected texts show. The step, page and stamina set
        // above differ from their starting values, so a reset during the rebuild would be noticed.
        LanguageManager.Instance.ChangeLanguage(1);

        // talk holds two texts per step, so index 2 is the first text of step 2, the step being
        // played.
        Assert.Equal(Fixtures.Text(203, "en"), levels.Level.talk[2]);
        Assert.Equal(new[] { Fixtures.Text(211, "en") }, levels.Level.startTalkT);
        Assert.Equal(new[] { Fixtures.Text(221, "en") }, levels.Level.endTalkT);
        Assert.Equal((2, 2, 7, 4), (levels.curLevel, levels.curStep, levels.Hp, levels.maxLevel));
        Assert.Equal(new[] { 0 }, levels.talkRecord);
    }
}

/// <summary>Compares lists and tuples of lists by their elements.</summary>
sealed class ValueComparer : IEqualityComparer<object>
{
    /// <summary>
    /// Elements are compared in order with their default equality, so an array equals a List with
    /// the same content. The "new" is there because the name hides the static object.Equals.
    /// </summary>
    public new bool Equals(object? x, object? y) => Flatten(x).SequenceEqual(Flatten(y));
    /// <summary>
    /// A constant is valid, if slow, for hashing: equal values must share a hash, and an array and
    /// a List with the same elements would not do so by default.
    /// </summary>
    public int GetHashCode(object obj) => 0;

    /// <summary>
    /// A "|" goes before each tuple item, so ([a], [b]) gives | a | b and cannot match ([a, b],
    /// []), which gives | a b |. Strings are kept whole, not split into characters. Tuples are
    /// opened at any depth, but a list inside a list stays a single element.
    /// </summary>
    static IEnumerable<object?> Flatten(object? value) => value switch
    {
        System.Runtime.CompilerServices.ITuple t => Enumerable.Range(0, t.Length).SelectMany(i => Flatten(t[i]).Prepend("|")),
        System.Collections.IEnumerable e and not string => e.Cast<object?>(),
        _ => new[] { value },
    };
}
