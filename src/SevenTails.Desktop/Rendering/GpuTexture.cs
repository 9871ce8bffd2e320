using Microsoft.Xna.Framework.Graphics;
using SevenTails.Engine;

namespace SevenTails.Desktop.Rendering;

/// <summary>
/// A picture on the graphics card: the engine's texture handle for a MonoGame texture. Its pixels are
/// kept with premultiplied alpha, which is what the renderer's blending expects.
/// </summary>
public sealed class GpuTexture : ITexture, IDisposable
{
    internal GpuTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public void Dispose() => Texture.Dispose();

    /// <summary>
    /// Straight alpha to premultiplied alpha, into a new array. Filtering premultiplied texels never
    /// mixes the colour of a transparent texel into its neighbours, so soft edges show no dark fringe.
    /// </summary>
    internal static byte[] Premultiply(ReadOnlySpan<byte> rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }
}
