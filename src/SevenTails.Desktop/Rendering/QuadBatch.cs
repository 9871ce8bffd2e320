using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SevenTails.Desktop.Rendering;

/// <summary>
/// Collects textured quads in back-buffer pixels and sends each run of quads that share a texture to
/// the graphics card in one draw call. A change of texture, a full buffer or an explicit
/// <see cref="Flush"/> (the render context flushes before a clip change) ends a run. The whole frame
/// is kept until <see cref="Submit"/>, which sends nothing when the frame is the same as the last one
/// sent: a still screen then costs the card (or, on a virtual screen, the processor) nothing.
/// Called per frame: <see cref="Begin"/>, any number of <see cref="Add"/> and <see cref="Flush"/>,
/// then <see cref="Submit"/>.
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
    // The whole frame, kept until it is submitted: its quads, and its runs (texture, first quad, count, clip).
    VertexPositionColorTexture[] _frameVertices = new VertexPositionColorTexture[4096 * 4];
    Texture2D?[] _runTextures = new Texture2D?[64];
    int[] _runStarts = new int[64], _runCounts = new int[64];
    Rectangle[] _runScissors = new Rectangle[64];
    int _frameQuads, _runs, _lastHash, _lastRuns = -1, _width, _height;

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
        _width = backBufferWidth;
        _height = backBufferHeight;
        Release();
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
        int v = _frameQuads * 4;
        if (v + 4 > _frameVertices.Length) Array.Resize(ref _frameVertices, _frameVertices.Length * 2);
        _frameVertices[v] = topLeft;
        _frameVertices[v + 1] = topRight;
        _frameVertices[v + 2] = bottomRight;
        _frameVertices[v + 3] = bottomLeft;
        _frameQuads++;
        _count++;
        Quads++;
    }

    /// <summary>Ends the current run of quads (a texture change, a full buffer, or before a clip change).</summary>
    public void Flush()
    {
        if (_count == 0 || _texture is null) return;
        if (_runs == _runTextures.Length)
        {
            Array.Resize(ref _runTextures, _runs * 2);
            Array.Resize(ref _runStarts, _runs * 2);
            Array.Resize(ref _runCounts, _runs * 2);
            Array.Resize(ref _runScissors, _runs * 2);
        }
        _runTextures[_runs] = _texture;
        _runStarts[_runs] = _frameQuads - _count;
        _runCounts[_runs] = _count;
        _runScissors[_runs] = _device.ScissorRectangle;
        _runs++;
        DrawCalls++;
        _count = 0;
    }

    /// <summary>
    /// Sends the frame's quads to the graphics card, after clearing the back buffer; false (and
    /// nothing sent) when the frame is the same as the last one sent and <paramref name="force"/> is not set.
    /// </summary>
    public bool Submit(Color? clear, bool force)
    {
        Flush();
        var hash = new HashCode();
        hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_frameVertices.AsSpan(0, _frameQuads * 4)));
        for (int r = 0; r < _runs; r++)
        {
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_runTextures[r]));
            hash.Add(_runCounts[r]);
            hash.Add(_runScissors[r]);
        }
        int frameHash = hash.ToHashCode();
        bool same = frameHash == _lastHash && _runs == _lastRuns;
        _lastHash = frameHash;
        _lastRuns = _runs;
        if (same && !force)
        {
            Release();
            return false;
        }
        var scissor = _device.ScissorRectangle;
        _device.ScissorRectangle = new Rectangle(0, 0, _width, _height);
        if (clear is { } c) _device.Clear(c);
        for (int r = 0; r < _runs; r++)
        {
            _device.ScissorRectangle = _runScissors[r];
            // Glyph pages are written to while text is drawn; forgetting the bound texture makes the
            // device bind ours again rather than trust a binding that an upload may have changed.
            _device.Textures[0] = null;
            _effect.Texture = _runTextures[r];
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _frameVertices, _runStarts[r] * 4, _runCounts[r] * 4, _indices, 0, _runCounts[r] * 2);
        }
        _device.ScissorRectangle = scissor;
        Release();
        return true;
    }

    /// <summary>Lets go of the frame's textures (the vertices are overwritten by the next frame).</summary>
    void Release()
    {
        Array.Clear(_runTextures, 0, _runs);
        _runs = 0;
        _frameQuads = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}
