using StbImageSharp;

namespace SevenTails.Desktop.Tests;

/// <summary>A decoded screenshot, and the questions the drawing tests ask of it.</summary>
sealed class Picture
{
    readonly byte[] _rgba;

    Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string pngPath)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public (int R, int G, int B, int A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>Whether a pixel is within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public bool Is(int x, int y, int r, int g, int b, int tolerance = 3)
    {
        var p = this[x, y];
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    public string Describe(int x, int y) => $"pixel ({x}, {y}) is {this[x, y]}";

    /// <summary>The bounds of the pixels brighter than <paramref name="threshold"/> inside a region, or null when none are.</summary>
    public (int Left, int Top, int Right, int Bottom)? Ink(int x0, int y0, int x1, int y1, int threshold = 128)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = this[x, y];
                if ((p.R + p.G + p.B) / 3 <= threshold) continue;
                left = Math.Min(left, x);
                top = Math.Min(top, y);
                right = Math.Max(right, x);
                bottom = Math.Max(bottom, y);
            }
        return right < 0 ? null : (left, top, right, bottom);
    }
}
