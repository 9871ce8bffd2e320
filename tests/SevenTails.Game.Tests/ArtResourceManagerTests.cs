/*
 * Checks how art ids turn into picture names, singly and as a semicolon-separated list, and what
 * reaches the error log on the way. Each test has its own TestGame and may change its rows in
 * memory first. Create then writes the content out before it touches the manager's Instance, so a
 * row added after that call would not be in the written tables.
 */
using SevenTails.Game.Data;
using Xunit;

namespace SevenTails.Game.Tests;

public class ArtResourceManagerTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    ArtResourceManager Create()
    {
        _game.WriteContent();
        return ArtResourceManager.Instance;
    }

    [Theory]
    [InlineData(6001, "portrait_cat", null)]
    [InlineData(10000, null, null)]
    [InlineData(77, null, "77")]
    public void An_art_id_gives_its_picture_name_or_no_text_and_only_an_unexpected_absence_is_logged(int id, string? url, string? logged)
    {
        var art = Create();

        Assert.True(art.IsFinishiInit()); // built at creation, before any frame
        Assert.Equal(url, art.GetResourceUrl(id));
        // The whole error list is compared: 10000 must give null silently, while 77 gives null and
        // exactly one entry, the bare text "77".
        Assert.Equal(logged is null ? Array.Empty<string>() : new[] { logged }, _game.Errors);
    }

    [Theory]
    [InlineData("6001;10000;6002", new[] { "portrait_cat", null, "portrait_dog" })]
    [InlineData("6003", new[] { "portrait_pig" })]
    public void A_list_of_art_ids_gives_one_entry_per_id(string content, string?[] urls)
    {
        Assert.Equal(urls, Create().GetResourceUrl(content));
    }

    /// <summary>
    /// An empty part counts as no number either: "6001;" ends in one.
    /// </summary>
    [Theory]
    [InlineData("6001;x")]
    [InlineData("6001;")]
    [InlineData("")]
    public void A_list_part_that_is_no_number_is_raised(string content)
    {
        var art = Create();
        Assert.Throws<FormatException>(() => art.GetResourceUrl(content));
    }

    [Fact]
    public void A_repeated_art_id_is_logged_and_the_first_picture_is_kept()
    {
        // Added behind the existing 6001 row and before Create writes the table, so "portrait_cat"
        // is the first of the two.
        _game.Art.Add(new artResourceItem { id = 6001, texture = "another_cat" });

        var art = Create();

        Assert.True(art.IsFinishiInit());
        Assert.Equal("portrait_cat", art.GetResourceUrl(6001));
        Assert.Contains(_game.Errors, e => e.Contains("DataConfig/artResourceConfig") && e.Contains("6001"));
    }
}
