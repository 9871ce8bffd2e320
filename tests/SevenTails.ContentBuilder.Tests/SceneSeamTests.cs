using SevenTails.ContentBuilder.Art;
using SevenTails.ContentBuilder.Ui;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>
/// A scene's layers drawn the way the game's window draws them (each picture at its place and size,
/// sampled between its pixels, laid over what is beneath with premultiplied alpha) against the scene
/// as one picture sampled the same way: where the two differ along a straight line, the player sees
/// where one layer ends and the next begins.
/// </summary>
public sealed class SceneSeamTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "seventails-seam-" + Guid.NewGuid().ToString("N"));

    public SceneSeamTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A line of screen pixels this long, all off by more than the tolerance, is a seam.</summary>
    const int SeamLength = 12;

    /// <summary>
    /// A cloud that leaves when the key is found, behind a wall drawn after it and over it: the wall is
    /// cut where the cloud's reach ends, its part over the cloud kept in a layer of its own and the rest
    /// laid onto the background. The cut crosses the wall's plain brown.
    /// </summary>
    const string CutWall =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"640\" height=\"1136\" viewBox=\"0 0 640 1136\">" +
        "<rect width=\"640\" height=\"1136\" fill=\"#F1FAF6\"/>" +
        "<g id=\"cloud\" data-until=\"1\"><rect x=\"100\" y=\"400\" width=\"200\" height=\"100\" fill=\"#86CDEB\" stroke=\"#4A2E2A\" stroke-width=\"4\"/></g>" +
        "<rect x=\"0\" y=\"300\" width=\"640\" height=\"150\" fill=\"#6B4A3A\"/>" +
        "<g id=\"Btn_Key\" data-step=\"1\"><rect x=\"60\" y=\"700\" width=\"100\" height=\"100\" fill=\"#D9534F\"/></g></svg>";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1066)]
    [InlineData(720, 1280)]
    [InlineData(480, 853)]
    public void A_layer_cut_through_its_drawing_meets_the_background_without_a_line(int width, int height)
    {
        string file = Path.Combine(_dir, "level3.svg");
        File.WriteAllText(file, CutWall);
        var problems = new List<string>();
        var scene = LevelScenes.Make(file, "level3.svg", 3, ["Key"], problems);
        Assert.Empty(problems);
        // The wall is cut: part of it is still a layer of its own, in front of the cloud.
        Assert.Equal(3, scene!.Layers.Count);
        for (int solved = 0; solved <= 1; solved++)
        {
            var seam = GameView.WorstSeam(scene.Layers, GameView.AsDrawn(scene.Layers), solved, width, height);
            Assert.True(seam.Length < SeamLength, $"at {width} x {height} after {solved} steps: {seam}");
        }
    }

    public static TheoryData<int> Levels => new(Enumerable.Range(1, 12));

    /// <summary>Every level's scene at the start and after each step, from its layers at the size the game stores them.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_shows_its_layers_without_a_seam(int level)
    {
        var problems = new List<string>();
        var triggers = LevelScenes.ReadTriggers(TestContent.RepoContent, problems);
        string svg = Path.Combine(TestContent.RepoContent, "art", LevelScenes.Package, $"level{level}.svg");
        var scene = LevelScenes.Make(svg, svg, level, triggers.GetValueOrDefault(level) ?? [], problems);
        Assert.Empty(problems);
        var stored = GameView.Store(scene!.Layers);
        for (int solved = 0; solved <= scene.Buttons.Count; solved++)
        {
            var seam = GameView.WorstSeam(scene.Layers, stored, solved, 540, 960);
            Assert.True(seam.Length < SeamLength, $"level {level} after {solved} steps: {seam}");
        }
    }
}

/// <summary>The longest line of screen pixels off by more than the tolerance: a row or a column, where it starts, how long, and by how much at most.</summary>
public readonly record struct Seam(bool Row, int At, int From, int Length, float Most)
{
    public override string ToString() => Length == 0 ? "no seam" :
        $"{(Row ? "row" : "column")} {At} differs from the picture drawn whole along {Length} pixels from {(Row ? "x" : "y")} {From}, by up to {Most * 255:0} of 255";
}

/// <summary>The game's drawing of a scene, pixel for pixel, as its window draws it.</summary>
static class GameView
{
    /// <summary>Differences smaller than this (of 1, in any channel) are rounding and compression.</summary>
    const float Tolerance = 0.05f;
    /// <summary>The most the picture drawn whole may change across a line (of 1) for the line to lie in a plain part of it.</summary>
    const float Plain = 0.1f;

    /// <summary>A layer as the graphics card holds it: its pixels premultiplied, maybe fewer than its box's.</summary>
    public sealed record Texture(SceneLayer Layer, int Width, int Height, byte[] Premultiplied);

    /// <summary>The layers at the size the game stores them: large plain ones at a quarter of their pixels.</summary>
    public static List<Texture> Store(IReadOnlyList<SceneLayer> layers) =>
        layers.Select((l, i) => Premultiplied(l, i == 0 ? l.Raster : SmoothPicture.Reduce(l.Raster) ?? l.Raster)).ToList();

    /// <summary>The layers as drawn, every pixel kept.</summary>
    public static List<Texture> AsDrawn(IReadOnlyList<SceneLayer> layers) => layers.Select(l => Premultiplied(l, l.Raster)).ToList();

    static Texture Premultiplied(SceneLayer layer, Raster r)
    {
        var p = (byte[])r.Rgba.Clone();
        StraightAlpha.Premultiply(p);
        return new Texture(layer, r.Width, r.Height, p);
    }

    /// <summary>
    /// The worst seam in the play area between <paramref name="layers"/> drawn one over another and the
    /// scene drawn whole (<paramref name="whole"/>, the same layers as drawn, flattened).
    /// </summary>
    public static Seam WorstSeam(IReadOnlyList<SceneLayer> whole, IReadOnlyList<Texture> layers, int solved, int width, int height)
    {
        float scale = MathF.Min(width / LevelScenes.SceneWidth, height / LevelScenes.SceneHeight);
        List<SceneLayer> flat = [new SceneLayer("whole", SceneLayers.Flatten(whole, solved, "whole"), new Box(0, 0, LevelScenes.SceneWidth, LevelScenes.SceneHeight), null)];
        var one = Draw(AsDrawn(flat), 0, width, height, scale);
        var layered = Draw(layers.Where(l => l.Layer.Group?.Loop != SceneLoop.Blink).ToList(), solved, width, height, scale);
        int y0 = (int)MathF.Ceiling(LevelScenes.PlayTop * scale), y1 = (int)(LevelScenes.PlayBottom * scale);
        float Off(int i) => MathF.Max(MathF.Abs(one[i] - layered[i]), MathF.Max(MathF.Abs(one[i + 1] - layered[i + 1]), MathF.Abs(one[i + 2] - layered[i + 2])));
        float Across(int i, int j) => MathF.Max(MathF.Abs(one[i] - one[j]), MathF.Max(MathF.Abs(one[i + 1] - one[j + 1]), MathF.Abs(one[i + 2] - one[j + 2])));
        // A pixel counts where the picture is plain across the line: along a drawn edge, two layers
        // blend a little differently from the picture drawn whole, and no one sees it in the edge.
        var alongRow = new float[width * height];
        var alongColumn = new float[width * height];
        for (int y = Math.Max(1, y0); y < Math.Min(height - 1, y1); y++)
            for (int x = 1; x < width - 1; x++)
            {
                int i = (y * width + x) * 3;
                float off = Off(i);
                if (Across(i - width * 3, i + width * 3) < Plain) alongRow[y * width + x] = off;
                if (Across(i - 3, i + 3) < Plain) alongColumn[y * width + x] = off;
            }
        var worst = new Seam();
        void Walk(bool row, int at, int count, Func<int, float> get)
        {
            int run = 0;
            float most = 0;
            for (int k = 0; k <= count; k++)
            {
                float d = k < count ? get(k) : 0;
                if (d > Tolerance) { run++; most = MathF.Max(most, d); continue; }
                if (run > worst.Length) worst = new Seam(row, at, k - run, run, most);
                run = 0;
                most = 0;
            }
        }
        for (int y = y0; y < y1; y++) Walk(true, y, width, x => alongRow[y * width + x]);
        for (int x = 0; x < width; x++) Walk(false, x, y1 - y0, k => alongColumn[(y0 + k) * width + x]);
        return worst;
    }

    /// <summary>
    /// The layers shown after <paramref name="solved"/> steps over white: each covers the screen
    /// pixels whose centres lie in its box, sampled linearly between the centres of its pixels
    /// (its edge pixels repeated beyond it, as the atlas pads them), premultiplied.
    /// </summary>
    static float[] Draw(IReadOnlyList<Texture> layers, int solved, int width, int height, float scale)
    {
        var rgb = new float[width * height * 3];
        Array.Fill(rgb, 1f);
        Span<float> texel = stackalloc float[4];
        foreach (var r in layers)
        {
            if (r.Layer.Group is { } g && !g.ShownAt(solved)) continue;
            var b = r.Layer.Box;
            int x0 = Math.Max(0, (int)MathF.Ceiling(b.X * scale - 0.5f)), x1 = Math.Min(width, (int)MathF.Ceiling(b.Right * scale - 0.5f));
            int y0 = Math.Max(0, (int)MathF.Ceiling(b.Y * scale - 0.5f)), y1 = Math.Min(height, (int)MathF.Ceiling(b.Bottom * scale - 0.5f));
            for (int y = y0; y < y1; y++)
            {
                float v = Math.Clamp(((y + 0.5f) / scale - b.Y) / b.Height * r.Height - 0.5f, 0, r.Height - 1);
                for (int x = x0; x < x1; x++)
                {
                    float u = Math.Clamp(((x + 0.5f) / scale - b.X) / b.Width * r.Width - 0.5f, 0, r.Width - 1);
                    Sample(r, u, v, texel);
                    if (texel[3] <= 0) continue;
                    int d = (y * width + x) * 3;
                    for (int c = 0; c < 3; c++) rgb[d + c] = texel[c] + rgb[d + c] * (1 - texel[3]);
                }
            }
        }
        return rgb;
    }

    /// <summary>The premultiplied colour between the four pixels around (u, v).</summary>
    static void Sample(Texture r, float u, float v, Span<float> result)
    {
        int ux = (int)u, vy = (int)v, ux1 = Math.Min(r.Width - 1, ux + 1), vy1 = Math.Min(r.Height - 1, vy + 1);
        float fx = u - ux, fy = v - vy;
        result.Clear();
        Add(r, ux, vy, (1 - fx) * (1 - fy), result);
        Add(r, ux1, vy, fx * (1 - fy), result);
        Add(r, ux, vy1, (1 - fx) * fy, result);
        Add(r, ux1, vy1, fx * fy, result);
    }

    static void Add(Texture r, int x, int y, float weight, Span<float> result)
    {
        if (weight == 0) return;
        int i = (y * r.Width + x) * 4;
        for (int c = 0; c < 4; c++) result[c] += weight * r.Premultiplied[i + c] / 255f;
    }
}
