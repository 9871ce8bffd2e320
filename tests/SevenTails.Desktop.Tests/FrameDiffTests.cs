/*
 * Feeds FrameDiff and Occlusion small hand-made frames in a 400 x 300 window and compares the
 * answers with rectangles worked out by hand. Quads are listed from the bottom up, so a later
 * entry lies over an earlier one. The Changes rows go through Compare, with ByName deciding which
 * quads are equal, while the scattered boxes go straight in through Add. The Covers rows and the
 * strip go through Mark, after which Shows and Part answer by a quad's index.
 */
using SevenTails.Desktop.Rendering;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// The renderer's bookkeeping without a display: where two frames of quads differ, and which quads
/// an opaque one above hides. (The window tests draw such frames and compare their pixels.)
/// </summary>
public class FrameDiffTests
{
    static readonly PixelRect Full = new(0, 0, 400, 300);

    /// <summary>A quad of a frame: what it is (texture, colour, corners) as a name, and its box.</summary>
    public sealed record Quad(string Name, PixelRect Box);

    /// <summary>
    /// The first index is into the current frame and the second into the last one, the same order
    /// as the boxes given to Compare. Record equality takes in both name and box, so a quad that
    /// moved differs from its old self.
    /// </summary>
    readonly struct ByName(Quad[] now, Quad[] last) : IQuadMatch
    {
        public bool Same(int a, int b) => now[a] == last[b];
    }

    /// <summary>
    /// Static fields are initialised in the order they are written: Full must come before Back, and
    /// these quads before Start, or Start would hold nulls.
    /// </summary>
    static readonly Quad Back = new("back", Full), Red = new("red", new(50, 50, 20, 20)), Green = new("green", new(200, 50, 20, 20));
    static readonly Quad[] Start = [Back, Red, Green];

    /// <summary>
    /// Each row holds a name, the last frame, the current frame and the expected areas. The moved
    /// quad spans x 50 to 70 and then 60 to 80, y 50 to 70 and then 52 to 72, which join to 30 x 22
    /// at (50, 50). In the band row the old and new bands join to y 0 to 50, and the strips' areas
    /// take the ends, leaving x 70 to 330.
    /// </summary>
    public static TheoryData<string, Quad[], Quad[], PixelRect[]> Changes => new()
    {
        { "nothing changed", Start, Start, [] },
        { "a quad moved: where it was and where it is, joined", Start, [Back, Red with { Box = new(60, 52, 20, 20) }, Green], [new(50, 50, 30, 22)] },
        { "a quad gone", Start, [Back, Green], [new(50, 50, 20, 20)] },
        { "a quad drawn over the rest", Start, [.. Start, new Quad("new", new(100, 100, 30, 30))], [new(100, 100, 30, 30)] },
        // The red quad is matched a place further on; the green one is then new where it was.
        { "two quads change places in the order: one of them", Start, [Back, Green, Red], [new(200, 50, 20, 20)] },
        { "two far apart: two rectangles, not the box of both", Start, [Back, Red with { Name = "red2" }, Green with { Name = "green2" }], [new(50, 50, 20, 20), new(200, 50, 20, 20)] },
        { "a band dropping over two strips: three rectangles", [Back, new("l", new(0, 0, 60, 300)), new("r", new(340, 0, 60, 300)), new("band", new(0, 0, 400, 40))],
            [Back, new("l", new(0, 0, 70, 300)), new("r", new(330, 0, 70, 300)), new("band", new(0, 10, 400, 40))],
            [new(0, 0, 70, 300), new(70, 0, 260, 50), new(330, 0, 70, 300)] },
        { "a box past the window's edge: clipped to it", Start, [.. Start, new Quad("off", new(390, 290, 30, 30))], [new(390, 290, 10, 10)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_what_differs_is_marked_changed(string name, Quad[] last, Quad[] now, PixelRect[] expected)
    {
        var diff = new FrameDiff();
        diff.Compare(now.Select(q => q.Box).ToArray(), last.Select(q => q.Box).ToArray(), Full, new ByName(now, last));
        // Sorted so that the order of Areas does not matter; the expected rectangles in a row must
        // therefore be written by X, then Y.
        var got = diff.Areas.OrderBy(r => r.X).ThenBy(r => r.Y).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{name}: {string.Join(" ", got)}, expected {string.Join(" ", expected)}");
    }

    [Fact]
    public void Many_scattered_changes_are_gathered_into_a_few_rectangles_that_cover_them_and_do_not_overlap()
    {
        // The remainders scatter the boxes the same way on every run; number 1 is 13 x 10 at (37,
        // 53). The largest possible right and bottom edges, 397 and 292, stay within the window.
        var boxes = Enumerable.Range(0, 40).Select(i => new PixelRect(i * 37 % 380, i * 53 % 280, 12 + i % 7, 9 + i % 5)).ToArray();
        var diff = new FrameDiff();
        foreach (var b in boxes) diff.Add(b);
        var areas = diff.Areas;
        Assert.InRange(areas.Count, 1, FrameDiff.MaxAreas);
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
                Assert.False(areas[i].Intersects(areas[j]), $"{areas[i]} overlaps {areas[j]}");
        // Every pixel of every box lies in some area.
        foreach (var b in boxes)
        {
            // Adding up the intersections counts each pixel once only because the areas were just
            // shown not to overlap; otherwise a pixel counted twice could make up for a missing
            // one.
            long inside = areas.Sum(a => PixelRect.Intersect(a, b).Area);
            Assert.True(inside == b.Area, $"{b}: {inside} of its {b.Area} pixels are in the changed area");
        }
    }

    /// <summary>A quad's box, and the part of it that is opaque (empty for none).</summary>
    public sealed record Layer(PixelRect Box, PixelRect Opaque = default);

    static readonly Layer Backdrop = new(Full), Small = new(new(50, 50, 20, 20)), Cover = new(new(40, 40, 60, 60), new(40, 40, 60, 60));

    /// <summary>
    /// Each row gives the layers, how many are hidden and whether the window is fully covered.
    /// Halves at x 0 to 210 and 200 to 400 together hide the backdrop, and the first hides the
    /// small quad, so two. With the first half ending at 190, ten columns of backdrop still show
    /// and nothing is hidden.
    /// </summary>
    public static TheoryData<string, Layer[], int, bool> Covers => new()
    {
        { "a quad wholly under an opaque one", [Backdrop, Small, Cover], 1, false },
        { "a quad partly under it", [Backdrop, Small, Cover with { Box = new(60, 40, 60, 60), Opaque = new(60, 40, 60, 60) }], 0, false },
        { "a quad over the opaque one", [Backdrop, Cover, Small], 0, false },
        { "a quad under one whose opaque part is smaller than its box", [Backdrop, Small, Cover with { Opaque = new(60, 40, 40, 60) }], 0, false },
        { "a backdrop under two opaque halves that meet", [Backdrop, Small, new(new(0, 0, 210, 300), new(0, 0, 210, 300)), new(new(200, 0, 200, 300), new(200, 0, 200, 300))], 2, true },
        { "a backdrop under two opaque halves with a gap between them", [Backdrop, new(new(0, 0, 190, 300), new(0, 0, 190, 300)), new(new(200, 0, 200, 300), new(200, 0, 200, 300))], 0, false },
        { "everything under a cover of the whole window", [.. Start.Select(q => new Layer(q.Box)), new(Full, Full)], 3, true },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_quad_under_an_opaque_one_is_hidden(string name, Layer[] layers, int hidden, bool covered)
    {
        var occlusion = new Occlusion();
        occlusion.Mark(layers.Select(l => l.Box).ToArray(), layers.Select(l => l.Opaque).ToArray(), Full, out bool isCovered, out int isHidden);
        Assert.True(hidden == isHidden, $"{name}: {isHidden} hidden, expected {hidden}");
        Assert.True(covered == isCovered, $"{name}: covered {isCovered}");
        Assert.True(occlusion.Shows(layers.Length - 1), $"{name}: the top quad always shows");
    }

    [Fact]
    public void A_quad_beside_the_edge_of_an_opaque_strip_shows_only_past_it_and_an_area_clips_what_shows()
    {
        var occlusion = new Occlusion();
        PixelRect strip = new(0, 0, 300, 300);
        // The strip is opaque over x 0 to 300, so of the backdrop's 400 columns the last 100 are
        // left to show.
        occlusion.Mark([Full, strip], [default, strip], Full, out _, out _);
        Assert.Equal(new PixelRect(300, 0, 100, 300), occlusion.Part(0));
        // Within an area wholly inside the strip, the backdrop is hidden and the area covered.
        occlusion.Mark([Full, strip], [default, strip], new(10, 10, 50, 50), out bool covered, out int hidden);
        // The second Mark replaces the first one's results, so Shows and Part now answer for the
        // 50 x 50 area alone.
        Assert.Equal((true, 1), (covered, hidden));
        Assert.False(occlusion.Shows(0));
        Assert.Equal(new PixelRect(10, 10, 50, 50), occlusion.Part(1));
    }
}
