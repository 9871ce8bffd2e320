/*
 * Turns one SVG into PNG files and hands back a process-style result, 0 for success and 1 for
 * trouble. Render asks LevelScenes whether the path belongs to a level; other pictures are only
 * rasterised and written. A level goes through the same scene building as the packages, then its
 * layers are flattened once per state, and Areas draws the button rectangles over the starting
 * state.
 */
using SevenTails.ContentBuilder.Art;
using SkiaSharp;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>Renders one picture to a PNG file for looking at; a level scene also shows where its buttons came out.</summary>
public static class ScenePreview
{
    /// <summary>
    /// Problems found while making a scene don't stop the pictures, but they turn the result into
    /// 1. An InvalidDataException is printed and also gives 1; other exceptions reach the caller.
    /// </summary>
    public static int Render(string svg, string png, string contentDir)
    {
        try
        {
            if (LevelScenes.LevelOf(svg) is not int level)
            {
                var r = SvgRasterizer.Render(svg);
                File.WriteAllBytes(png, SvgRasterizer.EncodePng(r.Width, r.Height, r.Rgba));
                return 0;
            }
            var problems = new List<string>();
            var triggers = LevelScenes.ReadTriggers(contentDir, problems);
            // A level without triggers gets an empty list, so Make still runs and can report what
            // is wrong.
            var scene = LevelScenes.Make(svg, svg, level, triggers.GetValueOrDefault(level) ?? [], problems);
            foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
            if (scene is null)
            {
                // Without a scene there are no layers to flatten, so the whole drawing is written
                // to give the artist something to look at.
                var whole = SvgRasterizer.Render(svg);
                File.WriteAllBytes(png, SvgRasterizer.EncodePng(whole.Width, whole.Height, whole.Rgba));
                return 1;
            }
            // The scene as it first shows, and after each solved step, put together from its layers
            // the way the game shows them.
            string stem = Path.ChangeExtension(png, null);
            var start = SceneLayers.Flatten(scene.Layers, 0, scene.Name);
            File.WriteAllBytes(png, SvgRasterizer.EncodePng(start.Width, start.Height, start.Rgba));
            // State 0 is already written, so k runs from 1 up to the last button. For
            // out/level3.png, k = 2 gives out/level3-solved2.png.
            for (int k = 1; k <= scene.Buttons.Count; k++)
            {
                var solved = SceneLayers.Flatten(scene.Layers, k, scene.Name);
                File.WriteAllBytes($"{stem}-solved{k}.png", SvgRasterizer.EncodePng(solved.Width, solved.Height, solved.Rgba));
            }
            // Steps count from 1 and the two lists from 0, hence Step - 1. A share of 0.025 prints
            // as 2.50%.
            foreach (var b in scene.Buttons)
                Console.WriteLine($"step {b.Step} {b.Name}: drawn {b.Drawn}, button {b.Area} ({b.Area.Width:0} x {b.Area.Height:0}); solved, it changes {scene.StepShares[b.Step - 1] * 100:0.00}% of the play area, playing in {scene.StepBoxes[b.Step - 1]}");
            Console.WriteLine($"{scene.Layers.Count} layers; {png} is the scene at the start, {stem}-solved<k>.png after step k, {stem}-areas.png its buttons");
            File.WriteAllBytes(stem + "-areas.png", Areas(scene, start));
            return problems.Count == 0 ? 0 : 1;
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    static byte[] Areas(LevelScene scene, Raster pic)
    {
        // Pixels per design unit. At 1.5, a button at X 100 is drawn from pixel 150, so the
        // drawing below can stay in design units.
        float s = pic.Width / pic.DesignWidth;
        var info = new SKImageInfo(pic.Width, pic.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // The raw copy relies on the raster and the bitmap agreeing on size, RGBA byte order and
        // unpadded rows.
        System.Runtime.InteropServices.Marshal.Copy(pic.Rgba, 0, bitmap.GetPixels(), pic.Rgba.Length);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Scale(s);
            using var shade = new SKPaint { Color = new SKColor(0, 0, 0, 110) };
            canvas.DrawRect(0, 0, LevelScenes.SceneWidth, LevelScenes.PlayTop, shade);
            canvas.DrawRect(0, LevelScenes.PlayBottom, LevelScenes.SceneWidth, LevelScenes.SceneHeight - LevelScenes.PlayBottom, shade);
            using var line = new SKPaint { Color = new SKColor(230, 30, 60), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true };
            using var fill = new SKPaint { Color = new SKColor(230, 30, 60, 50) };
            using var font = new SKFont { Size = 22 };
            using var ink = new SKPaint { Color = new SKColor(230, 30, 60), IsAntialias = true };
            foreach (var b in scene.Buttons)
            {
                var rect = new SKRect(b.Area.X, b.Area.Y, b.Area.Right, b.Area.Bottom);
                canvas.DrawRect(rect, fill);
                canvas.DrawRect(rect, line);
                // DrawText takes the baseline, so the 22 added to Y matches the font size and
                // keeps the digits inside the box.
                canvas.DrawText($"{b.Step}", b.Area.X + 4, b.Area.Y + 22, SKTextAlign.Left, font, ink);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
