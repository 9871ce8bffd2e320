namespace SevenTails.ContentBuilder.Art;

/// <summary>
/// A large picture without detail (a veil over a whole scene, a soft glow, a sky's gradient) looks
/// the same drawn from a quarter of its pixels, scaled up: the card holds a sixteenth of it.
/// </summary>
public static class SmoothPicture
{
    public const int Factor = 4;
    /// <summary>Below this many pixels a picture is not worth the look.</summary>
    const int LeastPixels = 150_000;
    /// <summary>The most a premultiplied channel may differ from the full picture, scaled back up (of 255).</summary>
    const int MostError = 3;

    /// <summary>The picture at a quarter of its pixels when that shows no difference, otherwise null. Its design size stays.</summary>
    public static Raster? Reduce(Raster r)
    {
        if (r.Width * r.Height < LeastPixels || r.Width < Factor * 4 || r.Height < Factor * 4) return null;
        int w = (r.Width + Factor - 1) / Factor, h = (r.Height + Factor - 1) / Factor;
        // Averaged premultiplied, so a transparent pixel lends no colour to its neighbours.
        var small = new float[w * h * 4];
        var count = new int[w * h];
        var px = r.Rgba;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                int s = (y * r.Width + x) * 4, d = (y / Factor) * w + x / Factor;
                float a = px[s + 3];
                small[d * 4] += px[s] * a / 255f;
                small[d * 4 + 1] += px[s + 1] * a / 255f;
                small[d * 4 + 2] += px[s + 2] * a / 255f;
                small[d * 4 + 3] += a;
                count[d]++;
            }
        for (int i = 0; i < w * h; i++)
            for (int c = 0; c < 4; c++) small[i * 4 + c] /= count[i];
        // Scaled back up as the card samples it (the centres of the small pixels, linear in between).
        for (int y = 0; y < r.Height; y++)
        {
            float sy = Math.Clamp((y + 0.5f) / Factor - 0.5f, 0, h - 1);
            int y0 = (int)sy, y1 = Math.Min(h - 1, y0 + 1);
            float fy = sy - y0;
            for (int x = 0; x < r.Width; x++)
            {
                float sx = Math.Clamp((x + 0.5f) / Factor - 0.5f, 0, w - 1);
                int x0 = (int)sx, x1 = Math.Min(w - 1, x0 + 1);
                float fx = sx - x0;
                int s = (y * r.Width + x) * 4;
                float a = px[s + 3];
                for (int c = 0; c < 4; c++)
                {
                    float v = Lerp(Lerp(small[(y0 * w + x0) * 4 + c], small[(y0 * w + x1) * 4 + c], fx), Lerp(small[(y1 * w + x0) * 4 + c], small[(y1 * w + x1) * 4 + c], fx), fy);
                    float full = c == 3 ? a : px[s + c] * a / 255f;
                    if (MathF.Abs(v - full) > MostError) return null;
                }
            }
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            float a = small[i * 4 + 3];
            rgba[i * 4 + 3] = (byte)MathF.Round(a);
            for (int c = 0; c < 3; c++) rgba[i * 4 + c] = a <= 0 ? (byte)0 : (byte)Math.Clamp(MathF.Round(small[i * 4 + c] * 255f / a), 0, 255);
        }
        return new Raster(r.Name, w, h, rgba, r.DesignWidth, r.DesignHeight);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
