using SevenTails.ContentBuilder.Art;
using SevenTails.ContentBuilder.Ui;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>Which pictures share atlas pages: a numbered set is on pages of its own, everything else together.</summary>
public class AtlasSetTests
{
    static Raster Picture(string name, int size = 40) => new(name, size, size, new byte[size * size * 4], size, size);

    [Fact]
    public void A_numbered_set_gets_pages_of_its_own_and_everything_else_is_packed_together()
    {
        var pictures = new[]
        {
            "btn_round_blue", "tip_1001_1", "tip_1001_2", "tip_1002_1", "death_cat_1", "death_cat_3", "death_cat_x",
            "card_2", "icon_", "dialog_box", "talk_cat", "talk_cat_happy", "talk_cat_smug", "talk_dog",
        }.Select(n => Picture(n)).ToList();

        var (pages, at) = UiStage.PackBySet(pictures);

        Assert.Equal(4, pages.Count);
        int Page(string name) => at[name].Page;
        Assert.Equal(Page("tip_1001_1"), Page("tip_1001_2"));
        Assert.Equal(Page("death_cat_1"), Page("death_cat_3"));
        // One friend's dialogue faces are together, on a page of their own.
        Assert.Equal(Page("talk_cat"), Page("talk_cat_happy"));
        Assert.Equal(Page("talk_cat"), Page("talk_cat_smug"));
        Assert.Equal(4, new[] { Page("tip_1001_1"), Page("death_cat_1"), Page("talk_cat"), Page("dialog_box") }.Distinct().Count());
        // A set of one, a name whose last part is not a number, and a name ending in "_" stay with the shared pictures.
        foreach (var shared in new[] { "btn_round_blue", "tip_1002_1", "death_cat_x", "card_2", "icon_", "talk_dog" })
            Assert.Equal(Page("dialog_box"), Page(shared));

        // Same pictures, same pages: the content build stays byte for byte the same.
        var (again, atAgain) = UiStage.PackBySet(pictures.AsEnumerable().Reverse().ToList());
        Assert.Equal(pages.Select(p => (p.Width, p.Height)), again.Select(p => (p.Width, p.Height)));
        Assert.Equal(at.OrderBy(kv => kv.Key, StringComparer.Ordinal), atAgain.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }
}
