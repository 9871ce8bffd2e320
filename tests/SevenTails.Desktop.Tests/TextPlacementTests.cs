/*
 * Draws runs of H in a test window and compares the inked pixels of a screenshot with positions
 * worked out from FontFace. PixelX and PixelY turn stage coordinates into the window pixels where
 * ink is expected, using the view that both tests set. The first test takes its size from
 * DriftiestSize, so that advances rounded to whole pixels would show, and compares one H with a
 * row of them; the second checks a line drawn under a quarter turn.
 */
using Microsoft.Xna.Framework;
using SevenTails.Desktop.Rendering;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// Drawn text must sit where the toolkit's layout, which measures with <see cref="FontFace"/> in every
/// host, puts it: the same baseline, and lines that end where <see cref="FontFace.Measure"/> says.
/// </summary>
public class TextPlacementTests
{
    const float Scale = 1.5f, OffsetX = 5, OffsetY = 7;
    const int Count = 20;

    /// <summary>
    /// Repeats the mapping given to SetView, so both must use the same constants: stage x 20 lands
    /// at 20 * 1.5 + 5 = 35, and stage y 10 at 10 * 1.5 + 7 = 22.
    /// </summary>
    static float PixelX(float stageX) => stageX * Scale + OffsetX;
    static float PixelY(float stageY) => stageY * Scale + OffsetY;

    /// <summary>The size at which whole-pixel advances would drift furthest from the measured ones.</summary>
    static float DriftiestSize(FontFace font)
    {
        float best = 20, worst = -1;
        for (float size = 16; size <= 40; size++)
        {
            // An advance of 20.4 is off by 0.4, one of 20.5 by 0.5, the most there can be; the
            // strict comparison keeps the smaller size on a tie.
            float advance = font.Advance('H', TextDrawer.RasterSize(size * Scale));
            float off = MathF.Abs(advance - MathF.Round(advance));
            if (off > worst) { worst = off; best = size; }
        }
        return best;
    }

    [SkippableTheory]
    [InlineData(TestFonts.SystemFont)]
    [InlineData(TestFonts.GameFont)]
    public void Lines_sit_on_the_measured_baseline_and_end_at_the_measured_width(string which)
    {
        var font = TestFonts.Require(which);
        Skip.IfNot(font.HasGlyph('H'), $"font '{which}' has no H");
        float size = DriftiestSize(font);
        float advance = font.Advance('H', size);
        // Between the right edges of 20 H lie 19 advances: 0.4 px lost on each adds up to 7.6 px,
        // while 0.1 px gives only 1.9 and fails the check below, because the row could not then
        // expose rounding.
        float drift = (Count - 1) * MathF.Abs(advance * Scale - MathF.Round(advance * Scale));
        Assert.True(drift >= 3, $"size {size} does not tell measured advances from whole pixels ({drift:0.0} px)");
        const float x = 20, y1 = 10;
        float y2 = y1 + font.LineHeight(size) + 10;

        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            w.BeginFrame(Color.Black);
            ctx.SetView(Scale, OffsetX, OffsetY);
            ctx.DrawText(font, size, "H", Affine2D.Translation(x, y1), Color4.White);
            ctx.DrawText(font, size, new string('H', Count), Affine2D.Translation(x, y2), Color4.White);
            ctx.End();
            var shot = w.Shoot($"text-{which}");

            float lineHeightPx = font.LineHeight(size) * Scale;
            var one = shot.Ink(0, (int)PixelY(y1), TestWindow.Width, (int)(PixelY(y1) + lineHeightPx));
            var row = shot.Ink(0, (int)PixelY(y2), TestWindow.Width, (int)(PixelY(y2) + lineHeightPx));
            Assert.True(one is not null && row is not null, "no text was drawn");
            foreach (var (ink, top) in new[] { (one!.Value, y1), (row!.Value, y2) })
            {
                // H stands on the baseline: its last inked row is the one just above it.
                float baseline = PixelY(top + font.Ascent(size));
                Assert.True(Math.Abs(ink.Bottom + 1 - baseline) <= 1, $"ink ends at row {ink.Bottom}, baseline at {baseline:0.0}");
                Assert.True(ink.Top > PixelY(top), $"ink starts at row {ink.Top}, above the line box at {PixelY(top):0.0}");
                float start = PixelX(x);
                Assert.True(ink.Left >= start - 1 && ink.Left <= start + advance * Scale * 0.3f, $"ink starts at column {ink.Left}, the line at {start:0.0}");
            }
            // Subtracting the right edge of the single H cancels the blank margin inside the glyph
            // and leaves 19 advances. The tolerance of 1.5 px is half the drift required above, so
            // a row set with whole-pixel advances would miss it.
            float expected = (Count - 1) * advance * Scale;
            Assert.True(Math.Abs(row.Value.Right - one.Value.Right - expected) <= 1.5f,
                $"{Count} H end {row.Value.Right - one.Value.Right} px after one H; measured {expected:0.0} px");
        });
    }

    [SkippableFact]
    public void Turned_text_follows_its_transform()
    {
        var font = TestFonts.Require(TestFonts.SystemFont);
        const float size = 24, x0 = 100, y0 = 10;
        const string text = "HHHHHH";
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            w.BeginFrame(Color.Black);
            ctx.SetView(Scale, OffsetX, OffsetY);
            // A quarter turn clockwise: the line runs down the window and its line box lies to the left.
            ctx.DrawText(font, size, text, Affine2D.Compose(x0, y0, 1, 1, 90, 0, 0), Color4.White);
            ctx.End();
            var shot = w.Shoot("text-turned");

            var ink = shot.Ink(0, 0, TestWindow.Width, TestWindow.Height);
            Assert.True(ink is not null, "no text was drawn");
            var (left, top, right, bottom) = ink.Value;
            // The turn sends the line's downward direction to the left, so the baseline, one
            // ascent below the line's top, becomes a column one ascent left of x0.
            float baseline = PixelX(x0 - font.Ascent(size));
            Assert.True(Math.Abs(left - baseline) <= 1.5f, $"the glyphs' feet at column {left}, baseline at {baseline:0.0}");
            Assert.True(right <= PixelX(x0) + 1, $"ink at column {right}, right of the line box's top at {PixelX(x0):0.0}");
            Assert.True(top >= PixelY(y0) - 1, $"ink starts at row {top}, above the line's start at {PixelY(y0):0.0}");
            float end = PixelY(y0 + font.Measure(text, size));
            // The last H has a blank margin after it, so the ink may stop up to 0.3 of an advance
            // short of the measured end.
            float lastGap = font.Advance('H', size) * Scale * 0.3f;
            Assert.True(bottom <= end + 1 && bottom >= end - lastGap, $"ink ends at row {bottom}, the measured line at {end:0.0}");
        });
    }
}
