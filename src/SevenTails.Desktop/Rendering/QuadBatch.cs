using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SevenTails.Desktop.Rendering;

/// <summary>
/// Collects textured quads in back-buffer pixels and sends each run of quads that share a texture to
/// the graphics card in one draw call. A change of texture, a full buffer or an explicit
/// <see cref="Flush"/> (the render context flushes before a clip change) ends a run.
/// Called per frame: <see cref="Begin"/>, any number of <see cref="Add"/> and <see cref="Flush"/>,
/// then <see cref="Flush"/> once more at the end of the frame.
/// </summary>
sealed class QuadBatch : IDisposable
{
    /// <summary>Quads per draw call at most: 16384 vertices, within reach of 16-bit indices.</summary>
    public const int MaxQuads = 4096;

    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly RasterizerState _rasterizer;
    readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    readonly short[] _indices = new short[MaxQuads * 6];
    Texture2D? _texture;
    int _count;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads added since <see cref="Begin"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>Sets the device up for a frame: the whole back buffer, premultiplied blending, linear clamped sampling.</summary>
    public void Begin(int backBufferWidth, int backBufferHeight)
    {
        _count = 0;
        _texture = null;
        DrawCalls = 0;
        Quads = 0;
        _device.Viewport = new Viewport(0, 0, backBufferWidth, backBufferHeight);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, backBufferWidth, backBufferHeight, 0, 0, 1);
    }

    /// <summary>One quad; corners clockwise from the top-left, positions in back-buffer pixels, colours premultiplied.</summary>
    public void Add(Texture2D texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomRight, in VertexPositionColorTexture bottomLeft)
    {
        if (!ReferenceEquals(texture, _texture) || _count == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        int v = _count * 4;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomRight;
        _vertices[v + 3] = bottomLeft;
        _count++;
        Quads++;
    }

    /// <summary>Draws the quads collected so far, if any.</summary>
    public void Flush()
    {
        if (_count == 0 || _texture is null) return;
        // Glyph pages are written to while text is drawn; forgetting the bound texture makes the
        // device bind ours again rather than trust a binding that an upload may have changed.
        _device.Textures[0] = null;
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count * 4, _indices, 0, _count * 2);
        DrawCalls++;
        _count = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}
