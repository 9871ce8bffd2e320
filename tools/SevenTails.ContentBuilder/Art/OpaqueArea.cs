namespace SevenTails.ContentBuilder.Art;

/// <summary>
/// The largest rectangle of a picture where it is wholly opaque, written into the package index
/// (<c>opaque=</c>) so that the game need not draw what the picture hides. A pixel counts when it and
/// its eight neighbours are opaque: a sample the game takes anywhere in the rectangle, with linear
/// filtering, reads only opaque pixels. Beyond the picture's edge its neighbours are its edge pixels
/// again, as the atlas pads every picture with them: a picture opaque all over is opaque to its edge.
/// </summary>
public static class OpaqueArea
{
    /// <summary>Smaller rectangles hide too little to be worth testing against.</summary>
    public const int MinSide = 16;

    /// <summary>The rectangle (x, y, width, height, in the picture's pixels), or null when none is <see cref="MinSide"/> a side.</summary>
    public static (int X, int Y, int Width, int Height)? Find(Raster picture)
    {
        int w = picture.Width, h = picture.Height;
        var rgba = picture.Rgba;
        bool Opaque(int x, int y) => rgba[(Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4 + 3] == 255;
        // Opaque with the whole of its neighbourhood, row by row: the height of the run ending here in each column.
        var heights = new int[w];
        var stack = new int[w + 1];
        long best = 0;
        (int, int, int, int)? found = null;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool all = true;
                for (int dy = -1; dy <= 1 && all; dy++)
                    for (int dx = -1; dx <= 1 && all; dx++)
                        all = Opaque(x + dx, y + dy);
                heights[x] = all ? heights[x] + 1 : 0;
            }
            // The largest rectangle under the histogram of heights, with a stack of rising columns.
            int top = 0;
            for (int x = 0; x <= w; x++)
            {
                int hx = x < w ? heights[x] : 0;
                while (top > 0 && heights[stack[top - 1]] >= hx)
                {
                    int height = heights[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    int width = x - left;
                    long area = (long)width * height;
                    if (area > best && width >= MinSide && height >= MinSide)
                    {
                        best = area;
                        found = (left, y - height + 1, width, height);
                    }
                }
                stack[top++] = x;
            }
        }
        return found;
    }
}
