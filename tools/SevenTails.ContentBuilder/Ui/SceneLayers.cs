using System.Xml.Linq;
using SevenTails.ContentBuilder.Art;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>One layer of a scene: a picture placed at <see cref="Box"/> (design units), and the living group it shows, if any.</summary>
public sealed record SceneLayer(string Name, Raster Raster, Box Box, SceneGroup? Group);

/// <summary>
/// Cuts a level picture into layers in paint order: every living group is a layer of its own, and
/// the still drawing between two of them is another, so that each group stays in front of what it
/// was drawn in front of. The first layer (the background) keeps the whole scene's size; the others
/// are cropped to what they draw, so the atlas holds little more than the picture itself.
/// </summary>
public static class SceneLayers
{
    static readonly HashSet<string> Definitions = ["defs", "linearGradient", "radialGradient", "clipPath", "mask", "filter", "pattern", "symbol", "marker", "style", "title", "desc", "metadata"];

    public static List<SceneLayer> Cut(XDocument doc, string scene, IReadOnlyList<SceneGroup> groups, Action<string> fail)
    {
        var all = doc.Root!.Descendants().ToList();
        var index = new Dictionary<XElement, int>();
        for (int i = 0; i < all.Count; i++) index[all[i]] = i;
        var living = groups.ToDictionary(g => g.Element);
        var holders = new HashSet<XElement>();
        foreach (var g in groups)
            for (var p = g.Element.Parent; p is not null && p != doc.Root; p = p.Parent) holders.Add(p);

        // Each element's layer (-1: kept in every layer: definitions and the groups that hold living ones).
        var layerOf = new int[all.Count];
        var layerGroups = new List<SceneGroup?>();
        int current = -1;
        bool staticOpen = false;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.Parent is { } parent && parent != doc.Root && !holders.Contains(parent)) { layerOf[i] = layerOf[index[parent]]; continue; }
            if (Definitions.Contains(e.Name.LocalName) || holders.Contains(e)) { layerOf[i] = -1; continue; }
            if (living.TryGetValue(e, out var g))
            {
                layerGroups.Add(g);
                current = layerGroups.Count - 1;
                staticOpen = false;
            }
            else if (!staticOpen)
            {
                layerGroups.Add(null);
                current = layerGroups.Count - 1;
                staticOpen = true;
            }
            layerOf[i] = current;
        }
        if (layerGroups.Count == 0) layerGroups.Add(null);

        string Render(ICollection<int> keep, string name)
        {
            var copy = new XDocument(doc);
            var copied = copy.Root!.Descendants().ToList();
            for (int i = 0; i < copied.Count; i++)
                if (layerOf[i] != -1 && !keep.Contains(layerOf[i])) copied[i].Remove();
            return copy.ToString(SaveOptions.DisableFormatting);
        }

        var layers = new List<SceneLayer>();
        for (int l = 0; l < layerGroups.Count; l++)
        {
            var group = layerGroups[l];
            string name = layers.Count == 0 && group is null ? LevelScenes.PictureItem(scene) : $"{scene}_layer{l}";
            var full = SvgRasterizer.RenderText(name, Render([l], name));
            if (layers.Count == 0 && group is null)
            {
                layers.Add(new SceneLayer(name, full, new Box(0, 0, full.DesignWidth, full.DesignHeight), null));
                continue;
            }
            if (Crop(full, name) is not { } cut)
            {
                if (group is not null) fail($"{group.Label} draws nothing");
                continue;
            }
            layers.Add(new SceneLayer(name, cut.Raster, cut.Box, group));
        }

        // The pixels of a still layer that nothing beneath it (a living group anywhere it may go, or
        // a still part kept apart) ever reaches might as well be part of the background: they are
        // laid onto it, and the atlas holds only what must stay in front.
        if (layers.Count > 1 && layers[0].Group is null)
        {
            var back = layers[0].Raster;
            var below = new List<Box>();
            var rims = new List<(SceneLayer Layer, List<int> Pixels)>();
            for (int i = 1; i < layers.Count; i++)
            {
                var layer = layers[i];
                if (layer.Group is { } g) { below.Add(Reach(g, layer.Box)); continue; }
                if (LayDown(layer, back, below) is not { } kept) { layers.RemoveAt(i--); continue; }
                layers[i] = kept.Layer;
                below.Add(kept.Layer.Box);
                if (kept.Rim.Count > 0) rims.Add(kept);
            }
            // Only now is the background whole: what a rim copies must include what was laid after it.
            foreach (var (layer, pixels) in rims) FillRim(layer, pixels, back);
        }
        return layers;
    }

    /// <summary>
    /// The rim of a still layer cut through its drawing. Where a layer was cut, the background holds
    /// the drawing on one side of the cut and what lies under the layer on the other; the game samples
    /// between pixels, so a screen pixel just beside the layer's edge would show part of what lies
    /// under it: a faint straight line along the cut. So the layer reaches past the cut with copies of
    /// the background: opaque over the first pixel, so nothing beneath the cut shows, then fading, so
    /// the copy and the background meet softly where their compressed colours differ a little. The
    /// rim fills whole blocks of the atlas's compression (<see cref="Block"/> pixels a side, the
    /// layer's box aligned to them): a block that held both copies and transparent pixels would get
    /// black for one end of its colours and lose theirs, drawing the line again.
    /// </summary>
    const int Block = 4;
    /// <summary>The rim's opacity by distance from what the layer keeps (of 255): opaque beside it, then fading over two blocks.</summary>
    static readonly byte[] RimAlpha = [255, 255, 224, 192, 160, 128, 96, 64, 32];
    /// <summary>The blocks of the rim: those holding a pixel this near what the layer keeps.</summary>
    const int RimReach = 5;

    /// <summary>
    /// Lays the pixels of a still layer that lie outside every box of <paramref name="below"/> onto
    /// the background, and returns what is left of the layer, cropped again (null when nothing is),
    /// with its rim: the laid pixels next to what it kept, indexes into the returned picture, for
    /// <see cref="FillRim"/> to fill once the background is whole. Both are on the same pixel grid,
    /// so the picture stays exactly as it was.
    /// </summary>
    static (SceneLayer Layer, List<int> Rim)? LayDown(SceneLayer layer, Raster back, List<Box> below)
    {
        var r = layer.Raster;
        float s = back.Width / back.DesignWidth;
        int ox = (int)MathF.Round(layer.Box.X * s), oy = (int)MathF.Round(layer.Box.Y * s);
        var keep = new bool[r.Width * r.Height];
        foreach (var b in below)
        {
            int x0 = Math.Max(0, (int)MathF.Floor(b.X * s) - ox), x1 = Math.Min(r.Width, (int)MathF.Ceiling(b.Right * s) - ox);
            int y0 = Math.Max(0, (int)MathF.Floor(b.Y * s) - oy), y1 = Math.Min(r.Height, (int)MathF.Ceiling(b.Bottom * s) - oy);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) keep[y * r.Width + x] = true;
        }
        var rest = (byte[])r.Rgba.Clone();
        var bp = back.Rgba;
        var laid = new bool[r.Width * r.Height];
        for (int y = 0; y < r.Height; y++)
        {
            int by = y + oy;
            for (int x = 0; x < r.Width; x++)
            {
                int i = y * r.Width + x, bx = x + ox;
                if (keep[i] || rest[i * 4 + 3] == 0 || bx < 0 || by < 0 || bx >= back.Width || by >= back.Height) continue;
                int d = (by * back.Width + bx) * 4, src = i * 4;
                float sa = rest[src + 3] / 255f, da = bp[d + 3] / 255f, oa = sa + da * (1 - sa);
                for (int c = 0; c < 3; c++)
                    bp[d + c] = (byte)Math.Clamp(MathF.Round((rest[src + c] * sa + bp[d + c] * da * (1 - sa)) / oa), 0, 255);
                bp[d + 3] = (byte)Math.Clamp(MathF.Round(oa * 255), 0, 255);
                rest[src] = rest[src + 1] = rest[src + 2] = rest[src + 3] = 0;
                laid[i] = true;
            }
        }
        // The rim: in every block of the background's grid that holds a pixel within RimReach of a
        // kept pixel that draws, the pixels the layer no longer covers and nothing below reaches.
        var near = KeptDistance(rest, keep, r.Width, r.Height);
        var inRim = new bool[laid.Length];
        int bx0 = ox - Mod(ox, Block), by0 = oy - Mod(oy, Block);
        for (int gy = by0; gy < oy + r.Height; gy += Block)
            for (int gx = bx0; gx < ox + r.Width; gx += Block)
            {
                int x0 = Math.Max(0, gx - ox), x1 = Math.Min(r.Width, gx + Block - ox), y0 = Math.Max(0, gy - oy), y1 = Math.Min(r.Height, gy + Block - oy);
                bool touched = false;
                for (int y = y0; y < y1 && !touched; y++)
                    for (int x = x0; x < x1 && !touched; x++) touched = near[y * r.Width + x] <= RimReach;
                if (!touched) continue;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = y * r.Width + x;
                        if (keep[i]) continue;
                        inRim[i] = true;
                        rest[i * 4 + 3] = RimAlpha[Math.Min(near[i], RimAlpha.Length - 1)];
                    }
            }
        var left = new Raster(r.Name, r.Width, r.Height, rest, r.DesignWidth, r.DesignHeight);
        if (Crop(left, r.Name, inRim, ox, oy, out int cx, out int cy) is not { } cut) return null;
        var rim = new List<int>();
        for (int y = 0; y < cut.Raster.Height; y++)
            for (int x = 0; x < cut.Raster.Width; x++)
            {
                int sx = x + cx, sy = y + cy;
                if (sx >= 0 && sy >= 0 && sx < r.Width && sy < r.Height && inRim[sy * r.Width + sx]) rim.Add(y * cut.Raster.Width + x);
            }
        var kept = layer with { Raster = cut.Raster, Box = new Box(layer.Box.X + cut.Box.X, layer.Box.Y + cut.Box.Y, cut.Box.Width, cut.Box.Height) };
        return (kept, rim);
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>The chessboard distance of each pixel to the nearest kept pixel that draws (beyond the rim's fade: none that near).</summary>
    static int[] KeptDistance(byte[] rgba, bool[] keep, int w, int h)
    {
        int Far = RimAlpha.Length, Reach = Far - 1;
        var across = new int[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int best = Far;
                for (int dx = -Reach; dx <= Reach && best > 0; dx++)
                {
                    int nx = x + dx, j = y * w + nx;
                    if (nx >= 0 && nx < w && keep[j] && rgba[j * 4 + 3] > 0) best = Math.Min(best, Math.Abs(dx));
                }
                across[y * w + x] = best;
            }
        var near = new int[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int best = Far;
                for (int dy = -Reach; dy <= Reach; dy++)
                {
                    int ny = y + dy;
                    if (ny >= 0 && ny < h) best = Math.Min(best, Math.Max(across[ny * w + x], Math.Abs(dy)));
                }
                near[y * w + x] = best;
            }
        return near;
    }

    /// <summary>
    /// Gives a layer's rim the colours of the background under it. The background of a scene is
    /// opaque wherever the picture draws; where it is not, a copy laid over it would not match, so
    /// the rim is left out there.
    /// </summary>
    static void FillRim(SceneLayer layer, List<int> pixels, Raster back)
    {
        var r = layer.Raster;
        float s = back.Width / back.DesignWidth;
        int ox = (int)MathF.Round(layer.Box.X * s), oy = (int)MathF.Round(layer.Box.Y * s);
        foreach (int i in pixels)
        {
            int bx = i % r.Width + ox, by = i / r.Width + oy, d = (by * back.Width + bx) * 4;
            if (back.Rgba[d + 3] < 255) { r.Rgba[i * 4 + 3] = 0; continue; }
            for (int c = 0; c < 3; c++) r.Rgba[i * 4 + c] = back.Rgba[d + c];
        }
    }

    /// <summary>Everywhere a living group's pixels may go while it arrives, leaves or loops (a pixel's margin kept).</summary>
    public static Box Reach(SceneGroup g, Box at)
    {
        var reach = at;
        if (g.HasState)
        {
            reach = reach.Union(at with { X = at.X + g.Offset.X, Y = at.Y + g.Offset.Y });
            var (ax, ay) = SceneLayout.OutOffset(g, arriving: true);
            reach = reach.Union(at with { X = at.X + ax, Y = at.Y + ay });
        }
        bool turns = g.HasState && g.Motion is SceneMotion.Pop or SceneMotion.Spin or SceneMotion.Shake or SceneMotion.Topple
            || g.Loop is SceneLoop.Breathe or SceneLoop.Sway;
        if (turns)
        {
            // Turned or scaled about its pivot (a pop overshoots a little): the circle about the pivot through the far corner.
            float px = at.X + at.Width * g.Pivot.X, py = at.Y + at.Height * g.Pivot.Y;
            float rx = MathF.Max(px - at.X, at.Right - px), ry = MathF.Max(py - at.Y, at.Bottom - py);
            float r = MathF.Sqrt(rx * rx + ry * ry) * 1.15f;
            reach = reach.Union(new Box(px - r, py - r, 2 * r, 2 * r));
        }
        if (g.Loop == SceneLoop.Bob) reach = reach.Union(at with { Y = at.Y - 4 }).Union(at with { Y = at.Y + 4 });
        if (g.Loop == SceneLoop.Drift) reach = reach.Union(at with { X = at.X - 10 }).Union(at with { X = at.X + 10 });
        return new Box(reach.X - 1, reach.Y - 1, reach.Width + 2, reach.Height + 2);
    }

    static (Raster Raster, Box Box)? Crop(Raster r, string name) => Crop(r, name, null, 0, 0, out _, out _);

    /// <summary>
    /// The picture cut down to the pixels it draws, with a transparent pixel kept beside each side:
    /// the game samples between pixels, so a layer fades out over its last pixel as the picture drawn
    /// whole does, instead of stopping short at the edge of its box. Not beside a side that only a
    /// rim (<paramref name="rim"/>) reaches: a rim ends faint already, and a compressed block holding
    /// both its copies and a transparent pixel loses their colours. A layer with a rim starts where
    /// the atlas's blocks line up with the background's grid (<paramref name="ox"/>, <paramref name="oy"/>:
    /// where the picture lies on it), so the rim's blocks stay whole; its corner may lie outside the picture.
    /// </summary>
    static (Raster Raster, Box Box)? Crop(Raster r, string name, bool[]? rim, int ox, int oy, out int minX, out int minY)
    {
        minX = r.Width; minY = r.Height;
        int maxX = -1, maxY = -1;
        var px = r.Rgba;
        for (int y = 0; y < r.Height; y++)
        {
            int row = y * r.Width * 4;
            for (int x = 0; x < r.Width; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        if (maxX < 0) return null;
        bool RimOnly(int x0, int y0, int x1, int y1)
        {
            if (rim is null) return false;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (px[(y * r.Width + x) * 4 + 3] != 0 && !rim[y * r.Width + x]) return false;
            return true;
        }
        int left = RimOnly(minX, minY, minX, maxY) ? 0 : 1, right = RimOnly(maxX, minY, maxX, maxY) ? 0 : 1;
        int top = RimOnly(minX, minY, maxX, minY) ? 0 : 1, bottom = RimOnly(minX, maxY, maxX, maxY) ? 0 : 1;
        minX = Math.Max(0, minX - left); minY = Math.Max(0, minY - top);
        maxX = Math.Min(r.Width - 1, maxX + right); maxY = Math.Min(r.Height - 1, maxY + bottom);
        if (rim is not null)
        {
            // The atlas puts a picture's first pixel Padding pixels into a block.
            minX -= Mod(ox + minX + AtlasPacker.Padding, Block);
            minY -= Mod(oy + minY + AtlasPacker.Padding, Block);
        }
        int w = maxX + 1 - minX, h = maxY + 1 - minY;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = minY + y, from = Math.Max(0, -minX);
            if (sy >= 0) Array.Copy(px, (sy * r.Width + minX + from) * 4, rgba, (y * w + from) * 4, (w - from) * 4);
        }
        float s = r.Width / r.DesignWidth;
        return (new Raster(name, w, h, rgba, w / s, h / s), new Box(minX / s, minY / s, w / s, h / s));
    }

    /// <summary>
    /// The share of the play area whose colour differs visibly between the scene after
    /// <paramref name="before"/> solved steps and after <paramref name="before"/> + 1.
    /// </summary>
    public static float ChangedShare(IReadOnlyList<SceneLayer> layers, int before, Box region)
    {
        var pic = layers[0].Raster;
        float s = pic.Width / pic.DesignWidth;
        int x0 = Math.Max(0, (int)MathF.Floor(region.X * s)), y0 = Math.Max((int)(LevelScenes.PlayTop * s), (int)MathF.Floor(region.Y * s));
        int x1 = Math.Min((int)(LevelScenes.SceneWidth * s), (int)MathF.Ceiling(region.Right * s)), y1 = Math.Min((int)(LevelScenes.PlayBottom * s), (int)MathF.Ceiling(region.Bottom * s));
        if (x1 <= x0 || y1 <= y0) return 0;
        var a = Composite(layers, before, x0, y0, x1, y1, s);
        var b = Composite(layers, before + 1, x0, y0, x1, y1, s);
        int changed = 0;
        for (int i = 0; i < a.Length; i += 3)
        {
            float d = MathF.Max(MathF.Abs(a[i] - b[i]), MathF.Max(MathF.Abs(a[i + 1] - b[i + 1]), MathF.Abs(a[i + 2] - b[i + 2])));
            if (d > VisibleDifference) changed++;
        }
        float playArea = LevelScenes.SceneWidth * s * (LevelScenes.PlayBottom - LevelScenes.PlayTop) * s;
        return changed / playArea;
    }

    /// <summary>A colour difference a player sees at a glance (of 1, in any channel).</summary>
    public const float VisibleDifference = 0.12f;

    /// <summary>
    /// The whole scene as the player sees it after <paramref name="solved"/> steps: every layer shown
    /// then, laid over white at the background's resolution. The background alone is not the scene:
    /// whatever a living group may move over or under is kept in a layer of its own. Closed eyelids
    /// (a blink) show only for a moment, so they are left out.
    /// </summary>
    public static Raster Flatten(IReadOnlyList<SceneLayer> layers, int solved, string name)
    {
        var back = layers[0].Raster;
        float s = back.Width / back.DesignWidth;
        var open = layers.Where(l => l.Group?.Loop != SceneLoop.Blink).ToList();
        var rgb = Composite(open, solved, 0, 0, back.Width, back.Height, s);
        var rgba = new byte[back.Width * back.Height * 4];
        for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
        {
            for (int c = 0; c < 3; c++) rgba[o + c] = (byte)Math.Clamp(MathF.Round(rgb[i + c] * 255), 0, 255);
            rgba[o + 3] = 255;
        }
        return new Raster(name, back.Width, back.Height, rgba, back.DesignWidth, back.DesignHeight);
    }

    /// <summary>The layers shown after <paramref name="solved"/> steps, laid over white, in a pixel rectangle of the scene.</summary>
    public static float[] Composite(IReadOnlyList<SceneLayer> layers, int solved, int x0, int y0, int x1, int y1, float s)
    {
        int w = x1 - x0, h = y1 - y0;
        var rgb = new float[w * h * 3];
        Array.Fill(rgb, 1f);
        foreach (var layer in layers)
        {
            if (layer.Group is { } g && !g.ShownAt(solved)) continue;
            var r = layer.Raster;
            int lx = (int)MathF.Round(layer.Box.X * s), ly = (int)MathF.Round(layer.Box.Y * s);
            int fromX = Math.Max(x0, lx), toX = Math.Min(x1, lx + r.Width), fromY = Math.Max(y0, ly), toY = Math.Min(y1, ly + r.Height);
            for (int y = fromY; y < toY; y++)
                for (int x = fromX; x < toX; x++)
                {
                    int src = ((y - ly) * r.Width + (x - lx)) * 4;
                    float alpha = r.Rgba[src + 3] / 255f;
                    if (alpha == 0) continue;
                    int dst = ((y - y0) * w + (x - x0)) * 3;
                    for (int c = 0; c < 3; c++) rgb[dst + c] += (r.Rgba[src + c] / 255f - rgb[dst + c]) * alpha;
                }
        }
        return rgb;
    }
}
