/*
 * Draws through the render context in the shared test window and checks pixels of the screenshot,
 * or the context's own counters. The usual order is to make textures, call BeginFrame, set a view
 * where one is needed, draw, and call End before Shoot, since the picture is read from the back
 * buffer. The lambda given to TestWindow.Run runs on the window's thread, the one that may use the
 * graphics device, and a failed assertion in it is thrown again on the test's thread. Expected
 * positions are worked out by hand from the view's scale and offset.
 */
using Microsoft.Xna.Framework;
using SevenTails.Engine;
using SevenTails.Tests;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>Quads, colours, clips and batching, drawn in a real window and read back from its screenshot.</summary>
public class RenderContextTests
{
    /// <summary>
    /// The whole texture, as x, y, width and height in fractions of its sides.
    /// </summary>
    static readonly RectF FullUv = new(0, 0, 1, 1);

    /// <summary>
    /// Four bytes a texel in red, green, blue, alpha order, with the colour not multiplied by its
    /// alpha.
    /// </summary>
    static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a; }
        return rgba;
    }

    static void Rect(IRenderContext context, ITexture texture, float x, float y, float w, float h, Color4 color) =>
        context.DrawQuad(texture, QuadCorners.FromRect(Affine2D.Identity, x, y, w, h), FullUv, color);

    [SkippableFact]
    public void Quads_land_where_the_view_maps_them_in_their_colours()
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            var white = ctx.CreateTexture(1, 1, Solid(1, 1, 255, 255, 255));
            // Four texels: red, green / blue, yellow.
            var four = ctx.CreateTexture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 0, 255]);
            // A 2 x 2 texture takes 2 * 2 * 4 = 16 bytes, so 15 must be refused.
            Assert.Throws<ArgumentException>(() => ctx.CreateTexture(2, 2, new byte[15]));

            w.BeginFrame(Color.Black);
            // A point lands at 2 * x + 10, 2 * y + 20: the first quad's corner (10, 10) goes to
            // pixel (30, 40), and its 20 x 15 becomes 40 x 30 pixels.
            ctx.SetView(2, 10, 20);
            Rect(ctx, white, 10, 10, 20, 15, new Color4(0.2f, 0.4f, 0.8f, 1));           // pixels 30..70 x 40..70
            Rect(ctx, white, 60, 10, 20, 15, new Color4(1, 0, 0, 0.5f));                  // half red over black: pixels 130..170 x 40..70
            // The source rectangle has no size, so every corner samples the middle of the top
            // right texel and filtering has no neighbour to mix in. The quad covers pixels 30..70
            // x 100..130.
            ctx.DrawQuad(four, QuadCorners.FromRect(Affine2D.Identity, 10, 40, 20, 15), new RectF(0.75f, 0.25f, 0, 0), Color4.White); // the green texel
            // A quarter turn carries the quad's width downwards and its height to the left, so it
            // spans x 90..100 and y 40..60 before the view doubles and shifts it.
            var turned = Affine2D.Compose(100, 40, 1, 1, 90, 0, 0);                        // 20 x 10 turned a quarter: pixels 190..210 x 100..140
            ctx.DrawQuad(white, QuadCorners.FromRect(turned, 0, 0, 20, 10), FullUv, new Color4(1, 1, 0, 1));
            ctx.End();
            var shot = w.Shoot("quads");

            // Channels are scaled by 255: 0.2, 0.4 and 0.8 give 51, 102 and 204. Is allows 3
            // either way by default, which absorbs rounding.
            Assert.True(shot.Is(50, 55, 51, 102, 204), shot.Describe(50, 55));
            Assert.True(shot.Is(31, 41, 51, 102, 204), "the quad's first pixel: " + shot.Describe(31, 41));
            Assert.True(shot.Is(28, 55, 0, 0, 0), "left of the quad: " + shot.Describe(28, 55));
            Assert.True(shot.Is(71, 55, 0, 0, 0), "right of the quad: " + shot.Describe(71, 55));
            Assert.True(shot.Is(150, 55, 128, 0, 0), "half red over black: " + shot.Describe(150, 55));
            // Blending keeps the target opaque: 0.5 from the quad plus half of the 1 already
            // there.
            Assert.Equal(255, shot[150, 55].A);
            Assert.True(shot.Is(50, 115, 0, 255, 0), "the green texel: " + shot.Describe(50, 115));
            Assert.True(shot.Is(200, 120, 255, 255, 0), "the turned quad: " + shot.Describe(200, 120));
            Assert.True(shot.Is(200, 145, 0, 0, 0), "below the turned quad: " + shot.Describe(200, 145));
            Assert.True(shot.Is(215, 120, 0, 0, 0), "beside the turned quad: " + shot.Describe(215, 120));
        });
    }

    [SkippableFact]
    public void A_page_from_outside_the_managed_heap_reaches_the_device_row_for_row()
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            // 1,000 x 330: rows of 4,000 bytes go up in bands of 65, the last of 5.
            const int width = 1000, height = 330;
            using var page = new PixelBlock(width * height * 4);
            var px = page.Span;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    // The texel encodes its own position: red and blue hold the low bytes of y and
                    // x, green the higher bits, y's at bit 6 and x's in bits 4 and 5. At x 511, y
                    // 260 that is 4, 64 + 16 = 80, 255. No two texels match, so a shifted or
                    // repeated row shows.
                    px[i] = (byte)y; px[i + 1] = (byte)(y >> 8 << 6 | x >> 8 << 4); px[i + 2] = (byte)x; px[i + 3] = 255;
                }
            var texture = ctx.CreatePremultipliedTexture(width, height, px);
            // One byte short of width * height * 4 must throw.
            Assert.Throws<ArgumentException>(() => ctx.CreatePremultipliedTexture(width, height, page.Span[..^1]));

            w.BeginFrame(Color.Black);
            ctx.SetView(1, 0, 0);
            Rect(ctx, texture, 0, 0, width, height, Color4.White);
            ctx.End();
            var shot = w.Shoot("page-bands");

            // Rows on both sides of the band seams (64 and 65, 129 and 130, and so on) and columns
            // where the low byte wraps. Columns stop at 799 because the window is 800 wide. There
            // is no tolerance: one texel maps to one pixel, so values must come back exact.
            foreach (int y in new[] { 0, 1, 64, 65, 129, 130, 259, 260, 324, 325, 329 })
                foreach (int x in new[] { 0, 255, 256, 511, 799 })
                    Assert.True(shot.Is(x, y, y & 255, (y >> 8 << 6) | (x >> 8 << 4), x & 255, tolerance: 0), $"texel {x},{y}: {shot.Describe(x, y)}");
            Assert.True(shot.Is(400, 331, 0, 0, 0), "below the page: " + shot.Describe(400, 331));
        });
    }

    [SkippableFact]
    public void A_page_of_blocks_stays_in_blocks_on_the_card_and_draws_as_its_blocks_decode()
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            // The software renderer samples DXT5 itself; a context told not to use blocks takes none.
            Assert.True(ctx.TakesBc3Blocks);
            // A second context on the same device, disposed at once, since only its answer about
            // blocks is wanted.
            using (var plain = new SevenTails.Desktop.Rendering.MonoGameRenderContext(w.GraphicsDevice, bc3: false)) Assert.False(plain.TakesBc3Blocks);
            // 256 x 88 in bands of 32 rows, the last of 24: any bytes are blocks.
            const int width = 256, height = 88;
            // BC3 stores each 4 x 4 block in 16 bytes, one byte a texel, so the page takes 256 *
            // 88 = 22,528 bytes.
            using var blocks = new PixelBlock((int)Bc3Blocks.Length(width, height));
            // The fixed seed gives the same blocks on each run, so a failure can be repeated.
            new Random(11).NextBytes(blocks.Span);
            var texture = ctx.CreateBlankBc3Texture(width, height);
            // The calls start at rows 0, 32 and 64 with counts 32, 32 and 24. The whole page's
            // bytes are passed each time, and the row picks the part to upload.
            for (int row = 0; row < height; row += 32) ctx.SetBlockRows(texture, blocks.Span, row, Math.Min(32, height - row));
            // Row 2 cuts through a block; a band must start at a multiple of 4.
            Assert.Throws<ArgumentOutOfRangeException>(() => ctx.SetBlockRows(texture, blocks.Span, 2, 4));
            Assert.Throws<ArgumentOutOfRangeException>(() => ctx.CreateBlankBc3Texture(width, 90)); // sides in whole blocks
            // A texture made from plain pixels can't take block rows.
            Assert.Throws<ArgumentException>(() => ctx.SetBlockRows(ctx.CreateTexture(1, 1, Solid(1, 1, 0, 0, 0)), blocks.Span, 0, 4));

            var expected = new byte[width * height * 4];
            // The engine's own decoder gives the reference, so the test checks that the graphics
            // device and the decoder agree.
            Bc3Blocks.Decode(blocks.Span, width, height, expected);
            w.BeginFrame(Color.Black);
            ctx.SetView(1, 0, 0);
            // Drawn opaque (colour only), so the screenshot shows the blocks' colours as decoded.
            ctx.DrawQuad(texture, QuadCorners.FromRect(Affine2D.Identity, 0, 0, width, height), FullUv, Color4.White);
            ctx.End();
            var shot = w.Shoot("page-blocks");
            // Both sides of a block's edge (3, 4) and of the band seams (31, 32 and 63, 64), and
            // the last rows. The tolerance of 2 leaves room for the two decoders to round
            // differently.
            foreach (int y in new[] { 0, 3, 4, 31, 32, 63, 64, 86, 87 })
                foreach (int x in new[] { 0, 1, 130, 255 })
                {
                    int i = (y * width + x) * 4;
                    // Premultiplied blending over black leaves the colour as it is.
                    Assert.True(shot.Is(x, y, expected[i], expected[i + 1], expected[i + 2], tolerance: 2), $"texel {x},{y}: {shot.Describe(x, y)}, decoded {expected[i]},{expected[i + 1]},{expected[i + 2]}");
                }
        });
    }

    [SkippableFact]
    public void Soft_edges_blend_without_fringes()
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            var white = ctx.CreateTexture(1, 1, Solid(1, 1, 255, 255, 255));
            // Opaque white beside a transparent black texel, as anti-aliased art stores its edges;
            // stretched, the filter blends the two across the whole quad.
            var edge = ctx.CreateTexture(2, 1, [255, 255, 255, 255, 0, 0, 0, 0]);
            var halfWhite = ctx.CreateTexture(1, 1, Solid(1, 1, 255, 255, 255, 128));

            w.BeginFrame(Color.Black);
            // A white ground under the first edge quad; the other two quads lie on the black
            // clear.
            Rect(ctx, white, 0, 0, 320, 60, Color4.White);
            Rect(ctx, edge, 10, 10, 300, 40, Color4.White);     // over white
            Rect(ctx, edge, 10, 70, 300, 40, Color4.White);     // over black
            Rect(ctx, halfWhite, 10, 120, 300, 40, Color4.White);
            ctx.End();
            var shot = w.Shoot("fringes");

            // Half way across, the filter gives premultiplied colour 0.5 with alpha 0.5, and 0.5 +
            // 0.5 * 1 is white again. Blending unmultiplied colour would give 0.5 * 0.5 + 0.5 =
            // 0.75, a grey near 191.
            for (int x = 10; x < 310; x++)
            {
                var p = shot[x, 30];
                Assert.True(p.R >= 250 && p.G >= 250 && p.B >= 250, $"a dark fringe over white: {shot.Describe(x, 30)}");
            }
            // Over black the edge fades evenly: half way across, half bright.
            Assert.InRange(shot[160, 90].R, 115, 140);
            Assert.True(shot.Is(160, 140, 128, 128, 128), "a half transparent texel over black: " + shot.Describe(160, 140));
        });
    }

    [SkippableFact]
    public void Clip_rectangles_intersect_nest_and_restore()
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            var white = ctx.CreateTexture(1, 1, Solid(1, 1, 255, 255, 255));
            w.BeginFrame(Color.Black);
            ctx.SetView(2, 0, 0);
            // Clips are given in view units, so they scale by 2 like the quads.
            ctx.PushClip(new RectF(10, 10, 50, 40));                     // pixels 20..120 x 20..100
            Rect(ctx, white, 0, 0, 160, 120, new Color4(0, 0, 1, 1));
            // On its own this covers pixels 80..200 x 60..180; the outer clip cuts it at 120 and
            // 100.
            ctx.PushClip(new RectF(40, 30, 60, 60));                     // within the first: 80..120 x 60..100
            Rect(ctx, white, 0, 0, 160, 120, new Color4(1, 0, 0, 1));
            ctx.PopClip();
            Rect(ctx, white, 0, 45, 160, 5, new Color4(0, 1, 0, 1));     // rows 90..100, back inside the first clip only
            ctx.PopClip();
            ctx.PopClip();                                               // unmatched: ignored
            Rect(ctx, white, 0, 0, 160, 5, Color4.White);                // rows 0..10, no clip
            ctx.End();
            var shot = w.Shoot("clips");

            Assert.True(shot.Is(50, 50, 0, 0, 255), "inside the first clip: " + shot.Describe(50, 50));
            Assert.True(shot.Is(19, 50, 0, 0, 0), "left of the first clip: " + shot.Describe(19, 50));
            Assert.True(shot.Is(100, 80, 255, 0, 0), "inside both clips: " + shot.Describe(100, 80));
            // Red here would mean the inner clip had replaced the outer one instead of being cut
            // by it.
            Assert.True(shot.Is(150, 80, 0, 0, 0), "inside the inner clip only: " + shot.Describe(150, 80));
            // Column 70 is left of the inner clip's edge at 80, so green shows here only once that
            // clip is gone.
            Assert.True(shot.Is(70, 95, 0, 255, 0), "after the inner clip is popped: " + shot.Describe(70, 95));
            Assert.True(shot.Is(150, 95, 0, 0, 0), "the outer clip still holds: " + shot.Describe(150, 95));
            Assert.True(shot.Is(300, 5, 255, 255, 255), "no clip after the last pop: " + shot.Describe(300, 5));
        });
    }

    [SkippableFact]
    public void Runs_of_one_texture_go_out_in_one_draw_call()
    {
        // Asked for before the window is, so a missing font skips the test without opening one.
        var font = TestFonts.Require(TestFonts.SystemFont);
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            var a = ctx.CreateTexture(1, 1, Solid(1, 1, 255, 0, 0));
            var b = ctx.CreateTexture(1, 1, Solid(1, 1, 0, 0, 255));

            // Lays quads 20 to a row on a 10 pixel grid and changes texture after each run.
            // Neighbours in a run can share a draw call, so count / run calls are expected.
            void Quads(int count, int run)
            {
                for (int i = 0; i < count; i++)
                    Rect(ctx, (i / run) % 2 == 0 ? a : b, i % 20 * 10, i / 20 * 10, 9, 9, Color4.White);
            }

            // Expected numbers follow from texture and clip changes. The text line has 18
            // characters, two of them spaces that draw nothing: 16 quads. Glyphs come from another
            // texture than the quads, so quads, text, quads makes three calls and 5 + 5 + 5 quads.
            // The clip that changes nothing covers the whole 800 x 400 window.
            var cases = new (string Name, Action Draw, int Calls, int Quads)[]
            {
                ("200 quads in runs of 1", () => Quads(200, 1), 200, 200),
                ("200 quads in runs of 10", () => Quads(200, 10), 20, 200),
                ("200 quads in runs of 50", () => Quads(200, 50), 4, 200),
                ("200 quads of one texture", () => Quads(200, 200), 1, 200),
                ("a clip splits a run", () => { Quads(10, 10); ctx.PushClip(new RectF(0, 0, 100, 100)); Quads(10, 10); ctx.PopClip(); Quads(10, 10); }, 3, 30),
                ("a clip that changes nothing does not", () => { Quads(10, 10); ctx.PushClip(new RectF(-10, -10, 2000, 2000)); Quads(10, 10); ctx.PopClip(); }, 1, 20),
                ("a line of text is one call", () => ctx.DrawText(font, 20, "Seven little tails", Affine2D.Translation(10, 150), Color4.White), 1, 16),
                ("quads, text, quads", () => { Quads(5, 5); ctx.DrawText(font, 20, "tails", Affine2D.Translation(10, 150), Color4.White); Quads(5, 5); }, 3, 15),
            };
            foreach (var c in cases)
            {
                w.BeginFrame(Color.Black);
                c.Draw();
                // The counters are read after End, when the last run has gone out, and must cover
                // this frame alone.
                ctx.End();
                Assert.True(c.Calls == ctx.DrawCalls, $"{c.Name}: {ctx.DrawCalls} draw calls, expected {c.Calls}");
                Assert.True(c.Quads == ctx.Quads, $"{c.Name}: {ctx.Quads} quads, expected {c.Quads}");
                Console.WriteLine($"batching: {c.Name}: {ctx.Quads} quads in {ctx.DrawCalls} draw calls");
            }
            w.BeginFrame(Color.Black);
            Quads(200, 10);
            ctx.DrawText(font, 20, "200 quads in runs of 10, and a line of text", Affine2D.Translation(10, 150), Color4.White);
            ctx.End();
            // 20 runs of quads, plus one call for the text.
            Assert.Equal(21, ctx.DrawCalls);
            var shot = w.Shoot("batching");
            // Quad 10 starts the second run at x 100, so pixel 104 is blue.
            Assert.True(shot.Is(4, 4, 255, 0, 0) && shot.Is(104, 4, 0, 0, 255), "the first two runs: " + shot.Describe(4, 4) + ", " + shot.Describe(104, 4));
        });
    }

    [SkippableFact]
    public void A_still_frame_allocates_nothing()
    {
        var font = TestFonts.Require(TestFonts.SystemFont);
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            var a = ctx.CreateTexture(1, 1, Solid(1, 1, 255, 0, 0));
            var b = ctx.CreateTexture(1, 1, Solid(1, 1, 0, 0, 255));
            var tilted = Affine2D.Compose(40, 120, 1, 1, 15, 0, 0);
            void Frame()
            {
                w.BeginFrame(Color.Black);
                ctx.SetView(0.8f, 4, 2);
                // Texture b comes at every seventh quad, which puts many short runs into the
                // frame.
                for (int i = 0; i < 300; i++) Rect(ctx, i % 7 == 0 ? b : a, i % 30 * 10, i / 30 * 10, 8, 8, Color4.White);
                ctx.PushClip(new RectF(0, 0, 200, 200));
                ctx.DrawText(font, 24, "A still screen, drawn again", Affine2D.Translation(10, 110), Color4.White);
                ctx.DrawText(font, 24, "and turned a little", tilted, new Color4(1, 1, 0, 0.8f));
                ctx.PopClip();
                ctx.End();
            }
            // First-time costs such as JIT compiling fall in these warm-up frames, before anything
            // is measured.
            for (int i = 0; i < 3; i++) Frame();
            // Ten frames are measured together, so an allocation made on only some frames can be
            // seen too.
            long allocated = Allocations.Least(() =>
            {
                for (int i = 0; i < 10; i++) Frame();
            });
            Assert.True(allocated == 0, $"10 frames allocated {allocated} bytes");
        });
    }
}
