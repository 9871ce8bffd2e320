using SevenTails.ContentBuilder.Art;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>The opaque rectangle the builder records for a picture: only pixels that are opaque with all their neighbours, the edge's own beyond the edge.</summary>
public class OpaqueAreaTests
{
    /// <summary>A picture opaque everywhere but where <paramref name="clear"/> says.</summary>
    static Raster Picture(int w, int h, Func<int, int, bool> clear, byte alpha = 0)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                rgba[(y * w + x) * 4 + 3] = clear(x, y) ? alpha : (byte)255;
        return new Raster("p", w, h, rgba, w, h);
    }

    public static TheoryData<string, Raster, (int, int, int, int)?> Cases => new()
    {
        // The atlas pads a picture with its edge pixels: an opaque edge has opaque neighbours.
        { "opaque all over: to its edges", Picture(40, 30, (_, _) => false), (0, 0, 40, 30) },
        { "a clear column: the larger side, a pixel away from it", Picture(40, 40, (x, _) => x == 10), (12, 0, 28, 40) },
        { "a column all but opaque counts as clear", Picture(40, 40, (x, _) => x == 10, alpha: 254), (12, 0, 28, 40) },
        { "a clear corner: the largest rectangle beside it", Picture(40, 40, (x, y) => x < 20 && y < 10), (0, 11, 40, 29) },
        { "opaque only in slivers narrower than the smallest worth testing", Picture(40, 40, (x, _) => x % 12 == 0), null },
        { "clear all over", Picture(30, 30, (_, _) => true), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_largest_rectangle_of_wholly_opaque_pixels_is_found(string name, Raster picture, (int, int, int, int)? expected)
    {
        var found = OpaqueArea.Find(picture);
        Assert.True(expected == found, $"{name}: found {found}, expected {expected}");
    }
}
