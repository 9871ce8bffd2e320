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
        // What appears only once a step is solved is not there yet.
        var first = SceneLayers.Flatten(scene.Layers, 0, scene.Name);
        var info = new SKImageInfo((int)(LevelScenes.SceneWidth * Scale), (int)(LevelScenes.SceneHeight * Scale), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        using var image = Image(first);
        using var paint = new SKPaint { IsAntialias = true };
        surface.Canvas.DrawImage(image, new SKRect(0, 0, info.Width, info.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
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
