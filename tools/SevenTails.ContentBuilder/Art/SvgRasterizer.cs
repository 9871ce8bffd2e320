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
/// Renders SVG sources with Svg.Skia at a fixed scale. The design size is the SVG's width and height.
/// The game's art is drawn at one and a half times the design size: sharper than the screen up to a
/// window 1,700 pixels tall (the window opens at most about 0.85 of the screen's height, so that is a
/// screen 2,000 pixels tall), and a page takes 0.56 of the memory it would at twice the size.
/// </summary>
public static class SvgRasterizer
{
    public const float Scale = 1.5f;

    /// <summary>Renders one file; throws <see cref="InvalidDataException"/> naming the file when it cannot.</summary>
    public static Raster Render(string file, float scale = Scale) => Render(file, svg => svg.Load(file), scale);

    /// <summary>Renders SVG text (a picture cut down in memory); <paramref name="name"/> names it in errors.</summary>
    public static Raster RenderText(string name, string svgText, float scale = Scale)
    {
        return Render(name, svg =>
        {
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText));
            return svg.Load(stream);
        }, scale);
    }

    /// <summary>
    /// The smallest rectangle holding every pixel drawn with some opacity, in the picture's design
    /// units (pixels divided by the scale it was rendered at); null when nothing is drawn.
    /// </summary>
    public static (float X, float Y, float Width, float Height)? DrawnBounds(Raster raster, byte minAlpha = 16)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var px = raster.Rgba;
        for (int y = 0; y < raster.Height; y++)
        {
            int row = y * raster.Width * 4;
            for (int x = 0; x < raster.Width; x++)
            {
                if (px[row + x * 4 + 3] < minAlpha) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        if (maxX < 0) return null;
        float s = raster.Width / raster.DesignWidth;
        return (minX / s, minY / s, (maxX + 1 - minX) / s, (maxY + 1 - minY) / s);
    }

    static Raster Render(string file, Func<SKSvg, SKPicture?> load, float scale)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try { picture = load(svg); }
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
