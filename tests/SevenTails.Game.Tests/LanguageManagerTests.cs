/*
 * Checks how the text table is loaded, how one id or a list of ids becomes text, and how a
 * language change is stored and announced. Most tests start from BootText, which gives a ready
 * LanguageManager; those about start-up call CreateSceneComponents and Frame themselves, because
 * the state between the two is what they look at. Rows and settings are changed before the manager
 * starts. Logged errors collect in _game.Errors, which several tests compare exactly.
 */
using SevenTails.Game.Data;
using Xunit;

namespace SevenTails.Game.Tests;

public class LanguageManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so no settings,
    /// rows or logged errors carry over.
    /// </summary>
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    static string Ch(int id) => Fixtures.Text(id, "ch");

    [Fact]
    public void Texts_answer_in_the_language_read_at_start_once_the_first_frame_has_run()
    {
        _game.WriteContent();
        _game.Settings.SetString("language", "en");
        _game.CreateSceneComponents();
        var language = LanguageManager.Instance;

        Assert.False(language.IsFinishiInit());
        Assert.False(language.IsReadyMain());
        Assert.Null(language.GetString(3001));

        _game.Frame();
        Assert.True(language.IsFinishiInit());
        Assert.True(language.IsReadyMain());
        Assert.Equal("en", language.curLanguage);
        Assert.Equal(new[] { "ch", "en", "tw" }, language.languageType);
        Assert.Equal("en3001", language.GetString(3001));
        Assert.Empty(_game.Errors);
    }

    /// <summary>
    /// Commas split ids within a group and semicolons split groups. A piece that is no number is
    /// left out and the rest keep their order. Without commas, "3001;3002;3003" gives just its
    /// first two texts and logs nothing, while the trailing semicolon in "3001,3002;" counts as one
    /// unreadable piece.
    /// </summary>
    [Theory]
    [InlineData("3001,3002;3003,3004", new[] { 3001, 3002, 3003, 3004 }, 0)]
    [InlineData("3001;3002;3003", new[] { 3001, 3002 }, 0)]
    [InlineData("3001,3002;", new[] { 3001, 3002 }, 1)]
    [InlineData("3001,x;3003,3004", new[] { 3001, 3003, 3004 }, 1)]
    [InlineData("x,3002;3003,y", new[] { 3003 }, 2)]
    public void A_list_of_text_ids_gives_its_texts_in_order_and_logs_the_whole_content_for_each_piece_that_is_no_number(
        string content, int[] ids, int loggedTimes)
    {
        var language = _game.BootText();

        Assert.Equal(ids.Select(Ch), language.GetString(content));
        // Repeating the content zero times gives an empty list, so the rows with 0 also prove that
        // nothing was logged.
        Assert.Equal(Enumerable.Repeat(content, loggedTimes), _game.Errors);
    }

    /// <summary>
    /// An unknown id inside a list throws, unlike a single unknown id, which is answered with the
    /// id itself. When nothing is thrown, Record.Exception returns null and the type check fails.
    /// </summary>
    [Theory]
    [InlineData("3001")]
    [InlineData("3001;x")]
    [InlineData("3001,3002;3003")]
    [InlineData("3001,9999")]
    [InlineData("9999;3001")]
    public void Other_malformed_lists_and_unknown_ids_are_raised_to_the_caller(string content)
    {
        var language = _game.BootText();

        var ex = Record.Exception(() => language.GetString(content));
        Assert.True(ex is FormatException or KeyNotFoundException, ex?.ToString());
    }

    [Fact]
    public void An_id_the_table_lacks_shows_as_the_id_logged_once_but_a_language_that_is_no_code_answers_no_text()
    {
        var language = _game.BootText();
        Assert.Equal("9999", language.GetString(9999));
        Assert.Equal("9999", language.GetString(9999));
        Assert.Single(_game.Errors, e => e.Contains("text 9999 is not in the text table"));

        language.curLanguage = "fr";
        Assert.Null(language.GetString(3001));
        Assert.Null(language.GetString(9999));
        Assert.Equal(new string?[] { null, null }, language.GetString("3001,3002"));
    }

    /// <summary>
    /// With the order ch, en, tw, position 3 wraps to 0 and 7 to 1. Negative positions do not count
    /// backwards: both -1 and -2 give the last language, tw.
    /// </summary>
    [Theory]
    [InlineData(1, "en")]
    [InlineData(2, "tw")]
    [InlineData(3, "ch")]
    [InlineData(-1, "tw")]
    [InlineData(-2, "tw")]
    [InlineData(7, "en")]
    public void Changing_language_wraps_the_position_stores_the_code_and_tells_each_listener_once_in_order(int position, string code)
    {
        var language = _game.BootText();
        var told = new List<string>();
        // The listeners read curLanguage when called, so the list also proves that the language is
        // switched before they are told.
        language.languageChange += () => told.Add($"first:{language.curLanguage}");
        language.languageChange += () => told.Add($"second:{language.curLanguage}");

        language.ChangeLanguage(position);

        Assert.Equal(code, language.curLanguage);
        Assert.Equal(new[] { $"first:{code}", $"second:{code}" }, told);
        _game.Restart();
        Assert.Equal(code, _game.Settings.GetString("language"));
    }

    [Fact]
    public void A_listener_that_fails_is_logged_and_the_later_listeners_are_still_told()
    {
        var language = _game.BootText();
        bool laterTold = false;
        language.languageChange += () => throw new InvalidOperationException("broken listener");
        language.languageChange += () => laterTold = true;

        language.ChangeLanguage(1);

        Assert.True(laterTold);
        Assert.Contains(_game.Errors, e => e.Contains("broken listener"));
    }

    [Fact]
    public void A_repeated_text_id_is_logged_with_its_row_and_the_first_text_is_kept()
    {
        // The repeated row is appended last, so its number in the message equals the row count,
        // counted from 1.
        _game.Texts.Add(new languageItem { id = 3001, ch = "again", en = "again", tw = "again" });

        var language = _game.BootText();

        Assert.True(language.IsReadyMain());
        Assert.Equal(Ch(3001), language.GetString(3001));
        Assert.Contains(_game.Errors, e => e.Contains("DataConfig/languageConfig") && e.Contains($"row {_game.Texts.Count}") && e.Contains("3001"));
    }

    [Fact]
    public void Without_its_table_the_manager_never_reports_ready()
    {
        // WriteContent is not called here, so the manager starts with no table to read.
        _game.CreateSceneComponents();
        var language = LanguageManager.Instance;
        _game.Frame();

        Assert.False(language.IsFinishiInit());
        Assert.False(language.IsReadyMain());
        Assert.Contains(_game.Errors, e => e.Contains("text table") && e.Contains("DataConfig/languageConfig"));
    }
}
