/*
 * Checks that regrouping quads by texture saves batches without changing what covers what. Run
 * gives each quad a colour that carries its index, feeds the quads to a DrawList and emits them
 * into an Order. Order turns the colours back into indexes and counts batches, so the tests can
 * compare the drawn order with the tree order.
 */
using SevenTails.Engine;

namespace SevenTails.Toolkit.Tests;

/// <summary>The draw list's regrouping, driven directly with many quads of a few textures.</summary>
public sealed class DrawListTests
{
    sealed record Page(int Width, int Height, string Name) : ITexture;

    static readonly Page[] Pages = [new(64, 64, "a"), new(64, 64, "b"), new(64, 64, "c")];

    /// <summary>Commands as the list emits them: the tree-order index of each, recovered from its colour.</summary>
    sealed class Order : IRenderContext
    {
        public List<(int Index, ITexture Texture)> Quads { get; } = new();
        public int Batches { get; private set; }
        ITexture? _last;
        public void SetView(float scale, float offsetX, float offsetY) { }
        public void DrawQuad(ITexture texture, in QuadCorners corners, in RectF uv, Color4 color)
        {
            // Undoes the i / 100000f that Run puts into red; rounding absorbs the float error, so
            // quad 4999 comes back as 4999.
            Quads.Add(((int)MathF.Round(color.R * 100000), texture));
            if (!ReferenceEquals(texture, _last)) Batches++;
            _last = texture;
        }
        public void DrawText(FontFace font, float size, string text, in Affine2D transform, Color4 color) { }
        /// <summary>
        /// A clip change counts as a batch of its own and forgets the last texture, so the next
        /// quad starts another one.
        /// </summary>
        public void PushClip(RectF stageRect) { _last = null; Batches++; }
        public void PopClip() { _last = null; Batches++; }
    }

    /// <summary>
    /// Sides run from 4 up to 4 + maxSize, and each box is placed wholly inside 640 x 1136. The
    /// fixed seed gives a case the same boxes on each run.
    /// </summary>
    static List<RectF> Boxes(int seed, int count, float maxSize)
    {
        var random = new Random(seed);
        var boxes = new List<RectF>(count);
        for (int i = 0; i < count; i++)
        {
            float w = 4 + (float)random.NextDouble() * maxSize, h = 4 + (float)random.NextDouble() * maxSize;
            boxes.Add(new RectF((float)random.NextDouble() * (640 - w), (float)random.NextDouble() * (1136 - h), w, h));
        }
        return boxes;
    }

    static Order Run(IReadOnlyList<RectF> boxes, Func<int, Page> pageOf, bool regroup = true)
    {
        var list = new DrawList { Regroup = regroup };
        list.Begin(new RectF(0, 0, 640, 1136));
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            list.AddQuad(pageOf(i), QuadCorners.FromRect(Affine2D.Identity, b.X, b.Y, b.Width, b.Height), new RectF(0, 0, 1, 1), new Color4(i / 100000f, 0, 0, 1));
        }
        list.End();
        var order = new Order();
        list.Emit(order);
        return order;
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap and may be drawn
    /// in either order.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(1, 40, 300f)]    // few large boxes: every cell lists all that touch it
    [InlineData(2, 3000, 30f)]   // many small ones
    [InlineData(3, 3000, 200f)]  // many large ones: crowded cells fall back to their summaries
    [InlineData(4, 5000, 8f)]
    public void Overlapping_quads_of_different_pages_keep_their_order_and_every_quad_is_drawn_once(int seed, int count, float maxSize)
    {
        var boxes = Boxes(seed, count, maxSize);
        // As 7 leaves 1 when divided by 3, the page moves on by one with each quad; with seed 1
        // the first three are b, c, a.
        var emitted = Run(boxes, i => Pages[(i * 7 + seed) % 3]).Quads;
        Assert.Equal(Enumerable.Range(0, count), emitted.Select(q => q.Index).Order());
        // Inverts the emitted order: position[i] is when quad i was drawn. The sorted comparison
        // above has to pass first, as it shows that each slot gets filled once.
        var position = new int[count];
        for (int p = 0; p < emitted.Count; p++) position[emitted[p].Index] = p;
        for (int i = 0; i < count; i++)
            for (int k = 0; k < i; k++)
                if (Overlap(boxes[i], boxes[k]) && position[k] > position[i])
                    Assert.Fail($"quad {i} overlaps the earlier quad {k} but was drawn before it");
    }

    [Fact]
    public void Separate_quads_of_alternating_pages_come_out_in_one_batch_per_page()
    {
        // A grid of 1,600 tiles, neighbours on different pages, over one backdrop.
        var boxes = new List<RectF> { new(0, 0, 640, 1136) };
        // Tiles of 14 x 26 on a pitch of 16 x 28 leave gaps of 2, so they overlap the backdrop but
        // not each other.
        for (int row = 0; row < 40; row++)
            for (int col = 0; col < 40; col++) boxes.Add(new RectF(col * 16, row * 28, 14, 26));
        // The backdrop is quad 0 on a page of its own and has to come first. The tiles then need
        // one batch for each of their two pages, three in all; in tree order the page changes at
        // every tile.
        var result = Run(boxes, i => i == 0 ? Pages[2] : Pages[i % 2]);
        Assert.Equal(3, result.Batches);
        Assert.True(Run(boxes, i => i == 0 ? Pages[2] : Pages[i % 2], regroup: false).Batches > 1000);
    }
}
