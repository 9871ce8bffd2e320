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

    /// <summary>Straight alpha to premultiplied alpha, into a new array (the pixels given are only read).</summary>
    internal static byte[] Premultiply(ReadOnlySpan<byte> rgba)
    {
        var result = rgba.ToArray();
        StraightAlpha.Premultiply(result);
        return result;
    }
}
