using SevenTails.ContentBuilder.Art;
using SkiaSharp;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>
/// Each level's scene as it first shows, in one small PNG (scenes/level&lt;n&gt;.png, half the design
/// size), for the back end's insights page, which draws where players tapped over it. Not for players:
/// the packager leaves the folder out.
/// </summary>
public static class ScenePictures
{
    public const string Folder = "scenes";
    const float Scale = 0.5f;

    public static void Write(string outputDir, int level, LevelScene scene)
    {
        var background = scene.Picture;
        float toPixels = background.Width / background.DesignWidth;
        var info = new SKImageInfo((int)(LevelScenes.SceneWidth * Scale), (int)(LevelScenes.SceneHeight * Scale), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        canvas.Scale(Scale);
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        foreach (var layer in scene.Layers)
        {
            // What appears only once a step is solved is not there yet.
            if (layer.Group?.From is not null) continue;
            using var image = Image(layer.Raster);
            var box = layer == scene.Layers[0] ? new Box(0, 0, background.Width / toPixels, background.Height / toPixels) : layer.Box;
            canvas.DrawImage(image, new SKRect(box.X, box.Y, box.X + box.Width, box.Y + box.Height), sampling, paint);
        }
        using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.Combine(outputDir, Folder));
        File.WriteAllBytes(Path.Combine(outputDir, Folder, $"level{level}.png"), png.ToArray());
    }

    static SKImage Image(Raster r)
    {
        var info = new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKImage.FromPixelCopy(info, r.Rgba);
    }
}
