using SevenTails.ContentBuilder.Art;
using SevenTails.ContentBuilder.Ui;
using SevenTails.Engine;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>Pages as BC3 blocks: what the encoder keeps of a picture, and pictures packed in whole blocks.</summary>
public class PageEncodingTests
{
    /// <summary>A picture whose pixels come from a function of x and y (straight alpha).</summary>
    static Raster Picture(string name, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                rgba[(y * width + x) * 4] = r; rgba[(y * width + x) * 4 + 1] = g; rgba[(y * width + x) * 4 + 2] = b; rgba[(y * width + x) * 4 + 3] = a;
            }
        return new Raster(name, width, height, rgba, width, height);
    }

    static byte[] RoundTrip(int width, int height, byte[] premultiplied)
    {
        var rgba = new byte[width * height * 4];
        Bc3Blocks.Decode(Bc3Encoder.Encode(width, height, premultiplied), width, height, rgba);
        return rgba;
    }

    static int WorstChannel(byte[] a, byte[] b, int channelFrom = 0, int channels = 4)
    {
        int worst = 0;
        for (int i = 0; i < a.Length; i += 4)
            for (int c = channelFrom; c < channelFrom + channels; c++) worst = Math.Max(worst, Math.Abs(a[i + c] - b[i + c]));
        return worst;
    }

    [Fact]
    public void Flat_colours_and_transparency_come_back_almost_exactly_and_transparent_pixels_add_no_light()
    {
        // A sprite's worth of cases: flat colours in blocks of their own, a soft edge to transparent,
        // a two-colour outline and a transparent surround, on a 32 x 16 picture.
        var colours = new (byte, byte, byte)[] { (200, 120, 40), (13, 77, 201), (255, 255, 255), (0, 0, 0), (91, 180, 66), (250, 3, 128), (128, 128, 128), (7, 250, 250) };
        var picture = Picture("p", 32, 16, (x, y) =>
        {
            if (y < 4) { var (r, g, b) = colours[x / 4]; return (r, g, b, 255); }
            if (y < 8) return (230, 90, 60, (byte)Math.Clamp(255 - x * 9, 0, 255));
            if (y < 12) return (x % 4 < 2) ? ((byte)40, (byte)30, (byte)20, (byte)255) : ((byte)250, (byte)210, (byte)120, (byte)255);
            return (255, 0, 255, 0);
        });
        var premultiplied = picture.Rgba.ToArray();
        StraightAlpha.Premultiply(premultiplied);
        var back = RoundTrip(32, 16, premultiplied);

        Assert.True(WorstChannel(premultiplied[..(32 * 4 * 4)], back[..(32 * 4 * 4)]) <= 2, "flat colours move by a level or two at most");
        Assert.True(WorstChannel(premultiplied[(32 * 4 * 4)..(32 * 8 * 4)], back[(32 * 4 * 4)..(32 * 8 * 4)]) <= 10, "a soft edge to transparent");
        Assert.True(WorstChannel(premultiplied[(32 * 8 * 4)..(32 * 12 * 4)], back[(32 * 8 * 4)..(32 * 12 * 4)]) <= 6, "two colours in a block are its two ends");
        Assert.All(back[(32 * 12 * 4)..], v => Assert.Equal(0, v)); // transparent stays transparent and black
        for (int i = 0; i < back.Length; i += 4)
        {
            // Alpha 0 and 255 are kept exactly.
            if (premultiplied[i + 3] is 0 or 255) Assert.Equal(premultiplied[i + 3], back[i + 3]);
        }
        // Same pixels, same blocks: the content build stays byte for byte the same.
        Assert.Equal(Bc3Encoder.Encode(32, 16, premultiplied), Bc3Encoder.Encode(32, 16, premultiplied));
    }

    [Fact]
    public void A_smooth_picture_keeps_close_to_itself()
    {
        // Gradients and a soft circle, as the art's shading is drawn. Two colour channels rising along
        // different sides of a block are not on one line: some error is the format's own.
        var picture = Picture("g", 64, 64, (x, y) =>
        {
            double d = Math.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32));
            byte a = (byte)Math.Clamp((30 - d) * 64, 0, 255);
            return ((byte)(x * 4), (byte)(y * 4), (byte)(255 - x * 2), a);
        });
        var premultiplied = picture.Rgba.ToArray();
        StraightAlpha.Premultiply(premultiplied);
        var back = RoundTrip(64, 64, premultiplied);
        long squares = 0;
        for (int i = 0; i < back.Length; i++) squares += (back[i] - premultiplied[i]) * (back[i] - premultiplied[i]);
        double rms = Math.Sqrt(squares / (double)back.Length);
        Assert.True(rms < 5, $"root mean square error {rms:0.00} levels");
        // The circle's edge rises 64 levels a pixel: a block spans 0 to 255, whose values are 36 to 50 apart.
        Assert.True(WorstChannel(premultiplied, back, 3, 1) <= 25, $"alpha off by {WorstChannel(premultiplied, back, 3, 1)}");
    }

    [Fact]
    public void Pixels_that_come_back_transparent_come_back_black_beside_opaque_colours_of_any_hue()
    {
        // A disc with a hard edge off the block grid, its colour turning through the hues, with a
        // faint halo (alpha 2 and 6) that may come back as 0: blocks where transparent pixels sit
        // beside two or three unrelated colours, whose colour line does not pass through black.
        var picture = Picture("d", 64, 64, (x, y) =>
        {
            double dx = x - 30.5, dy = y - 29.3, d = Math.Sqrt(dx * dx + dy * dy);
            double hue = (Math.Atan2(dy, dx) + Math.PI) / (2 * Math.PI) * 3;
            byte Channel(double at) => (byte)Math.Clamp(255 * (1 - Math.Abs(((hue - at + 4.5) % 3) - 1.5)), 0, 255);
            byte a = d < 20 ? (byte)255 : d < 21 ? (byte)6 : d < 22 ? (byte)2 : (byte)0;
            return (Channel(0), Channel(1), Channel(2), a);
        });
        var premultiplied = picture.Rgba.ToArray();
        StraightAlpha.Premultiply(premultiplied);
        var back = RoundTrip(64, 64, premultiplied);

        static int BlockOf(int pixel) => pixel % 64 / 4 + pixel / 64 / 4 * 16;
        var edgeBlocks = new HashSet<int>();
        for (int i = 0; i < back.Length; i += 4)
            if (premultiplied[i + 3] < 255) edgeBlocks.Add(BlockOf(i / 4));
        var glowing = new List<string>();
        long squares = 0, opaque = 0;
        for (int i = 0; i < back.Length; i += 4)
        {
            if (back[i + 3] == 0 && (back[i] | back[i + 1] | back[i + 2]) != 0) glowing.Add($"({i / 4 % 64},{i / 4 / 64})");
            if (premultiplied[i + 3] == 255 && edgeBlocks.Contains(BlockOf(i / 4)))
                for (int c = 0; c < 3; c++) { squares += (back[i + c] - premultiplied[i + c]) * (back[i + c] - premultiplied[i + c]); opaque++; }
        }
        Assert.True(glowing.Count == 0, $"{glowing.Count} transparent pixels with colour: {string.Join(' ', glowing.Take(8))}");
        // The black end costs the opaque pixels of an edge block little (the format's own error
        // with a full turn of hues in 20 pixels is most of it).
        double rms = Math.Sqrt(squares / (double)opaque);
        Assert.True(rms < 8, $"the edge's opaque colours off by {rms:0.00} levels (root mean square)");
    }

    [Fact]
    public void Pictures_are_packed_in_cells_of_whole_blocks_padded_with_their_edges()
    {
        var pictures = new[] { Picture("a", 9, 5, (x, y) => (200, 0, 0, 255)), Picture("b", 6, 7, (x, y) => (0, 0, 200, 255)), Picture("c", 3, 3, (x, y) => (0, 200, 0, 255)) };
        var (pages, at) = AtlasPacker.Pack(pictures);
        var page = Assert.Single(pages);
        foreach (var pic in pictures)
        {
            var pl = at[pic.Name];
            Assert.Equal(0, (pl.X - AtlasPacker.Padding) % 4);
            Assert.Equal(0, (pl.Y - AtlasPacker.Padding) % 4);
        }
        // Every block of the page holds one picture's colour, or nothing.
        for (int by = 0; by < page.Height / 4; by++)
            for (int bx = 0; bx < page.Width / 4; bx++)
            {
                var seen = new HashSet<(byte, byte, byte, byte)>();
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                    {
                        int i = ((by * 4 + y) * page.Width + bx * 4 + x) * 4;
                        seen.Add((page.Rgba[i], page.Rgba[i + 1], page.Rgba[i + 2], page.Rgba[i + 3]));
                    }
                Assert.True(seen.Count == 1, $"block {bx},{by} holds {seen.Count} colours");
            }
    }
}
