using SevenTails.ContentBuilder.Art;
using SkiaSharp;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>Renders one picture to a PNG file for looking at; a level scene also shows where its buttons came out.</summary>
public static class ScenePreview
{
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
            var scene = LevelScenes.Make(svg, svg, level, triggers.GetValueOrDefault(level) ?? [], problems);
            foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
            var picture = scene?.Picture ?? SvgRasterizer.Render(svg);
            File.WriteAllBytes(png, SvgRasterizer.EncodePng(picture.Width, picture.Height, picture.Rgba));
            foreach (var b in scene?.Buttons ?? [])
                Console.WriteLine($"step {b.Step} {b.Name}: drawn {b.Drawn}, button {b.Area} ({b.Area.Width:0} x {b.Area.Height:0}); solved, it changes {scene!.StepShares[b.Step - 1] * 100:0.00}% of the play area, playing in {scene.StepBoxes[b.Step - 1]}");
            if (scene is not null) Console.WriteLine($"{scene.Layers.Count} layers");
            if (scene is not null) File.WriteAllBytes(Path.ChangeExtension(png, null) + "-areas.png", Areas(scene));
            return problems.Count == 0 ? 0 : 1;
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    static byte[] Areas(LevelScene scene)
    {
        var pic = scene.Picture;
        float s = pic.Width / pic.DesignWidth;
        var info = new SKImageInfo(pic.Width, pic.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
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
                canvas.DrawText($"{b.Step}", b.Area.X + 4, b.Area.Y + 22, SKTextAlign.Left, font, ink);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
