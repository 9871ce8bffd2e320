namespace SevenTails.ContentBuilder.Art;

/// <summary>Where one picture went: its page and its rectangle in pixels.</summary>
public readonly record struct Placement(int Page, int X, int Y, int Width, int Height);

/// <summary>An atlas page: its size and pixels.</summary>
public sealed class AtlasPage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = new byte[width * height * 4];
}

/// <summary>
/// Packs pictures into atlas pages with a shelf packer: tallest first, left to right in rows. A
/// picture larger than a page gets a page of its own. Pictures are padded by repeating their edge
/// pixels, so that linear filtering never bleeds a neighbour in, and each takes a cell of whole
/// 4 x 4 blocks (its padding widened to fill it), so that no compressed block holds two pictures.
/// Deterministic for the same input.
/// </summary>
public static class AtlasPacker
{
    public const int PageSize = 2048;
    public const int Padding = 2;

    public static (List<AtlasPage> Pages, Dictionary<string, Placement> Placements) Pack(IReadOnlyList<Raster> pictures, int pageSize = PageSize)
    {
        var pages = new List<AtlasPage>();
        var placements = new Dictionary<string, Placement>(StringComparer.Ordinal);
        var order = pictures.OrderByDescending(p => p.Height).ThenByDescending(p => p.Width).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();

        // Shelves of the current page.
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (var pic in order)
        {
            int w = Cell(pic.Width), h = Cell(pic.Height);
            if (w > pageSize || h > pageSize)
            {
                // A big picture (a full-screen backdrop) gets a page of exactly its size.
                var own = new AtlasPage(w, h);
                pages.Add(own);
                Blit(own, pic, Padding, Padding, w, h);
                placements[pic.Name] = new Placement(pages.Count - 1, Padding, Padding, pic.Width, pic.Height);
                continue;
            }
            if (page < 0 || x + w > pageSize) { x = 0; y += shelf; shelf = 0; }
            if (page < 0 || y + h > pageSize)
            {
                pages.Add(new AtlasPage(pageSize, pageSize));
                page = pages.Count - 1;
                x = 0; y = 0; shelf = 0;
            }
            Blit(pages[page], pic, x + Padding, y + Padding, w, h);
            placements[pic.Name] = new Placement(page, x + Padding, y + Padding, pic.Width, pic.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return (pages, placements);
    }

    /// <summary>
    /// Cuts each shared page down to the part its pictures use (in steps of 4 pixels): a page holds
    /// width x height x 4 bytes on the graphics card, used or not. Placements keep their place.
    /// </summary>
    public static void Trim(List<AtlasPage> pages, IReadOnlyDictionary<string, Placement> placements)
    {
        for (int p = 0; p < pages.Count; p++)
        {
            int w = 0, h = 0;
            foreach (var pl in placements.Values)
            {
                if (pl.Page != p) continue;
                w = Math.Max(w, pl.X + pl.Width + Padding);
                h = Math.Max(h, pl.Y + pl.Height + Padding);
            }
            w = Math.Min(pages[p].Width, (w + 3) / 4 * 4);
            h = Math.Min(pages[p].Height, (h + 3) / 4 * 4);
            if (w == 0 || h == 0 || (w == pages[p].Width && h == pages[p].Height)) continue;
            var cut = new AtlasPage(w, h);
            for (int row = 0; row < h; row++)
                Array.Copy(pages[p].Rgba, row * pages[p].Width * 4, cut.Rgba, row * w * 4, w * 4);
            pages[p] = cut;
        }
    }

    /// <summary>The side of a picture's cell: the picture and its padding, in whole blocks of 4 pixels.</summary>
    static int Cell(int side) => (side + 2 * Padding + 3) / 4 * 4;

    static void Blit(AtlasPage page, Raster pic, int px, int py, int cellWidth, int cellHeight)
    {
        for (int row = -Padding; row < cellHeight - Padding; row++)
        {
            int sy = Math.Clamp(row, 0, pic.Height - 1);
            for (int col = -Padding; col < cellWidth - Padding; col++)
            {
                int sx = Math.Clamp(col, 0, pic.Width - 1);
                int src = (sy * pic.Width + sx) * 4;
                int dst = ((py + row) * page.Width + px + col) * 4;
                page.Rgba[dst] = pic.Rgba[src];
                page.Rgba[dst + 1] = pic.Rgba[src + 1];
                page.Rgba[dst + 2] = pic.Rgba[src + 2];
                // The padding repeats the colour but fades to the edge's alpha, keeping transparent edges transparent.
                page.Rgba[dst + 3] = pic.Rgba[src + 3];
            }
        }
    }
}
