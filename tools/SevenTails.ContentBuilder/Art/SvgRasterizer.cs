using SkiaSharp;
using Svg.Skia;

namespace SevenTails.ContentBuilder.Art;

/// <summary>A rasterised picture: straight-alpha RGBA pixels and its size in design units.</summary>
public sealed class Raster(string name, int width, int height, byte[] rgba, float designWidth, float designHeight)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Straight (not premultiplied) RGBA8, rows top to bottom.</summary>
    public byte[] Rgba { get; } = rgba;
    public float DesignWidth { get; } = designWidth;
    public float DesignHeight { get; } = designHeight;
}

/// <summary>
/// Renders SVG sources with Svg.Skia at a fixed scale (the game's art is drawn at twice the design
/// size, so it stays crisp on large windows). The design size is the SVG's width and height.
/// </summary>
public static class SvgRasterizer
{
    public const float Scale = 2f;

    /// <summary>Renders one file; throws <see cref="InvalidDataException"/> naming the file when it cannot.</summary>
    public static Raster Render(string file, float scale = Scale)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try { picture = svg.Load(file); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException($"{file}: not a readable SVG: {ex.Message}"); }
        if (picture is null) throw new InvalidDataException($"{file}: not a readable SVG");
        var bounds = picture.CullRect;
        float dw = bounds.Width, dh = bounds.Height;
        if (dw <= 0 || dh <= 0) throw new InvalidDataException($"{file}: the SVG has no width and height");
        int w = Math.Max(1, (int)MathF.Ceiling(dw * scale)), h = Math.Max(1, (int)MathF.Ceiling(dh * scale));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        var rgba = bitmap.Bytes;
        return new Raster(Path.GetFileNameWithoutExtension(file), w, h, rgba, dw, dh);
    }

    /// <summary>Encodes straight-alpha RGBA pixels as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
