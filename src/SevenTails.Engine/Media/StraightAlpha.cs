namespace SevenTails.Engine;

/// <summary>Pixels with straight alpha, as picture files hold them.</summary>
public static class StraightAlpha
{
    /// <summary>
    /// RGBA8 with straight alpha to premultiplied alpha, in place. Filtering premultiplied texels never
    /// mixes the colour of a transparent texel into its neighbours, so soft edges show no dark fringe.
    /// </summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }
}
